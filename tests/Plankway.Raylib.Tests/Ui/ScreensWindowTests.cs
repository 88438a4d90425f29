/*
 * Plays the start-up, settings and pause screens in a real window with a scripted finger in place
 * of the mouse. Host wires a Script into the window twice: its Pointer supplies the input, and its
 * AfterFrame counts frames and runs the test's own step. That step taps objects found through Hud,
 * notes states and positions, requests screenshots and finally quits. Once the run has returned,
 * the tests compare the notes and sample the pictures at the noted positions, and Dispose clears
 * the folder that held them.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;
using Plankway.Engine.Ui;
using Plankway.Game.Art;
using Plankway.Game.Scenes;
using TarvelSDKSlim;
using TarvelSDKSlim.MenuManagerV1;
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Raylib.Tests.Ui;

/// <summary>The start-up and menu screens in a real window: they draw, and they answer the pointer.</summary>
public sealed class ScreensWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder. It is also the
    /// host's data directory, which keeps data written by one test out of the next.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "plankway-screens-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit calls this after a test whether it passed or failed, so the pictures of a failed run
    /// can be kept too. The copy must come before the delete, and the folder may not exist if the
    /// test ended early.
    /// </summary>
    public void Dispose()
    {
        // PLANKWAY_KEEP_SCREENS=folder keeps the screenshots to look at.
        var keep = Environment.GetEnvironmentVariable("PLANKWAY_KEEP_SCREENS");
        if (!string.IsNullOrEmpty(keep) && Directory.Exists(m_Dir))
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in Directory.GetFiles(m_Dir, "*.png"))
            {
                File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
            }
        }

        if (Directory.Exists(m_Dir))
        {
            Directory.Delete(m_Dir, recursive: true);
        }
    }

    /// <summary>Runs a script once per frame after the runtime's frame; the script also decides the finger.</summary>
    private sealed class Script(Action<Script> i_Step) : IWindowLayer
    {
        public RaylibHost? Host;
        public int Frame;
        public bool Held;
        public Vector2 At;
        /// <summary>
        /// Frame number at which the finger lifts. Frame is already 1 at the first comparison, so
        /// -1 means no release is due.
        /// </summary>
        private int m_ReleaseAt = -1;

        public void Open(RaylibHost host) => Host = host;

        public void AfterFrame()
        {
            // Counting comes first, so the step sees 1 on its first call. A due release is handled
            // before the step, so a new tap made in that same step is not undone by the old one.
            Frame++;
            if (m_ReleaseAt == Frame)
            {
                Held = false;
            }

            i_Step(this);
        }

        /// <summary>Presses the middle of <paramref name="i_Ui"/> for two frames.</summary>
        public Vector2 Tap(SceneObject i_Ui)
        {
            var rect = i_Ui.GetComponent<RectLayout>()!.GetScreenRect();
            At = rect.Center;
            Held = true;
            // A tap made at frame 10 is released at the start of AfterFrame 12, so the finger is
            // down for the two frames between. A second tap before then would replace both the
            // position and the release.
            m_ReleaseAt = Frame + 2;
            return At;
        }

        /// <summary>
        /// The time argument is ignored: the finger depends only on what the script last set, in
        /// the same screen coordinates that GetScreenRect gives.
        /// </summary>
        public (bool, Vector2) Pointer(float _) => (Held, At);
    }

    /// <summary>
    /// The script must exist before the host, because the options take its Pointer. The caller owns
    /// the returned host and disposes it.
    /// </summary>
    private RaylibHost Host(Script i_Script)
    {
        var host = new RaylibHost(new RaylibHostOptions
        {
            VSync = false,
            TargetFps = 0,
            DataDirectory = m_Dir,
            AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
            ScriptedPointer = i_Script.Pointer,

            // Other window tests open windows on the same display meanwhile and take the focus.
            PauseWhenUnfocused = false,
        }).AddStandardLayers();
        host.AddLayer(i_Script);
        return host;
    }

    /// <summary>
    /// The path is relative to the canvas root, and a missing root or child ends in a
    /// NullReferenceException. The lookup has to find inactive objects as well, since the start
    /// check reads ActiveSelf on a prompt that should by then be hidden.
    /// </summary>
    private static SceneObject Hud(string i_Path) => EngineScenes.FindRoot("HUD Canvas")!.Node.Find(i_Path)!.SceneObject;

    private static Vector3 Pixel(Texture2D i_Image, Vector2 i_At)
    {
        var p = i_Image.GetPixel((int)i_At.X, (int)i_At.Y);
        return new Vector3(p.R, p.G, p.B);
    }

    /// <summary>
    /// The tolerance is a distance over three channels: one channel may be off by just under 0.12,
    /// or all three by about 0.069 each. Alpha is not compared.
    /// </summary>
    private static void Near(Color i_Expected, Vector3 i_Actual, string i_What) =>
        Assert.True(Vector3.Distance(new Vector3(i_Expected.R, i_Expected.G, i_Expected.B), i_Actual) < 0.12f, $"{i_What}: {i_Actual}, expected {i_Expected}");

    [Fact]
    public void ALaunchShowsTheSplashThenTheLoadingBarThenTheLevelAndItsPromptAnswersATap()
    {
        Needs.Display();
        IntroScenes.Register();
        var shots = new Dictionary<string, string>();
        var seen = new List<string>();
        var started = false;
        var loadingBar = Vector2.Zero;
        var current = string.Empty;
        var enteredAt = 0;
        var script = new Script(s =>
        {
            var name = EngineScenes.Active.Name;
            // Each change of the active scene restarts the frame count for that scene, so the
            // steps below are timed from its entry and do not depend on how long earlier scenes
            // lasted.
            if (name != current)
            {
                current = name;
                enteredAt = s.Frame;
                seen.Add(name);
            }

            // Waits twelve frames after entry so that the screen has been drawn, and takes one
            // picture per scene name.
            if (s.Frame - enteredAt == 12 && !shots.ContainsKey(name))
            {
                shots[name] = Path.Combine(m_Dir, name + ".png");
                s.Host!.RequestScreenshot(shots[name]);
                // The bar's position is noted now because its scene is gone by the time the
                // picture is examined. The point lies 14 pixels in from the left end, where a
                // partly filled bar already shows its fill.
                if (EngineScenes.FindFirst<Loader>() is { Slider: { } bar })
                {
                    var rect = bar.GetComponent<RectLayout>()!.GetScreenRect();
                    loadingBar = new Vector2(rect.X + 14f, rect.Center.Y);
                }
            }

            // The tap follows the screenshot by eight frames, so the picture still shows the
            // prompt. The finger lifts at 22, and the check at 30 leaves the game time to react.
            if (name == GameScene.Name && s.Frame - enteredAt == 20)
            {
                s.Tap(Hud("Tap To Start"));
            }

            if (name == GameScene.Name && s.Frame - enteredAt == 30)
            {
                started = Managers.Instance.GameManager.GameState == eGameState.Playing && !Hud("Tap To Start").ActiveSelf;
                AppHost.Quit();
            }
        });

        int code;
        using (var host = Host(script))
        {
            code = host.Run(IntroScenes.SplashName, frames: 3000);
        }

        Assert.Equal(0, code);
        Assert.Equal([IntroScenes.SplashName, IntroScenes.LoadingName, GameScene.Name], seen);
        Assert.True(started, "the tap on the welcome prompt did not start the level");

        var splash = Texture2D.Load(shots[IntroScenes.SplashName]);
        Near(ScreenArt.Night, Pixel(splash, new Vector2(10f, 10f)), "splash background");
        // The square holds 120 × 120 = 14400 pixels, so 300 white ones are about 2 percent: enough
        // for lettering without fixing its exact shape.
        Assert.True(Bright(splash, new Vector2(270f, 480f), 120) > 300, "no wordmark on the splash");

        var loading = Texture2D.Load(shots[IntroScenes.LoadingName]);
        var sky = Pixel(loading, new Vector2(10f, 10f));
        Assert.True(sky.Z > 0.8f && sky.X < 0.5f, $"loading sky: {sky}");
        Near(ScreenArt.Orange, Pixel(loading, loadingBar), "the loading bar's fill");

        var level = Texture2D.Load(shots[GameScene.Name]);
        Assert.True(Bright(level, new Vector2(270f, 712f), 150) > 300, "no TAP TO START text");
    }

    /// <summary>White pixels in a square of side <paramref name="i_Size"/> around a point.</summary>
    private static int Bright(Texture2D i_Image, Vector2 i_Centre, int i_Size)
    {
        var count = 0;
        // The upper bounds are exclusive, so a size of 120 around 270 covers 210 to 329, exactly
        // 120 pixels.
        for (var y = (int)i_Centre.Y - (i_Size / 2); y < (int)i_Centre.Y + (i_Size / 2); y++)
        {
            for (var x = (int)i_Centre.X - (i_Size / 2); x < (int)i_Centre.X + (i_Size / 2); x++)
            {
                var p = Pixel(i_Image, new Vector2(x, y));
                if (p.X > 0.9f && p.Y > 0.9f && p.Z > 0.9f)
                {
                    count++;
                }
            }
        }

        return count;
    }

    [Fact]
    public void SettingsAndPauseDrawOverTheLevelAndAnswerThePointer()
    {
        Needs.Display();
        GameScene.Register();
        var log = new List<string>();
        var settingsShot = Path.Combine(m_Dir, "settings.png");
        var pauseShot = Path.Combine(m_Dir, "pause.png");
        // These are filled in by the script while the screens are open. C# needs them assigned
        // beforehand, as it does not count assignments made inside a lambda.
        Vector2 card = default, musicSwitch = default, soundSwitch = default, resume = default;
        var script = new Script(s =>
        {
            var menus = MenuManagerBase.Instance;
            // Every tap is followed by about ten frames before its effect is checked, which covers
            // the press, the release and the reaction. Frame counts calls and not game time, so
            // the script goes on while the time scale is 0.
            switch (s.Frame)
            {
                case 10:
                    s.Tap(Hud("Tap To Start"));
                    break;
                case 20:
                    s.Tap(Hud(ScreensSceneAssembly.SettingsButtonName));
                    break;
                case 30:
                    log.Add("settings " + menus.IsScreenOpened(nameof(SettingsScreen)) + " time " + Clock.TimeScale);
                    s.Tap(Hud(ScreensSceneAssembly.SettingsScreenName + "/Card/Music Row"));
                    break;
                case 40:
                    log.Add("music muted " + SoundManager.Instance.MusicSource!.Mute);
                    // Beside the rows, on the card itself.
                    var cardRect = Hud(ScreensSceneAssembly.SettingsScreenName + "/Card").GetComponent<RectLayout>()!.GetScreenRect();
                    card = new Vector2(cardRect.X + 12f, cardRect.Center.Y - 30f);
                    musicSwitch = Hud(ScreensSceneAssembly.SettingsScreenName + "/Card/Music Row/Switch").GetComponent<RectLayout>()!.GetScreenRect().Center;
                    soundSwitch = Hud(ScreensSceneAssembly.SettingsScreenName + "/Card/Sound Row/Switch").GetComponent<RectLayout>()!.GetScreenRect().Center;
                    // Closing waits five more frames, so that the picture is taken with the screen
                    // still open and the music switch already off.
                    s.Host!.RequestScreenshot(settingsShot);
                    break;
                case 45:
                    s.Tap(Hud(ScreensSceneAssembly.SettingsScreenName + "/Card/Close Button"));
                    break;
                case 55:
                    log.Add("settings " + menus.IsScreenOpened(nameof(SettingsScreen)) + " time " + Clock.TimeScale);
                    s.Tap(Hud(ScreensSceneAssembly.PauseButtonName));
                    break;
                case 65:
                    log.Add("paused " + Managers.Instance.GameManager.GameState + " time " + Clock.TimeScale);
                    resume = Hud(ScreensSceneAssembly.PauseScreenName + "/Card/Resume Button").GetComponent<RectLayout>()!.GetScreenRect().Center;
                    s.Host!.RequestScreenshot(pauseShot);
                    break;
                case 70:
                    s.Tap(Hud(ScreensSceneAssembly.PauseScreenName + "/Card/Resume Button"));
                    break;
                case 80:
                    log.Add("pause open " + menus.IsScreenOpened(nameof(PauseScreen)) + " time " + Clock.TimeScale);
                    AppHost.Quit();
                    break;
            }
        });

        int code;
        using (var host = Host(script))
        {
            code = host.Run(GameScene.Name, frames: 400);
        }

        Assert.Equal(0, code);
        // The exact text and order are compared. Time must stop under both screens and run again
        // after each, and the game state must be Paused while the pause screen is open.
        Assert.Equal(["settings True time 0", "music muted True", "settings False time 1", "paused Paused time 0", "pause open False time 1"], log);

        var settings = Texture2D.Load(settingsShot);
        // The 30 subtracted when the point was noted is added back, so the sample lies at the
        // card's mid-height, 12 pixels in from its left edge.
        Near(Color.White, Pixel(settings, card + new Vector2(0f, 30f)), "settings card");
        // Both switches are sampled at the same offset from their centres, so the differing
        // colours show that the tap changed the music row alone.
        Near(ScreenArt.SwitchOff, Pixel(settings, musicSwitch + new Vector2(0f, 16f)), "music switch (off)");
        Near(ScreenArt.Green, Pixel(settings, soundSwitch + new Vector2(0f, 16f)), "sound switch (on)");

        var pause = Texture2D.Load(pauseShot);
        Near(ScreenArt.Green, Pixel(pause, resume + new Vector2(-100f, -20f)), "resume button");
    }
}
