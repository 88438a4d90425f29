/*
 * Builds the object trees for the demo ads in code: a banner canvas and, one sort step above it, a
 * canvas for the full-screen ads and the test panel. Build is the entry point and runs the private
 * builders in turn; each makes its objects parent first, attaches the component that drives them,
 * and hands that component its references and click handlers. Showing, hiding and counting down
 * are left to those components. The class keeps no state beyond its constants and colours, so what
 * it builds is reachable only through the scene tree and the references it assigned.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Ui;
using Plankway.Game.Art;
using TarvelSDKSlim;

namespace Plankway.Game.Scenes;

/// <summary>
/// The SDK's ad canvases, built under the framework's persistent object. "AdsCanvas" draws one unit per pixel
/// and holds the banner panel (a banner is a pixel size, not a layout size) with the demo network's "Banner"
/// placeholder; "AdsScreensCanvas" is laid out on the 1080 × 1920 reference and holds the 3-2-1 preview, the
/// interstitial and rewarded placeholders, and the hidden test-suite trigger with its panel. Everything starts
/// hidden; without a network behind the facade nothing ever shows.
/// </summary>
public static class AdsCanvasAssembly
{
    public const string AdsCanvasName = "AdsCanvas";
    public const string AdsScreensCanvasName = "AdsScreensCanvas";
    public const string DebugTriggerName = "AdsDebugTrigger";

    /// <summary>Ads are drawn over the game and its popups, under the tall-phone diagram.</summary>
    public const int SortOrder = 80;

    private static readonly Color s_BannerBg = new(0.09f, 0.1f, 0.13f, 1f);
    private static readonly Color s_Placeholder = new(0.93f, 0.94f, 0.97f, 1f);
    private static readonly Color s_PlaceholderInk = new(0.3f, 0.33f, 0.42f, 1f);
    /// <summary>
    /// Shared by the interstitial preview and the test panel, so a change shows in both. The alpha
    /// of 0.84 leaves the game faintly visible behind them.
    /// </summary>
    private static readonly Color s_Dim = new(0.02f, 0.03f, 0.08f, 0.84f);
    private static readonly Color s_Interstitial = new(0.17f, 0.2f, 0.38f, 1f);
    private static readonly Color s_Reward = new(0.1f, 0.32f, 0.26f, 1f);
    /// <summary>
    /// Colours both the countdown ring and the "AD" badge on the placeholder screens.
    /// </summary>
    private static readonly Color s_Badge = new(1f, 0.78f, 0.1f, 1f);
    private static readonly Color s_Close = new(1f, 1f, 1f, 0.92f);
    private static readonly Color s_Button = Color.FromHex("#4D96FF");

    /// <summary>
    /// Adds a new pair of canvases under the given root on each call, without looking for existing
    /// ones, so call it once per root.
    /// </summary>
    public static void Build(SceneObject i_Root)
    {
        BuildBannerCanvas(i_Root);
        BuildScreensCanvas(i_Root);
    }

    private static void BuildBannerCanvas(SceneObject i_Root)
    {
        var canvasObject = new SceneObject(AdsCanvasName);
        canvasObject.Node.SetParent(i_Root.Node, false);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        canvas.ScaleWithScreenSize = false;
        canvasObject.AddComponent<RectLayout>();

        var panelObject = UiKit.Stretched("AdsBannerBgPanel", canvasObject.Node);
        var bg = new SceneObject("BannerBg");
        bg.Node.SetParent(panelObject.Node, false);
        var bgLayout = bg.AddComponent<RectLayout>();
        // Both anchors lie on the y = 1 edge and span x from 0 to 1, so with a zero SizeDelta the
        // strip is as wide as the canvas and has no height. The height has to be set at run time
        // before the banner can be seen.
        bgLayout.AnchorMin = new Vector2(0f, 1f);
        bgLayout.AnchorMax = new Vector2(1f, 1f);
        bgLayout.Pivot = new Vector2(0.5f, 1f);
        bgLayout.SizeDelta = new Vector2(0f, 0f);
        bgLayout.AnchoredPosition = Vector2.Zero;
        var bgImage = bg.AddComponent<Image>();
        bgImage.Color = s_BannerBg;

        // The demo network's stand-in for the banner itself, drawn over the panel while a banner is shown.
        var banner = UiKit.Stretched(DemoAdNetwork.BannerPlaceholderName, bg.Node);
        // The insets leave a narrow rim of the panel's colour around the placeholder.
        banner.GetComponent<RectLayout>()!.Stretch(6f, 4f, 6f, 4f);
        var bannerImage = banner.AddComponent<Image>();
        bannerImage.Color = s_Placeholder;
        bannerImage.CornerRadius = 6f;
        var caption = UiKit.Stretched("Caption", banner.Node).AddComponent<Text>();
        caption.Value = "Banner";
        caption.FontSize = 22f;
        caption.Color = s_PlaceholderInk;
        caption.Bold = true;
        // Only the placeholder is switched off, and its caption with it; the panel around it is a
        // separate object with its own state.
        banner.SetActive(false);

        var panel = panelObject.AddComponent<AdsBannerBgPanel>();
        panel.m_AdsCanvas = canvas;
        // Keep this after the canvas is assigned and the child objects exist, so that the
        // references can be resolved.
        panel.SetRefs();
        // Sits on the canvas object rather than on the banner, so it stays active while the banner
        // is switched off.
        canvasObject.AddComponent<AdsDemoControls>().BannerCaption = caption;
    }

    private static void BuildScreensCanvas(SceneObject i_Root)
    {
        var canvasObject = new SceneObject(AdsScreensCanvasName);
        canvasObject.Node.SetParent(i_Root.Node, false);
        // One step above the banner canvas (81 over 80), so a full-screen ad covers a banner that
        // is still showing.
        canvasObject.AddComponent<Canvas>().SortOrder = SortOrder + 1;
        canvasObject.AddComponent<RectLayout>();
        var n = canvasObject.Node;

        BuildPreview(n);
        BuildPlaceholders(n);
        BuildDebugPanel(n);
    }

    private static void BuildPreview(Node i_Parent)
    {
        var previewObject = UiKit.Stretched("AdsInterstitialPreview", i_Parent);
        // The visuals hang under a separate root so that they can be hidden while the outer
        // object, which carries the preview component, stays active.
        var root = UiKit.Stretched("Root", previewObject.Node);
        var dim = root.AddComponent<Image>();
        dim.Color = s_Dim;
        UiKit.Label("Caption", root.Node, UiKit.Centre, new Vector2(900f, 120f), new Vector2(0f, -330f), "Ad starting in", 72f, Color.White, 3f);
        // A corner radius of half the side turns the square into a circle: 190 for 380 here, 165
        // for 330 on the face. The difference in size leaves a rim 25 units wide.
        var ring = UiKit.Panel("Ring", root.Node, UiKit.Centre, new Vector2(380f, 380f), Vector2.Zero, s_Badge, 190f);
        ring.RaycastTarget = false;
        var face = UiKit.Panel("Face", ring.Node, UiKit.Centre, new Vector2(330f, 330f), Vector2.Zero, new Color(0.12f, 0.14f, 0.26f, 1f), 165f);
        face.RaycastTarget = false;
        UiKit.Label("Count", face.Node, UiKit.Centre, new Vector2(330f, 330f), Vector2.Zero, "3", 210f, Color.White, 4f);
        var preview = previewObject.AddComponent<AdsInterstitialPreview>();
        preview.SetRefs();
        root.SetActive(false);
    }

    private static void BuildPlaceholders(Node i_Parent)
    {
        var dummyObject = UiKit.Stretched("AdsScreensDummy", i_Parent);
        // Added before the screens are built because their close buttons are bound to this
        // component's methods.
        var dummy = dummyObject.AddComponent<AdsScreensDummy>();

        var interstitial = Screen(dummyObject.Node, "InterstitialScreen", s_Interstitial, "Interstitial", "Full-screen ad placeholder");
        dummy.InterstitialScreen = interstitial.Screen;
        dummy.InterstitialScreenCloseButton = CloseButton(interstitial.Screen.Node, dummy.interstitialClosedButtonClick);

        var reward = Screen(dummyObject.Node, "RewardVideoScreen", s_Reward, "Rewarded video", "Watch to the end for the reward");
        dummy.RewardVideoScreen = reward.Screen;
        dummy.RewardVideoScreenCloseButton = CloseButton(reward.Screen.Node, dummy.rewardVideoClosedButtonClick);
        var pill = UiKit.Panel("Countdown", reward.Screen.Node, UiKit.Centre, new Vector2(640f, 150f), new Vector2(0f, 360f), new Color(0f, 0f, 0f, 0.3f), 75f);
        pill.RaycastTarget = false;
        dummy.RewardVideoCountText = UiKit.Label("Count", pill.Node, UiKit.Centre, new Vector2(640f, 150f), Vector2.Zero, "Reward in 5", 72f, Color.White, 2f);

        // The two screens are hidden one by one and their parent stays active, so the component on
        // it can switch either of them on.
        interstitial.Screen.SetActive(false);
        reward.Screen.SetActive(false);
    }

    /// <summary>
    /// Builds the layout both placeholders share and leaves the screen active. The caller adds the
    /// close button afterwards, which puts it later in drawing order than the frame, and then hides
    /// the screen.
    /// </summary>
    private static (SceneObject Screen, Text Title) Screen(Node i_Parent, string i_Name, Color i_Colour, string i_Title, string i_Subtitle)
    {
        var screen = UiKit.Stretched(i_Name, i_Parent);
        screen.AddComponent<Image>().Color = i_Colour;
        var frame = UiKit.Panel("Frame", screen.Node, UiKit.Centre, new Vector2(860f, 860f), new Vector2(0f, -60f), new Color(1f, 1f, 1f, 0.08f), 48f);
        frame.RaycastTarget = false;
        var title = UiKit.Label("Title", frame.Node, UiKit.Centre, new Vector2(860f, 180f), new Vector2(0f, -60f), i_Title, 100f, Color.White, 4f);
        UiKit.Label("Subtitle", frame.Node, UiKit.Centre, new Vector2(860f, 100f), new Vector2(0f, 80f), i_Subtitle, 48f, new Color(1f, 1f, 1f, 0.75f));
        var badge = UiKit.Panel("AdBadge", screen.Node, UiKit.TopLeft, new Vector2(120f, 70f), new Vector2(50f, 110f), s_Badge, 14f);
        badge.RaycastTarget = false;
        UiKit.Label("Text", badge.Node, UiKit.Centre, new Vector2(120f, 70f), Vector2.Zero, "AD", 44f, new Color(0.15f, 0.12f, 0.02f, 1f));
        return (screen, title);
    }

    private static Button CloseButton(Node i_Parent, Action i_OnClick)
    {
        var image = UiKit.Panel("CloseButton", i_Parent, UiKit.TopRight, new Vector2(120f, 120f), new Vector2(-40f, 90f), s_Close, 60f);
        var button = image.SceneObject.AddComponent<Button>();
        // The button and its image share one object; the label added below is only a child of it.
        button.TargetGraphic = image;
        button.Clicked.AddSceneBinding(i_OnClick);
        UiKit.Label("X", image.Node, UiKit.Centre, new Vector2(120f, 120f), new Vector2(0f, 4f), "X", 64f, new Color(0.12f, 0.13f, 0.2f, 1f));
        return button;
    }

    private static void BuildDebugPanel(Node i_Parent)
    {
        var panelObject = UiKit.Stretched("AdsDebugButtons", i_Parent);
        var panel = panelObject.AddComponent<AdsDebugButtons>();

        // The top-right corner, above the coin counter: out of the way of the game's own touches.
        var trigger = UiKit.Element(DebugTriggerName, i_Parent, UiKit.TopRight, new Vector2(120f, 100f), Vector2.Zero);
        // Invisible, but it gives the button a graphic that covers the corner to be touched.
        trigger.AddComponent<Image>().Color = Color.Clear;
        trigger.AddComponent<Button>().Clicked.AddSceneBinding(panel.ShowTestSuite);
        // Under the panel in drawing order, so the open panel covers it.
        trigger.Node.SiblingIndex = panelObject.Node.SiblingIndex;

        panelObject.AddComponent<Image>().Color = s_Dim;
        var card = UiKit.Panel("Card", panelObject.Node, UiKit.Centre, new Vector2(940f, 1320f), Vector2.Zero, Color.White, 56f);
        UiKit.Label("Title", card.Node, UiKit.Top, new Vector2(900f, 130f), new Vector2(0f, 30f), "AD TEST SUITE", 72f, new Color(0.12f, 0.14f, 0.26f, 1f));
        (string Caption, Action Click)[] buttons =
        [
            ("Show banner", panel.TestShowBanner),
            ("Hide banner", panel.TestHideBanner),
            ("Fail banner", panel.TestFailBanner),
            ("Destroy banner", panel.TestDestroyBanner),
            ("Load interstitial", panel.TestLoadInterstitial),
            ("Show interstitial", panel.TestShowInterstitial),
            ("Fail interstitial", panel.TestFailInterstitial),
            ("Show rewarded", panel.TestShowRewardVideo),
            ("Fail rewarded", panel.TestFailShowRewardVideo),
            ("Mediation panel", panel.ShowMediationDebugPanel),
        ];
        // Fills two columns row by row: even indices go left, odd ones right, and i / 2 is the
        // row. Index 5 gives x = 220 and y = 190 + 2 * 190 = 570. Ten entries end with a row at
        // 950; an eleventh would start one at 1140 and run into the CLOSE button, which is 140
        // high and 50 from the bottom of the 1320-high card.
        for (var i = 0; i < buttons.Length; i++)
        {
            var x = i % 2 == 0 ? -220f : 220f;
            var y = 190f + (i / 2 * 190f);
            // The object name comes from the position in the list, so reordering the entries
            // renames the buttons.
            UiKit.Button("Test" + i, card.Node, UiKit.Top, new Vector2(410f, 150f), new Vector2(x, y), s_Button, buttons[i].Caption, 46f, buttons[i].Click, out _);
        }

        // Positive y points down in these offsets, so a button anchored to the bottom needs a
        // negative one to sit inside the card.
        UiKit.Button("Close", card.Node, UiKit.Bottom, new Vector2(500f, 140f), new Vector2(0f, -50f), Color.FromHex("#FF5A5F"), "CLOSE", 56f, panel.HidePanel, out _);
    }
}
