/*
 * Exercises the on-screen debug strip, its frame-rate label and the crash log inside a headless
 * run of the game. Start turns the tools on if asked, loads the game scene and steps two frames;
 * Tap then presses strip buttons at their place on screen, and Crashes reads back the log from the
 * test's own folder. Dispose must run after each test, because the debug switches sit on a
 * configuration object that outlives the host.
 */
using System.Text.Json;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Ui;
using Plankway.Game.Scenes;
using TarvelSDKSlim;
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Diagnostics;

public sealed class DebugToolsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder and begins with no
    /// crash log.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
    private HeadlessHost? m_Host;

    private HeadlessHost Start(bool i_Debug)
    {
        Directory.CreateDirectory(m_Folder);
        if (i_Debug)
        {
            DebugTools.TurnOn();
        }

        // With ThrowOnHookException off, an exception from a component's hook ends up in the crash
        // log instead of coming out of Step, which lets the error tests carry on and read it.
        m_Host = new HeadlessHost(new HeadlessHostOptions { DataDirectory = m_Folder, IsDebugBuild = i_Debug, ThrowOnHookException = false });
        GameScene.Register();
        m_Host.LoadScene(GameScene.Name);
        m_Host.Step(2);
        return m_Host;
    }

    public void Dispose()
    {
        // The host goes first, since the folder deleted below is its data directory.
        m_Host?.Dispose();
        if (GameConfig.Instance?.Debug is { } debug)
        {
            // The configuration asset lives for the process: give the other tests the shipped switches back.
            debug.m_DebugMode = false;
            debug.m_ShowFPSCounter = false;
            debug.FPSCounterTemplate = null;
        }

        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    /// <summary>
    /// Matches by prefix, so a copy with something appended to the template's name is found too.
    /// Objects that are destroyed but still listed are left out.
    /// </summary>
    private static List<SceneObject> Tools()
    {
        var roots = new List<SceneObject>();
        EngineScenes.GetRootObjects(roots);
        return roots.FindAll(r => r.Name.StartsWith(DebugTools.TemplateName, StringComparison.Ordinal) && !r.IsDestroyed);
    }

    /// <summary>
    /// Builds the path from the short name, so FPS looks up "Debug Bar/FPS Button", and taps the
    /// centre of its rectangle so that the press travels through layout and input. Pass false for
    /// i_Settle when frames are being counted, as no extra frame is then stepped after the tap.
    /// </summary>
    private void Tap(string i_Button, bool i_Settle = true)
    {
        var obj = Tools()[0].Node.Find("Debug Bar/" + i_Button + " Button")!.SceneObject;
        var rect = obj.GetComponent<RectLayout>()!.GetScreenRect();
        m_Host!.Tap(rect.Center);
        if (i_Settle)
        {
            m_Host.Step(1);
        }
    }

    /// <summary>
    /// The log holds one JSON document per line, and a missing file means that nothing was
    /// recorded. Clone detaches each element from its JsonDocument, so it stays usable on its own.
    /// </summary>
    private List<JsonElement> Crashes()
    {
        var file = Path.Combine(m_Folder, CrashLog.FileName);
        if (!File.Exists(file))
        {
            return [];
        }

        return File.ReadAllLines(file).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    [Fact]
    public void ADebugRunShowsTheFrameLabelAndTheStripOnceForTheWholeRun()
    {
        var host = Start(i_Debug: true);
        var tools = Assert.Single(Tools());
        host.RunSeconds(0.7f);
        var label = Assert.Single(Gui.Labels);
        Assert.StartsWith(Fps.Prefix, label.Text, StringComparison.Ordinal);
        Assert.Equal((new UiRect(5f, 10f, 100f, 25f), 38, 2), (label.Rect, label.FontSize, label.Depth));

        Tap("RELOAD");
        host.Step(2);
        // The same instance after a reload, and still just one: the strip survives the scene
        // change and the new scene does not add a second.
        Assert.Same(tools, Assert.Single(Tools()));

        // The counter's own button hides and shows it.
        Tap("FPS");
        Assert.Empty(Gui.Labels);
        Tap("FPS");
        host.Step(1);
        Assert.Single(Gui.Labels);

        // Shown again, it goes on measuring rather than keeping the reading it had when it was hidden.
        var fps = EngineScenes.FindFirst<Fps>()!;
        // A text without the counter's prefix: if measuring did not resume, it would still be
        // there after 0.7 s and the check would fail.
        fps.label = "stale";
        host.RunSeconds(0.7f);
        Assert.StartsWith(Fps.Prefix, Assert.Single(Gui.Labels).Text, StringComparison.Ordinal);
    }

    [Fact]
    public void AnOrdinaryRunHasNoDebugTools()
    {
        var host = Start(i_Debug: false);
        host.RunSeconds(0.7f);
        Assert.Empty(Tools());
        Assert.Empty(Gui.Labels);
    }

    [Fact]
    public void TheStripFailsWinsAndReloadsTheLevel()
    {
        var host = Start(i_Debug: true);
        var game = Managers.Instance.GameManager;
        var level = Managers.Instance.Storage.CurrentLevel;
        Tap("FAIL");
        Assert.Equal(eGameState.GameOver, game.GameState);
        // A win pressed straight after a failure still replaces GameOver with Finished and moves
        // the stored level up by one.
        Tap("WIN");
        Assert.Equal(eGameState.Finished, game.GameState);
        Assert.Equal(level + 1, Managers.Instance.Storage.CurrentLevel);
        var scene = EngineScenes.Active;
        Tap("RELOAD");
        host.Step(1);
        // Compared by identity, because the reloaded scene is registered under the same name.
        Assert.NotSame(scene, EngineScenes.Active);
    }

    // The strip's result ends the level on screen as the run's own would: the runner stops, the panel comes up after
    // its usual wait, and the result is counted once.
    [Theory]
    [InlineData("WIN", true)]
    [InlineData("FAIL", false)]
    public void TheStripsResultEndsTheRunningLevelWithItsPanel(string button, bool win)
    {
        var host = Start(i_Debug: true);
        var storage = Managers.Instance.Storage;
        var level = storage.CurrentLevel;
        var losses = storage.GameOverSessionAttempts;
        var hud = Plankway.Game.Gameplay.CanvasManager.instance!;
        // A tap in the middle of the screen starts play, so the button below ends a level that is
        // really running.
        host.Tap(new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f));
        host.RunSeconds(1f);
        Assert.Equal(Plankway.Game.Gameplay.GameManager.e_EnumGameMode.Playing, Plankway.Game.Gameplay.GameManager.Mode);

        Tap(button);
        Assert.Equal(
            win ? Plankway.Game.Gameplay.GameManager.e_EnumGameMode.gamecomplete : Plankway.Game.Gameplay.GameManager.e_EnumGameMode.gameover,
            Plankway.Game.Gameplay.GameManager.Mode);
        var follower = Plankway.Game.Gameplay.PathFollower.instance!;
        // Taken right after the button and compared 2.2 s later: an unchanged distance shows that
        // the runner stopped, and the same wait gives the delayed panel time to appear.
        var at = follower.DistanceTravelled;
        host.RunSeconds(2.2f);
        Assert.Equal(at, follower.DistanceTravelled);
        var panel = win ? hud.m_GameCompletePnl! : hud.m_GameOverPnl!;
        Assert.True(panel.ActiveInHierarchy, $"no panel after {button}");
        // WIN gives level + 1 with losses unchanged, FAIL the same level with losses + 1; a result
        // counted twice would show here as + 2.
        Assert.Equal(win ? level + 1 : level, storage.CurrentLevel);
        Assert.Equal(win ? losses : losses + 1, storage.GameOverSessionAttempts);
    }

    [Fact]
    public void TheErrorButtonThrowsOnTheNextFrameThenEvery61FramesUntilStopped()
    {
        var host = Start(i_Debug: true);
        Tap("ERROR", i_Settle: false);
        Assert.Empty(Crashes()); // the tap's frame: armed, not yet thrown
        host.Step(1);
        var first = Assert.Single(Crashes());
        Assert.Equal((GameScene.Name, "TestingButtons", "Frame"), (first.GetProperty("scene").GetString(), first.GetProperty("component").GetString(), first.GetProperty("hook").GetString()));
        // Only the leading characters are compared, so a suffix on the copy's name does not
        // matter.
        Assert.Equal(DebugTools.TemplateName, first.GetProperty("object").GetString()![..DebugTools.TemplateName.Length]);
        Assert.Contains(TestingButtons.NonFatalMessage, first.GetProperty("exception").GetString(), StringComparison.Ordinal);
        Assert.True(DateTime.TryParse(first.GetProperty("time").GetString(), System.Globalization.CultureInfo.InvariantCulture, out _));

        // Which build crashed: the version a replay is judged by, and the commit beside it.
        Assert.Equal((BuildIdentity.Version, BuildIdentity.Commit), (first.GetProperty("version").GetString(), first.GetProperty("commit").GetString()));

        // The first throw came one step after the tap. Sixty quiet steps follow and the 61st
        // throws again, so the count goes 1, 1, 2.
        host.Step(60);
        Assert.Single(Crashes());
        host.Step(1);
        Assert.Equal(2, Crashes().Count);

        // Pressing start again re-arms at once.
        var buttons = Tools()[0].GetComponent<TestingButtons>()!;
        // Ten frames into the wait of 61, a direct call throws on the very next frame instead of
        // after the remaining 51. Unlike the button, which toggles, the method starts the cycle
        // over.
        host.Step(10);
        buttons.SimulateNonFatal();
        host.Step(1);
        Assert.Equal(3, Crashes().Count);

        Tap("ERROR"); // now it stops
        // Were it still armed, 200 frames would have room for three more throws, at 61, 122 and
        // 183.
        host.Step(200);
        Assert.Equal(3, Crashes().Count);
        Assert.False(buttons.m_IsSimulateNonFatalEnabled);

        // The game went on through all of it.
        Assert.Equal(GameScene.Name, EngineScenes.Active.Name);
    }

    [Fact]
    public void TheFatalCrashIsOnRecordBeforeTheProcessIsEnded()
    {
        Start(i_Debug: true);
        // The static action that would end the process is swapped for one that keeps the message,
        // and put back in the finally block for later tests.
        var before = TestingButtons.s_FailFast;
        string? ended = null;
        TestingButtons.s_FailFast = message =>
        {
            // What the crash reporter would find when the process is gone.
            Assert.Single(Crashes());
            ended = message;
        };
        try
        {
            Tap("CRASH");
        }
        finally
        {
            TestingButtons.s_FailFast = before;
        }

        // The callback sets ended only after its own assertion has passed, so a value here proves
        // both that the process would have ended and that the record was already written.
        Assert.NotNull(ended);
        var crash = Assert.Single(Crashes());
        Assert.Equal(nameof(TestingButtons.SimulateFatalCrash), crash.GetProperty("hook").GetString());
        Assert.Contains(ended!, crash.GetProperty("exception").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public void RaiseExceptionIsRefusedWithAMessageOffWindows()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // there it really raises, which ends the test run
        }

        var host = Start(i_Debug: true);
        var buttons = Tools()[0].GetComponent<TestingButtons>()!;
        Assert.False(buttons.RaiseException(0xE0000001u, 0u, 0u, 0u));
        Assert.Contains(host.LogLines, l => l.Contains("RaiseException", StringComparison.Ordinal) && l.Contains("disabled", StringComparison.Ordinal));
    }

    /// <summary>
    /// The halves go to the even neighbour: 59.5 and 60.5 both give 60, where rounding halves up
    /// would turn 60.5 into 61. 61.5 gives 62, and 29.4 is a plain round down.
    /// </summary>
    [Theory]
    [InlineData(59.5f, "FPS :60")]
    [InlineData(60.5f, "FPS :60")]
    [InlineData(61.5f, "FPS :62")]
    [InlineData(29.4f, "FPS :29")]
    public void TheRateIsRoundedHalfToEven(float i_Rate, string i_Label) => Assert.Equal(i_Label, Fps.Text(i_Rate));

    [Fact]
    public void TheLabelReadsPauseWhileTimeIsStoppedAndComesBackAfterwards()
    {
        var host = Start(i_Debug: true);
        var fps = Tools()[0].GetComponentInChildren<Fps>()!;
        host.RunSeconds(0.7f);
        Assert.Equal("FPS :60", fps.label);
        Clock.TimeScale = 0f;
        host.RunSeconds(0.7f);
        Assert.Equal(Fps.PauseLabel, fps.label);
        host.RunSeconds(3f);
        Assert.Equal(Fps.PauseLabel, fps.label); // the scaled wait does not end while time stands still
        Clock.TimeScale = 1f;
        // With the scale back at 1 the held-up wait runs on, and within 1.2 s the label shows a
        // rate again.
        host.RunSeconds(1.2f);
        Assert.Equal("FPS :60", fps.label);
    }
}
