using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;
using Plankway.Engine.Ui;
using Plankway.Game.Art;
using TarvelSDKSlim;
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Scenes;

/// <summary>
/// The two scenes a launch passes through before the first level: the splash (the logo on a dark card, fading
/// away to the loading look) and the loading screen, whose loader brings in the game scene.
/// </summary>
public static class IntroScenes
{
    public const string SplashName = "Splash";
    public const string LoadingName = "Loading";
    public const string SplashCanvasName = "SplashCanvas";

    /// <summary>Drawn above everything of the loading look.</summary>
    public const int SplashSortOrder = 200;

    /// <summary>Registers the splash and the loading scene (and the game scene they lead to).</summary>
    public static void Register()
    {
        GameScene.Register();
        EngineScenes.Register(SplashName, BuildSplash);
        EngineScenes.Register(LoadingName, BuildLoading);
    }

    /// <summary>The splash over the loading look; when it has faded away the loading scene takes over.</summary>
    public static void BuildSplash(Scene i_Scene)
    {
        _ = i_Scene;
        Options.PlayerOptions.Apply();
        BuildCamera();
        BuildLoadingLook(out _);

        var root = new SceneObject("SplashScreenManager");
        var splash = root.AddComponent<SplashScreenManager>();
        splash.ShowSplash = true;
        splash.OnSplashScreenShownFinished = static () => EngineScenes.Load(LoadingName);

        var canvasObject = new SceneObject(SplashCanvasName);
        canvasObject.Node.SetParent(root.Node, keepWorld: false);
        canvasObject.AddComponent<RectLayout>();
        canvasObject.AddComponent<Canvas>().SortOrder = SplashSortOrder;

        var background = UiKit.Stretched(SplashScreenManager.BackgroundName, canvasObject.Node).AddComponent<Image>();
        background.Color = ScreenArt.Night;
        background.SceneObject.SetActive(false);

        // The logo's own image is its soft glow; the rest of the logo fades with it through the group.
        var logo = UiKit.Element(SplashScreenManager.LogoName, canvasObject.Node, UiKit.Centre, new Vector2(1000f, 1000f), new Vector2(0f, -40f));
        var glow = logo.AddComponent<Image>();
        glow.Color = new Color(0.32f, 0.5f, 1f, 0.16f);
        glow.CornerRadius = 500f;
        glow.RaycastTarget = false;
        logo.AddComponent<UiGroup>();
        logo.AddComponent<FadeWithImage>().Source = glow;
        ScreenArt.Logo(logo.Node, Vector2.Zero, Color.White, new Color(0f, 0f, 0f, 0.5f), "BUILD YOUR WAY UP", ScreenArt.Gold);
    }

    /// <summary>The loading screen: the logo on the sky, and the bar the loader fills.</summary>
    public static void BuildLoading(Scene i_Scene)
    {
        Options.PlayerOptions.Apply();
        _ = i_Scene;
        BuildCamera();
        var slider = BuildLoadingLook(out var canvas);
        slider.SceneObject.SetActive(true);
        var loader = canvas.SceneObject.AddComponent<Loader>();
        loader.SceneName = GameScene.Name;
        loader.Slider = slider;
        var percent = canvas.SceneObject.AddComponent<LoadingPercent>();
        percent.Slider = slider;
        percent.Label = slider.Node.Find("Loading Text")?.SceneObject.GetComponent<Text>();
    }

    private static void BuildCamera()
    {
        new SceneObject(nameof(CrashReporter)).AddComponent<CrashReporter>();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.Background = CameraBackground.SkyGradient;
        camera.SkyTopColor = ScreenArt.SkyTop;
        camera.SkyBottomColor = ScreenArt.SkyBottom;
    }

    /// <summary>The sky, the logo, the hint and the (hidden) bar; the bar is answered for the loading scene.</summary>
    private static Slider BuildLoadingLook(out Canvas o_Canvas)
    {
        var root = new SceneObject("Loading Canvas");
        root.AddComponent<RectLayout>();
        o_Canvas = root.AddComponent<Canvas>();
        // Soft clouds.
        Cloud(root.Node, new Vector2(-300f, 330f), 1f);
        Cloud(root.Node, new Vector2(330f, 130f), 0.75f);
        Cloud(root.Node, new Vector2(-270f, 1150f), 0.85f);
        Cloud(root.Node, new Vector2(320f, 1700f), 0.9f);

        ScreenArt.Logo(root.Node, new Vector2(0f, -180f), Color.White, ScreenArt.Ink.WithAlpha(0.55f), "HOLD TO BUILD - LET GO TO DROP", ScreenArt.Ink);

        var bar = UiKit.Element("Loading Bar", root.Node, UiKit.Bottom, new Vector2(760f, 64f), new Vector2(0f, -360f));
        var back = bar.AddComponent<Image>();
        back.Color = new Color(0.08f, 0.12f, 0.25f, 0.3f);
        back.CornerRadius = 32f;
        back.RaycastTarget = false;
        var fillArea = UiKit.Stretched("Fill Area", bar.Node);
        fillArea.GetComponent<RectLayout>()!.Stretch(8f, 8f, 8f, 8f);
        var fill = UiKit.Stretched("Fill", fillArea.Node);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = ScreenArt.Orange;
        fillImage.CornerRadius = 24f;
        fillImage.RaycastTarget = false;
        var slider = bar.AddComponent<Slider>();
        slider.Interactable = false;
        slider.FillRect = fill.GetComponent<RectLayout>();
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.Value = 0f;
        UiKit.Label("Loading Text", bar.Node, UiKit.Top, new Vector2(760f, 70f), new Vector2(0f, -90f), "LOADING", 54f, Color.White, 3f);
        bar.SetActive(false);
        return slider;
    }

    private static void Cloud(Node parent, Vector2 at, float scale)
    {
        var cloud = UiKit.Element("Cloud", parent, UiKit.Top, new Vector2(360f, 140f) * scale, at).Node;
        var white = Color.FromHex("#EEF8FF");
        UiKit.Panel("Puff 1", cloud, UiKit.Centre, new Vector2(360f, 90f) * scale, new Vector2(0f, 25f) * scale, white, 45f * scale).RaycastTarget = false;
        UiKit.Panel("Puff 2", cloud, UiKit.Centre, new Vector2(150f, 150f) * scale, new Vector2(-60f, -10f) * scale, white, 75f * scale).RaycastTarget = false;
        UiKit.Panel("Puff 3", cloud, UiKit.Centre, new Vector2(120f, 120f) * scale, new Vector2(60f, 0f) * scale, white, 60f * scale).RaycastTarget = false;
    }
}
