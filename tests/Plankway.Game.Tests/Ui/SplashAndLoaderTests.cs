/*
 * Tests the start of the game in three parts: the splash timeline, the loading bar, and the whole
 * launch from splash to a playable level. The first two register small scenes by hand and run them
 * on a headless host, frame by frame, so that times and bar values can be compared with exact
 * figures. Splash callbacks write into a static log that the Splash helper empties. The loader
 * tests control how fast a background load advances through a static step size, which the Loading
 * helper sets before the scene is loaded. The last test uses the real intro scenes.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Tweening;
using Plankway.Engine.Ui;
using Plankway.Game.Gameplay;
using Plankway.Game.Scenes;
using Plankway.Game.Tests.Scenes;
using TarvelSDKSlim;
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Ui;

public class SplashAndLoaderTests
{
    private const string SplashScene = "Splash fixture";
    private const string LoaderScene = "Loader fixture";
    private const string Target = "Loader target";

    /// <summary>
    /// Entries consist of a word and the clock time, such as "start 0.033"; the tests split them to
    /// check order and timing separately.
    /// </summary>
    private static readonly List<string> s_Log = [];

    private static HeadlessHost Splash(bool i_Show, bool i_WithLogo = true)
    {
        s_Log.Clear();
        var host = new HeadlessHost(new HeadlessHostOptions());
        EngineScenes.Register(SplashScene, _ =>
        {
            var root = new SceneObject("SplashScreenManager");
            var splash = root.AddComponent<SplashScreenManager>();
            splash.ShowSplash = i_Show;
            splash.OnSplashScreenShownStart = () => s_Log.Add($"start {Clock.Time:0.000}");
            splash.OnSplashScreenShownFinished = () => s_Log.Add($"finished {Clock.Time:0.000}");
            var canvas = new SceneObject("Canvas");
            canvas.Node.SetParent(root.Node, false);
            canvas.AddComponent<RectLayout>();
            canvas.AddComponent<Canvas>();
            // The manager finds its background and logo by object name, so the fixture uses the
            // manager's own constants.
            var background = new SceneObject(SplashScreenManager.BackgroundName);
            background.Node.SetParent(canvas.Node, false);
            background.AddComponent<Image>();
            // The background starts hidden, so finding it active later proves that the manager
            // showed it, and finding it inactive proves that a skipped splash left it alone.
            background.SetActive(false);
            if (i_WithLogo)
            {
                var logo = new SceneObject(SplashScreenManager.LogoName);
                logo.Node.SetParent(background.Node, false); // found by a deep search
                logo.AddComponent<Image>();
            }
        });
        host.LoadScene(SplashScene);
        return host;
    }

    /// <summary>
    /// Inactive objects are included, so the lookup does not depend on what the splash has hidden
    /// by then.
    /// </summary>
    private static SplashScreenManager Manager => EngineScenes.FindFirst<SplashScreenManager>(includeInactive: true)!;

    [Fact]
    public void TheDefaultTimelineStartsAt25MsFinishesAt3375MsAndHidesTheCanvasAt4025Ms()
    {
        using var host = Splash(i_Show: true);
        var splash = Manager;
        Assert.NotNull(splash.m_SplashCanvas);
        Assert.NotNull(splash.m_SplashLogo);
        Assert.False(splash.IsFinished);
        Assert.True(splash.m_SplashBackground!.SceneObject.ActiveSelf);

        float finishedAt = -1f, logoHalfAt = -1f;
        // The six-second limit keeps a timeline that does not hide its canvas from looping
        // forever; the checks after the loop then fail instead.
        while (splash.m_SplashCanvas!.SceneObject.ActiveSelf && Clock.Time < 6f)
        {
            host.Step(1);
            // A negative time means not seen yet, so only the first frame on which the condition
            // holds is kept.
            if (finishedAt < 0f && splash.IsFinished)
            {
                finishedAt = Clock.Time;
            }

            if (logoHalfAt < 0f && splash.m_SplashLogo!.Color.A <= 0.5f)
            {
                logoHalfAt = Clock.Time;
            }
        }

        const float frame = 1f / 60f;
        // State is sampled once a frame, so an event at 3.375 s can be noticed up to one frame,
        // about 0.017 s, late.
        Assert.InRange(finishedAt, 3.375f - 0.001f, 3.375f + frame + 0.001f);
        // The logo begins to fade at 1.025 s and is half gone 0.875 s later, at 1.9 s. Two frames
        // of slack are allowed on either side.
        Assert.InRange(logoHalfAt, 1.025f + 0.875f - (2f * frame), 1.025f + 0.875f + (2f * frame));
        Assert.Equal(0f, splash.m_SplashLogo!.Color.A);
        Assert.Equal(0f, splash.m_SplashBackground.Color.A);
        Assert.Equal(2, s_Log.Count);
        Assert.InRange(Time(s_Log[0], "start "), 0.025f - 0.001f, 0.025f + frame + 0.001f);
        // The finished callback belongs to the hiding of the canvas at 4.025 s, 0.65 s after
        // IsFinished turns true.
        Assert.InRange(Time(s_Log[1], "finished "), 4.025f - 0.001f, 4.025f + frame + 0.001f);
    }

    [Fact]
    public void WithoutALogoTheBackgroundFadesStraightAfterTheDelayAndTheFinishingPointStaysWhereItWas()
    {
        using var host = Splash(i_Show: true, i_WithLogo: false);
        // The three waits reach 1.1 s, 2.3 s and 3.4 s: the fade has begun, the fade is over, and
        // the finishing point at 3.375 s has just passed. With no logo to wait for, the background
        // is gone long before IsFinished, and the canvas is hidden within two frames of it.
        host.RunSeconds(1.1f);
        Assert.True(Manager.m_SplashBackground!.Color.A < 1f);
        host.RunSeconds(1.2f);
        Assert.Equal(0f, Manager.m_SplashBackground.Color.A);
        Assert.False(Manager.IsFinished);
        host.RunSeconds(1.1f);
        Assert.True(Manager.IsFinished);
        host.Step(2);
        Assert.False(Manager.m_SplashCanvas!.SceneObject.ActiveSelf);
        Assert.Single(s_Log, l => l.StartsWith("finished", StringComparison.Ordinal));
    }

    [Fact]
    public void ASplashThatIsNotShownFadesNothingAndCallsNobody()
    {
        using var host = Splash(i_Show: false);
        host.RunSeconds(5f);
        var splash = Manager;
        Assert.True(splash.IsFinished);
        Assert.Empty(s_Log);
        // No timeline is created at all, so nothing can hide the canvas, which stays active with
        // its background still off.
        Assert.Null(splash.Timeline);
        Assert.True(splash.m_SplashCanvas!.SceneObject.ActiveSelf);
        Assert.False(splash.m_SplashBackground!.SceneObject.ActiveSelf);
        Assert.Equal(1f, splash.m_SplashLogo!.Color.A);
    }

    [Fact]
    public void KillingTheTimelineEarlyStillFinishesTheSplashOnce()
    {
        using var host = Splash(i_Show: true);
        host.RunSeconds(1f);
        // At 1 s the timeline is still in its opening delay. Killing it must still hide the canvas
        // and call the finished callback, otherwise code waiting for the splash would hang.
        Tweens.KillAll();
        host.Step(2);
        var splash = Manager;
        Assert.False(splash.m_SplashCanvas!.SceneObject.ActiveSelf);
        Assert.True(splash.IsFinished);
        Assert.Equal(["start", "finished"], s_Log.Select(l => l.Split(' ')[0]));
    }

    private static float Time(string entry, string prefix) => float.Parse(entry[prefix.Length..], System.Globalization.CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- loader

    private static HeadlessHost Loading(string i_SceneName, float i_Step)
    {
        // Exceptions in scene hooks are not rethrown, so a failed load can be examined through the
        // log lines instead of ending the test.
        var host = new HeadlessHost(new HeadlessHostOptions { ThrowOnHookException = false });
        // The step is how much of the load each frame completes. It is static, so it is set before
        // the loader scene can start its background load.
        EngineScenes.BackgroundLoadStep = i_Step;
        EngineScenes.Register(Target, static _ => new SceneObject("Target object").SetActive(true));
        EngineScenes.Register(LoaderScene, _ =>
        {
            var obj = new SceneObject("Loader");
            var slider = obj.AddComponent<Slider>();
            slider.MinValue = 0f;
            slider.MaxValue = 1f;
            var loader = obj.AddComponent<Loader>();
            loader.SceneName = i_SceneName;
            loader.Slider = slider;
        });
        host.LoadScene(LoaderScene);
        return host;
    }

    private static Loader TheLoader => EngineScenes.FindFirst<Loader>()!;

    [Fact]
    public void ALoadReadyAtOnceFreezesTheBarNearZeroHoldsTwoSecondsThenFillsItAndSwitches()
    {
        using var host = Loading(Target, 0.9f);
        host.Step(3);
        var loader = TheLoader;
        // Loader and slider are kept in locals because the search for the loader would find
        // nothing once the target scene has replaced this one.
        var slider = loader.Slider!;
        Assert.True(loader.m_IsInitStop);
        var frozen = slider.Value;
        // The bar gains 0.01 a frame, and a step of 0.9 makes the load ready almost at once, so
        // the bar has moved only a few hundredths when it freezes.
        Assert.InRange(frozen, 0.01f, 0.05f);
        host.RunSeconds(1.9f);
        Assert.Equal(frozen, slider.Value);
        Assert.Equal(LoaderScene, EngineScenes.Active.Name);
        // Together with the 1.9 s before, this makes 2.1 s, just past the two-second hold.
        host.RunSeconds(0.2f);
        host.Step(2);
        Assert.Equal(Target, EngineScenes.Active.Name);
        Assert.Equal(1f, slider.Value); // filled before the switch
        Assert.True(loader.m_IsSwitchAllowed);
    }

    [Fact]
    public void ASlowLoadLetsTheBarStopAtNinetyPercentUntilTheLoadCatchesUp()
    {
        // 0.004 a frame: the load reaches 0.9 after 225 frames, the bar after 90.
        using var host = Loading(Target, 0.004f);
        // After 120 frames the load stands at 0.48, while the bar has reached its 0.9 stop and
        // waits there.
        host.Step(120);
        var slider = TheLoader.Slider!;
        Assert.InRange(slider.Value, 0.9f, 0.91f);
        Assert.False(TheLoader.m_IsInitStop);
        // At 220 frames the load is at 0.88, still short of 0.9. Ten more frames bring it past
        // that point, which starts the two-second hold.
        host.Step(100);
        Assert.Equal(LoaderScene, EngineScenes.Active.Name);
        Assert.InRange(slider.Value, 0.9f, 0.91f);
        host.Step(10);
        Assert.True(TheLoader.m_IsInitStop);
        host.RunSeconds(2.1f);
        Assert.Equal(Target, EngineScenes.Active.Name);
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void ASceneThatCannotBeLoadedIsNamedInOneErrorAndTheLoaderStays()
    {
        using var host = Loading("Nowhere", 0.15f);
        host.RunSeconds(3f);
        Assert.Equal(LoaderScene, EngineScenes.Active.Name);
        var errors = host.LogLines.Where(l => l.StartsWith("[Error]", StringComparison.Ordinal)).ToList();
        // Exactly one error is expected although the loader goes on running for 3 s, so the
        // failure must not be reported again on each frame.
        var error = Assert.Single(errors);
        Assert.Contains("\"Nowhere\"", error, StringComparison.Ordinal);
        Assert.Null(TheLoader.Operation);
    }

    /// <summary>
    /// Zero and negative steps rise to 0.0001, with which a load still reaches 0.9 after 9000
    /// frames. Steps above 0.9 are cut to 0.9, and NaN, which no comparison could clamp, falls back
    /// to the default.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.0001f)]
    [InlineData(-3f, 0.0001f)]
    [InlineData(float.NaN, EngineScenes.DefaultBackgroundLoadStep)]
    [InlineData(5f, 0.9f)]
    [InlineData(0.3f, 0.3f)]
    public void TheBackgroundStepIsKeptInARangeWhereEveryLoadEnds(float i_Set, float i_Expected)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions());
        EngineScenes.BackgroundLoadStep = i_Set;
        Assert.Equal(i_Expected, EngineScenes.BackgroundLoadStep);
    }

    // ---------------------------------------------------------------- the launch

    [Fact]
    public void ALaunchGoesFromTheSplashThroughTheLoadingBarToTheLevelWithItsWelcomePrompt()
    {
        using var game = new GameSceneHost(static _ => IntroScenes.Register(), i_Scene: IntroScenes.SplashName);
        var host = game.Host;
        var seen = new List<string>();
        var maxBar = 0f;
        // The loop ends when the game scene becomes active or after 720 frames, about 12 s, so a
        // launch that gets stuck fails the comparison of scene names.
        for (var i = 0; i < 60 * 12 && (seen.Count == 0 || seen[^1] != GameScene.Name); i++)
        {
            host.Step(1);
            // A name is added only when it differs from the last one, so the list holds the
            // sequence of scenes and not one entry per frame.
            if (seen.Count == 0 || seen[^1] != EngineScenes.Active.Name)
            {
                seen.Add(EngineScenes.Active.Name);
            }

            // A loader exists only during part of the run. The highest value is kept because its
            // slider goes away with the loading scene.
            if (EngineScenes.FindFirst<Loader>() is { Slider: { } bar })
            {
                maxBar = MathF.Max(maxBar, bar.Value);
            }
        }

        Assert.Equal([IntroScenes.SplashName, IntroScenes.LoadingName, GameScene.Name], seen);
        Assert.Equal(1f, maxBar);
        host.Step(3);
        Assert.True(CanvasManager.instance!.m_Tap_to_start!.ActiveInHierarchy);
        Assert.NotNull(EngineScenes.FindFirst<Screen_Welcome>());
        Assert.True(game.Managers.SplashScreen!.IsFinished);

        // One level start for one tap.
        using var recorder = new EventRecorder();
        host.Tap(new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f));
        host.Step(1);
        // OnLevelLoaded is left out of the comparison, so the check concerns only what the tap
        // itself raises: one start and no repeat.
        Assert.Equal(["OnLevelStarted"], recorder.Raised.Where(e => e != "OnLevelLoaded"));
        Assert.Equal(GameManager.e_EnumGameMode.Playing, GameManager.Mode);
    }
}
