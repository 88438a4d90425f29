/*
 * Shows the demo network's interstitial, rewarded video and banner in a real window and checks
 * them by pixel. The constructor installs the network before any scene runs, and Dispose takes it
 * out again because AdsManager holds it for the whole process. Each test builds a host, adds a
 * WindowScript as a layer and lets it wait, tap and take screenshots until its last step. The
 * shots, and for the first test the network's log file, are examined after Run returns.
 */
using System.Numerics;
using Plankway.Engine.Rendering;
using Plankway.Game.Scenes;
using TarvelSDKSlim;
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Raylib.Tests.Game;

/// <summary>The demo network's placeholders in a real window: drawn where a player sees them, and answering taps.</summary>
public sealed class DemoAdsWindowTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "plankway-ads-window-" + Guid.NewGuid().ToString("N"));

    public DemoAdsWindowTests()
    {
        Directory.CreateDirectory(m_Root);
        AdsManager.UseNetwork(new DemoAdNetwork());
        GameScene.Register();
    }

    public void Dispose()
    {
        // Tests run one after another in one process, so a network left in place would carry over
        // into the next.
        AdsManager.UseNetwork(null);
        // Has to come before the delete, since the screenshots lie in the folder about to go.
        KeepShots();
        Directory.Delete(m_Root, recursive: true);
    }

    /// <summary>
    /// Both lookups search the running scene anew on each use, so they give a result only after the
    /// host has loaded it.
    /// </summary>
    private static AdsScreensDummy Screens => EngineScenes.FindFirst<AdsScreensDummy>(true)!;

    private static AdsInterstitialPreview Preview => EngineScenes.FindFirst<AdsInterstitialPreview>(true)!;

    /// <summary>
    /// Takes a function rather than a script because the script's constructor needs the finished
    /// host. The function is called at each pointer request, by which time the caller has assigned
    /// its variable.
    /// </summary>
    private RaylibHost NewHost(Func<WindowScript> i_Script) => new(new RaylibHostOptions
    {
        VSync = false,
        // The desktop tests open game windows on the same display meanwhile and take the focus, which pauses the game.
        PauseWhenUnfocused = false,
        TargetFps = 60,
        DataDirectory = Path.Combine(m_Root, "data"),
        AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
        ScriptedPointer = dt => i_Script().Pointer(dt),
    });

    [Fact]
    public void The_interstitial_preview_and_placeholder_draw_and_its_close_button_closes_it_then_the_rewarded_one_grants()
    {
        Needs.Display();
        WindowScript? script = null;
        using var host = NewHost(() => script!).AddStandardLayers();
        script = new WindowScript(host, m_Root)
            .Then("show interstitial", () => script!.Frames >= 10, () => AdsManager.Instance.ShowInterstitial("Window", null, null))
            .Shot("preview", () => Preview.Root!.ActiveInHierarchy && Preview.CountText!.Value == "2")
            .Shot("interstitial", () => Screens.InterstitialScreen!.ActiveInHierarchy)
            .Tap("close interstitial", () => Screens.InterstitialScreenCloseButton)
            .Then("show rewarded", () => !Screens.InterstitialScreen!.ActiveSelf, () =>
            {
                // Set before the video is requested, so that its countdown takes one second and
                // the test needn't sit through a longer one.
                Screens.RewardVideoSeconds = 1;
                AdsManager.Instance.ShowRewardVideo("Window", null, null, null);
            })
            .Shot("rewarded-counting", () => Screens.RewardVideoScreen!.ActiveInHierarchy)
            .Shot("rewarded-earned", () => Screens.IsRewardEarned)
            .Tap("close rewarded", () => Screens.RewardVideoScreenCloseButton)
            .Then("done", () => !Screens.RewardVideoScreen!.ActiveSelf, () => { });
        host.AddLayer(script);
        Assert.Equal(0, host.Run(GameScene.Name, frames: 0));
        // Comes before the shots are read: a stuck script may have left some out, and this message
        // names the step.
        Assert.True(script.Finished, "stuck at: " + script.Stuck);

        // The preview: dimmed game around a yellow ring with the count on a dark face.
        var preview = Texture2D.Load(script.Shots["preview"]);
        Assert.True(Brightness(Pixel(preview, 20, 20)) < 0.2f, "backdrop not dimmed");
        // The window is 540 by 960, so its centre is (270, 480). The ring is read 88 pixels above
        // the centre, at (270, 392), and the face 55 to the left of it, at (215, 480), away from
        // the digit in the middle.
        AssertNear(new Vector3(1f, 0.78f, 0.1f), Pixel(preview, 270, 480 - 88), "ring");
        AssertNear(new Vector3(0.12f, 0.14f, 0.26f), Pixel(preview, 270 - 55, 480), "face");

        var interstitial = Texture2D.Load(script.Shots["interstitial"]);
        AssertNear(new Vector3(0.17f, 0.2f, 0.38f), Pixel(interstitial, 12, 600), "interstitial background");
        // Works out to (470, 75), near the top right corner, where the light close button stands
        // out from the dark background.
        Assert.True(Brightness(Pixel(interstitial, 540 - 20 - 30 - 20, 45 + 30)) > 0.8f, "close button");

        var rewarded = Texture2D.Load(script.Shots["rewarded-counting"]);
        AssertNear(new Vector3(0.1f, 0.32f, 0.26f), Pixel(rewarded, 12, 600), "rewarded background");

        var log = File.ReadAllText(Path.Combine(m_Root, "data", DemoAdNetwork.LogFileName));
        // Gives -1 for missing text. A log without OnClosed therefore fails the order check below,
        // and the > 0 test turns down one without OnSuccess.
        int Index(string i_Text) => log.IndexOf(i_Text, StringComparison.Ordinal);
        Assert.True(Index("InterstitialEvents.OnOpened") < Index("InterstitialEvents.OnClosed"), log);
        // The first "success":true in the log has to follow OnSuccess, so the reward is reported
        // before any successful result.
        Assert.True(Index("RewardVideoEvents.OnSuccess") > 0 && Index("\"success\":true") > Index("RewardVideoEvents.OnSuccess"), log);
    }

    [Fact]
    public void The_banner_strip_is_sized_by_the_screen_density_and_follows_the_window_size()
    {
        Needs.Display();
        WindowScript? script = null;
        // Filled in by the first shot's condition while the window is open, then used after the
        // run to work out the expected strip height.
        var dpi = 0f;
        using var host = NewHost(() => script!).AddStandardLayers();
        // The second shot waits until Screen reports the new height of 1280, not just for the
        // resize request, which may take some frames to show.
        script = new WindowScript(host, m_Root)
            .Shot("banner", () => script!.Frames >= 20 && (dpi = Plankway.Engine.Core.Screen.Dpi) > 0f)
            .Then("resize", () => true, () => Raylib_cs.Raylib.SetWindowSize(720, 1280))
            .Shot("banner-resized", () => script!.Frames >= 40 && Plankway.Engine.Core.Screen.Height == 1280);
        host.AddLayer(script);
        Assert.Equal(0, host.Run(GameScene.Name, frames: 0));
        Assert.True(script.Finished, "stuck at: " + script.Stuck);

        foreach (var (name, width, height) in new[] { ("banner", 540, 960), ("banner-resized", 720, 1280) })
        {
            var image = Texture2D.Load(script.Shots[name]);
            // The expected height comes from the game's own rule, with the density measured in the
            // run. For a strip of 50 pixels in a 960 window, the middle row read below is 935 and
            // the row above the strip is 904.
            var strip = AdsBannerBgPanel.BannerHeightPixels(dpi, height);
            // A strip this tall leaves a few rows on either side of its middle, so the readings
            // don't fall on its border.
            Assert.True(strip > 8, $"{name}: {strip} px at {dpi} dpi");
            AssertNear(new Vector3(0.93f, 0.94f, 0.97f), Pixel(image, 20, height - (strip / 2)), name + " placeholder");
            // Column 2 lies on the panel's dark edge and column 20 on the pale placeholder, so the
            // two readings tell them apart.
            AssertNear(new Vector3(0.09f, 0.1f, 0.13f), Pixel(image, 2, height - (strip / 2)), name + " panel edge");
            // Above the strip is the game, not the banner: its placeholder in the middle with the panel's dark edge beside
            // it. (A pale road alone can come near the placeholder's colour, so both are looked at.)
            var above = height - strip - 6;
            Assert.False(
                Vector3.Distance(new Vector3(0.93f, 0.94f, 0.97f), Pixel(image, width / 2, above)) <= 0.1f
                && Vector3.Distance(new Vector3(0.09f, 0.1f, 0.13f), Pixel(image, 2, above)) <= 0.1f,
                name + ": the strip is taller than the rule");
        }
    }

    private void KeepShots()
    {
        var keep = Environment.GetEnvironmentVariable("PLANKWAY_KEEP_SCREENSHOTS");
        // With the variable unset or empty nothing is copied, and the shots go with the test
        // folder.
        if (string.IsNullOrEmpty(keep))
        {
            return;
        }

        Directory.CreateDirectory(keep);
        foreach (var file in Directory.GetFiles(m_Root, "*.png"))
        {
            // Shots have fixed names, so overwriting lets a later run replace those of an earlier
            // one.
            File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
        }
    }

    private static Vector3 Pixel(Texture2D image, int x, int y)
    {
        var p = image.GetPixel(x, y);
        return new Vector3(p.R, p.G, p.B);
    }

    /// <summary>
    /// Measures the distance over the three channels together, so small errors add up: 0.04 off in
    /// each gives about 0.07 and passes, 0.05 in each gives about 0.087 and fails.
    /// </summary>
    private static void AssertNear(Vector3 i_Expected, Vector3 i_Actual, string i_What) =>
        Assert.True(Vector3.Distance(i_Expected, i_Actual) < 0.08f, $"{i_What}: expected {i_Expected}, got {i_Actual}");

    private static float Brightness(Vector3 c) => (c.X + c.Y + c.Z) / 3f;
}
