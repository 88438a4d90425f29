/*
 * Checks the banner background panel on three levels: the pure pixel-height calculation, the panel
 * inside a running game with the demo network, and the panel in a small hand-built scene with
 * several canvases. The game tests change the screen or the banner state, step the host, and then
 * read the panel's rectangle and image. The static listener list is shared between tests, so a
 * handler added to it is removed again, and the last test compares its count across scene reloads.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Ui;
using TarvelSDKSlim;
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Ads;

public class BannerPanelTests
{
    /// <summary>
    /// Scale is dpi / 160, and the limits in pixels are 400 and 720 times that scale, both
    /// inclusive. The banner is 32, 50 or 90 units high, times the scale. At 320 dpi the scale is
    /// 2, so 800 px gives 32 * 2 = 64, while 801 px gives 50 * 2 = 100.
    /// </summary>
    [Theory]
    [InlineData(480f, 1920, 150)] // scale 3: 1920 <= 2160 and > 1200, so 50 units
    [InlineData(160f, 1280, 90)]
    [InlineData(320f, 800, 64)] // 800 <= 800: 32 units
    [InlineData(320f, 801, 100)]
    [InlineData(96f, 960, 54)] // a desktop monitor: 960 > 432
    [InlineData(120f, 300, 24)] // 300 <= 300: 32 units, 24 pixels
    [InlineData(0f, 1920, 0)]
    public void Banner_height_follows_the_screen_density_and_height(float i_Dpi, int i_Height, int i_Pixels)
    {
        Assert.Equal(i_Pixels, AdsBannerBgPanel.BannerHeightPixels(i_Dpi, i_Height));
    }

    [Fact]
    public void A_shown_banner_sizes_the_panel_and_a_new_screen_size_resizes_it_on_the_next_frame()
    {
        using var ads = new AdsGame(i_DemoNetwork: true);
        var panel = ads.Panel;
        var updates = 0;
        AdsBannerBgPanel.StateUpdatedListener count = _ => updates++;
        // The list is static, so the same delegate is kept in a variable and taken off in the
        // finally block even when an assertion fails.
        AdsBannerBgPanel.StateUpdatedListeners += count;
        try
        {
            // The first frame showed the demo banner: the panel is on at 90 px (160 dpi, 1920 px high).
            Assert.True(panel.IsBannerShown);
            Assert.True(panel.BannerBgPanelImage!.Enabled);
            Assert.Equal(90f, panel.m_Rect!.Size.Y);
            Assert.Equal(1080f, panel.m_Rect.Size.X);
            Assert.True(ads.BannerPlaceholder.ActiveInHierarchy);

            // The device turns to landscape on a denser screen.
            Screen.Set(800, 480, 320f);
            ads.Game.Host.Step();
            // 320 dpi is scale 2, and 480 px is within 400 * 2, so the height is 32 * 2 = 64. The
            // width follows the new screen width.
            Assert.Equal(64f, panel.m_Rect.Size.Y);
            Assert.Equal(800f, panel.m_Rect.Size.X);
            Assert.Equal(1, updates);
            // Frames without a size change must not notify listeners again.
            ads.Game.Host.Step(3);
            Assert.Equal(1, updates);

            AdsManager.Instance.HideBanner();
            Assert.False(panel.BannerBgPanelImage.Enabled);
            Assert.False(ads.BannerPlaceholder.ActiveSelf);
            // Hiding switches the image off and notifies once, but keeps the last size.
            Assert.Equal(64f, panel.m_Rect.Size.Y);
            Assert.Equal(2, updates);

            // Hidden, a new size is noted but nothing resizes.
            Screen.Set(1080, 1920, 160f);
            ads.Game.Host.Step();
            // A resize here would have given 90 px, so 64 proves that the hidden panel was left
            // alone.
            Assert.Equal(64f, panel.m_Rect.Size.Y);
            Assert.Equal(2, updates);
        }
        finally
        {
            AdsBannerBgPanel.StateUpdatedListeners -= count;
        }
    }

    [Fact]
    public void The_panel_height_in_main_canvas_units_scales_by_the_canvas_ratio_and_never_divides_by_zero()
    {
        const string k_Scene = "banner panel canvases";
        EngineScenes.Register(k_Scene, static _ =>
        {
            // Listed first, but an overlay canvas: the camera canvas below is the main one.
            new SceneObject("Overlay").AddComponent<Canvas>();
            var main = new SceneObject("Main");
            var mainCanvas = main.AddComponent<Canvas>();
            mainCanvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            mainCanvas.ReferenceResolution = new Vector2(2160f, 3840f); // half a unit per pixel: twice the height
            var adsObject = new SceneObject("Ads");
            // Without scaling, this canvas counts in screen pixels, which makes the panel's own
            // height directly comparable with the pixel height.
            adsObject.AddComponent<Canvas>().ScaleWithScreenSize = false;
            var panelObject = new SceneObject("Panel");
            panelObject.Node.SetParent(adsObject.Node, false);
            panelObject.AddComponent<RectLayout>().Stretch();
            var image = new SceneObject("Bg");
            image.Node.SetParent(panelObject.Node, false);
            image.AddComponent<RectLayout>().Place(new Vector2(0.5f, 1f), new Vector2(1080f, 10f));
            image.AddComponent<Image>();
            var panel = panelObject.AddComponent<AdsBannerBgPanel>();
            // Called once the parent canvas and the image child are in place, because the test
            // never assigns those references itself and later expects both to be set.
            panel.SetRefs();
        });
        using var host = new HeadlessHost(new HeadlessHostOptions { Dpi = 480f });
        host.LoadScene(k_Scene);
        host.Step();
        var panel = EngineScenes.FindFirst<AdsBannerBgPanel>()!;
        Assert.False(panel.BannerBgPanelImage!.Enabled);
        Assert.NotNull(panel.m_AdsCanvas);

        // No ad network runs in this scene, so the test plays its part. 480 dpi gives 150 px,
        // which is 300 units on the main canvas at two units per pixel.
        panel.OnBannerShown("None");
        Assert.Equal(150f, panel.m_Rect!.Size.Y);
        Assert.Equal(300f, panel.GetHeight(), 3);
        Assert.Equal(300f, panel.MainHeight, 3);
        var main = EngineScenes.FindRoot("Main")!.GetComponent<Canvas>()!;
        Assert.Equal(300f, panel.GetHeight(main), 3);
        Assert.Equal(0f, panel.GetHeight(null));

        // An ads canvas nested in a zero-height rectangle: 0, not a division by zero.
        var holder = new SceneObject("Zero");
        holder.AddComponent<RectLayout>().Place(Vector2.Zero, new Vector2(100f, 0f));
        var nested = new SceneObject("Nested");
        nested.Node.SetParent(holder.Node, false);
        nested.AddComponent<RectLayout>().Stretch();
        // The nested canvas stretches over a holder of height 0, so its own height, the divisor of
        // the ratio, is 0 as well.
        panel.m_AdsCanvas = nested.AddComponent<Canvas>();
        Assert.Equal(0f, panel.GetHeight(main));

        panel.SceneObject.SetActive(false);
        // A canvas with a real height is put back first, so the 0 below can only come from the
        // panel being inactive.
        panel.m_AdsCanvas = main;
        Assert.Equal(0f, panel.GetHeight(main));
    }

    [Fact]
    public void Reloads_leave_no_panel_listener_behind()
    {
        using var ads = new AdsGame(i_DemoNetwork: true);
        // Taken after the first scene is up. One leaked listener per reload would end at this
        // count plus 3.
        var before = AdsBannerBgPanel.ListenerCount;
        for (var i = 0; i < 3; i++)
        {
            ads.Game.Managers.ReloadScene();
            ads.Game.Host.Step(2);
        }

        Assert.Equal(before, AdsBannerBgPanel.ListenerCount);
    }
}
