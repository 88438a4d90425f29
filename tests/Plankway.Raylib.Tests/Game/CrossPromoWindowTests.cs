/*
 * Plays a whole third launch in a real window and checks the card by its state, its pixels and the
 * files left behind. The constructor seeds a private data directory before the host opens it. A
 * `WindowScript` then serves both as a layer that advances the steps and as the source of the
 * finger. It ends the run itself, after which the test looks at the opened addresses, the
 * screenshots and the analytics log. `Dispose` can keep the screenshots and then removes the
 * directory.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;
using Plankway.Engine.Storage;
using Plankway.Game.Scenes;
using TarvelSDKSlim;
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Raylib.Tests.Game;

/// <summary>The cross-promotion card in a real window on a third launch: it slides in, plays the built-in clip, and its buttons work.</summary>
public sealed class CrossPromoWindowTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so runs side by side share neither saved data nor
    /// screenshots.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "plankway-promo-window-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> m_Log = [];
    /// <summary>
    /// Takes the addresses the game asks to open, so the taps can be checked without starting a
    /// browser or a store.
    /// </summary>
    private readonly List<string> m_Opened = [];

    public CrossPromoWindowTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Root, "data"));
        GameScene.Register();

        // Two earlier launches on this device: this run is the third.
        var store = new KeyValueStore(Path.Combine(m_Root, "data"));
        store.SetInt(StorageManagerBase.k_GameLaunchCount, 2);
        // The count must be on disk before the run, because the host reads the same directory on
        // its own.
        store.Flush();
    }

    public void Dispose()
    {
        // When the variable names a directory, the screenshots are copied there before the root is
        // deleted. Pictures of the same name from an earlier run are overwritten.
        var keep = Environment.GetEnvironmentVariable("PLANKWAY_KEEP_SCREENSHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var file in Directory.GetFiles(m_Root, "*.png"))
            {
                File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
            }
        }

        Directory.Delete(m_Root, recursive: true);
    }

    /// <summary>
    /// Looked up anew at each use, since the component exists only once the run has built the
    /// scene.
    /// </summary>
    private static CrossPromoVid Promo => EngineScenes.FindFirst<CrossPromoVid>(true)!;

    [Fact]
    public void On_a_third_launch_the_card_plays_the_built_in_clip_and_play_and_close_answer_taps()
    {
        Needs.Display();
        Needs.Ffmpeg();
        // The host's pointer callback needs the script and the script needs the host, so the
        // variable is captured while still null. It must be set before `Run` starts asking for the
        // pointer.
        WindowScript? script = null;
        // Starts at -1 so that a step that never acted cannot satisfy the check for a frame above
        // 30.
        long firstFrameSeen = -1;
        var startCounters = false;
        // Rewritten each time the first step is polled, so a run that gets stuck there can report
        // the player's last state.
        var video = "";
        using var host = new RaylibHost(new RaylibHostOptions
        {
            VSync = false,
            // The desktop tests open game windows on the same display meanwhile and take the focus, which pauses the game.
            PauseWhenUnfocused = false,
            TargetFps = 60,
            DataDirectory = Path.Combine(m_Root, "data"),
            AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
            ScriptedPointer = dt => script!.Pointer(dt),
            LogSink = (_, message) => m_Log.Add(message),
            OpenUrl = m_Opened.Add,
        }).AddStandardLayers();
        // At 60 frames a second, 900 frames allow about 15 seconds for all the steps.
        script = new WindowScript(host, m_Root) { MaxFrames = 900 }
            .Then("card shown", () =>
            {
                var player = Promo.m_VideoPlayer!;
                video = $"shown {Promo.IsShown}, prepared {player.IsPrepared}, playing {player.IsPlaying}, frame {player.Frame}, error {player.LastError}";
                return Promo.IsShown && player.IsPlaying && player.Frame > 30;
            }, () => firstFrameSeen = Promo.m_VideoPlayer!.Frame)
            .Shot("promo-card", () => true)
            .Tap("play", () => Promo.m_PlayBtn)
            .Tap("video", () => Promo.m_VideoPlayer)
            .Shot("promo-after-play", () => m_Opened.Count == 2)
            .Tap("close", () => Promo.m_CloseBtn)
            .Shot("promo-closed", () => !Promo.IsShown)
            .Then("counters", () => true, () => startCounters = Promo.StartCounters);
        host.AddLayer(script);
        // No frame count ends this run: the script quits the app after its last step or at its
        // frame limit.
        Assert.Equal(0, host.Run(GameScene.Name, frames: 0));
        // Checked apart from the exit code, because a script that ran out of frames quits in the
        // same way as one that finished.
        Assert.True(script.Finished, $"stuck at: {script.Stuck}; video: {video}; log: {string.Join(" | ", m_Log.TakeLast(8))}");

        // Two equal entries: one from the play button and one from the tap on the video itself.
        Assert.Equal(["market://details?id=" + CrossPromoAssembly.PromotedAndroidId, "market://details?id=" + CrossPromoAssembly.PromotedAndroidId], m_Opened);
        Assert.True(firstFrameSeen > 30);
        Assert.True(startCounters);

        // The card: white, over the game, its video area showing the clip's blue sky, not the dark empty frame.
        var card = Texture2D.Load(script.Shots["promo-card"]);
        // The same point is sampled again after closing, where it must be darker. The pair shows
        // that the card was there and then went.
        Assert.True(Brightness(Pixel(card, 160, 420)) > 0.95f, "card body");
        var picture = Pixel(card, 220, 300);
        // White, grey and black have nearly equal channels, so blue leading red by 0.2 can come
        // from neither the card nor an empty frame.
        Assert.True(picture.Z > picture.X + 0.2f, $"video area: {picture}");
        var closed = Texture2D.Load(script.Shots["promo-closed"]);
        Assert.True(Brightness(Pixel(closed, 160, 420)) < 0.95f, "card still drawn after close");

        // One text search is enough here, but it relies on the JSON being written without spaces
        // around the colon.
        var analytics = File.ReadAllText(Path.Combine(m_Root, "data", "analytics.jsonl"));
        Assert.Contains("\"event\":\"OpenCrossPromoUrlStore\"", analytics, StringComparison.Ordinal);
        Assert.True(File.Exists(VideoAdPlayerChunksPath()));
    }

    private string VideoAdPlayerChunksPath() => Path.Combine(m_Root, "data", VideoAdPlayerChunks.k_FileName);

    private static Vector3 Pixel(Texture2D image, int x, int y)
    {
        var p = image.GetPixel(x, y);
        return new Vector3(p.R, p.G, p.B);
    }

    private static float Brightness(Vector3 c) => (c.X + c.Y + c.Z) / 3f;
}
