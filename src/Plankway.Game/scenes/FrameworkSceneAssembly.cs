using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Ui;
using TarvelSDKSlim;

namespace Plankway.Game.Scenes;

/// <summary>
/// Builds the framework's part of a scene: the "Managers" object with every manager on a child, wired the way
/// the editor would have saved it. Gameplay objects are added beside it by the scene that calls this.
/// </summary>
public static class FrameworkSceneAssembly
{
    public const string ManagersObjectName = "Managers";
    public const string RateUsCanvasName = "RateUsCanvas";

    /// <summary>Drawn above the game's own screens.</summary>
    public const int RateUsSortOrder = 50;

    /// <summary>Seconds the rate-us rays take to turn once.</summary>
    public const float RaysTurnSeconds = 14f;

    public const string TallPhoneDiagramName = "IphoneXDiagram";
    public const string HapticPulseMarkerName = "HapticPulseMarker";

    /// <summary>The tall-phone diagram sits above everything, the popup included.</summary>
    public const int TallPhoneDiagramSortOrder = 100;

    private static readonly Color s_Backdrop = new(0.04f, 0.05f, 0.12f, 0.74f);
    private static readonly Color s_Card = new(1f, 1f, 1f, 1f);
    private static readonly Color s_CardShadow = new(0f, 0f, 0f, 0.3f);
    private static readonly Color s_Title = new(0.98f, 0.42f, 0.36f, 1f);
    private static readonly Color s_TitleOutline = new(0.62f, 0.16f, 0.12f, 0.85f);
    private static readonly Color s_Message = new(0.24f, 0.26f, 0.36f, 1f);
    private static readonly Color s_Yes = new(0.2f, 0.76f, 0.38f, 1f);
    private static readonly Color s_Later = new(0.55f, 0.6f, 0.74f, 1f);
    private static readonly Color s_No = new(0.93f, 0.36f, 0.38f, 1f);
    private static readonly Color s_ButtonOutline = new(0f, 0f, 0f, 0.35f);

    /// <summary>
    /// The registry an earlier scene left alive, or else <see cref="Build"/>'s. A reload would only build a second
    /// registry with all its screens to have it remove itself at once: a scene that keeps the registry as it stands
    /// (the game scene, loaded again every level) takes the living one instead.
    /// </summary>
    public static Managers BuildOrKeep(Scene i_Scene)
    {
        if (!Managers.IsInstanceNull && Managers.Instance.SceneObject.SurvivesSceneLoads)
        {
            AddServices(Runtime.Current);
            FrameworkSettingsAssets.Register();
            FrameworkScreensAssembly.AddSceneObjects();
            return Managers.Instance;
        }

        return Build(i_Scene);
    }

    /// <summary>Adds the framework objects to the scene being built and answers the registry.</summary>
    public static Managers Build(Scene i_Scene)
    {
        _ = i_Scene;
        AddServices(Runtime.Current);
        FrameworkSettingsAssets.Register();

        var root = new SceneObject(ManagersObjectName);
        var managers = root.AddComponent<Managers>();
        // The registry and its managers live for the whole run; the copies a reloaded scene brings remove themselves.
        managers.DontDestroyLoad = true;
        managers.IsHapticEnabled = true;

        managers.Storage = Child<StorageManager>(root, "StorageManager");
        managers.Analytics = Child<AnalyticsManager>(root, "AnalyticsManager");
        managers.RemoteSettings = Child<RemoteSettingsManager>(root, "RemoteSettingsManager");
        managers.Ads = Child<AdsManager>(root, "AdsManager");
        managers.SplashScreen = Child<SplashScreenManager>(root, "SplashScreenManager");
        managers.GameManager = Child<GameManagerTarvel>(root, "GameManager");
        Child<InputManager>(root, "InputManager");
        managers.HapticManager = Child<HapticManager>(root, "HapticManager");
        managers.InteractionManager = Child<InteractionManager>(root, "InteractionManager");
        Child<FeedbackManager>(root, "FeedbackManager");
        FrameworkScreensAssembly.AddTo(root);

        var popup = Child<RateUsPopUp>(root, "RateUsPopUp");
        popup.StarsOnByDefault = true;
        popup.Schemas = [RateUsArt.DefaultSchema()];
        popup.SelectedSchema = popup.Schemas[0];
        BuildRateUsCanvas(popup);
        managers.InteractionManager.RateUsPopup = popup;
        managers.InteractionManager.SelectedSchema = popup.SelectedSchema;
        BuildTallPhoneDiagram(root);
        BuildHapticPulseMarker(root);
        AdsCanvasAssembly.Build(root);
        CrossPromoAssembly.Build(root);

        var settings = GameSettings.Instance;
        var config = GameConfig.Instance;
        managers.DummyReferences = settings != null && config != null ? [settings, config] : [];
        return managers;
    }

    /// <summary>
    /// The game's services, in the order they run every frame after the engine's: the platform stand-ins the
    /// analytics layer talks to, then the haptics device. Declared here so that the order does not depend on
    /// which manager asks first.
    /// </summary>
    public static void AddServices(Runtime i_Runtime)
    {
        ArgumentNullException.ThrowIfNull(i_Runtime);
        i_Runtime.AddService<AppPlatformBackend>();
        i_Runtime.AddService<EventAnalyticsService>();
        i_Runtime.AddService<SocialPlatformService>();
        i_Runtime.AddService<DesktopHaptics>();
    }

    /// <summary>
    /// The popup's canvas on the 1080 × 1920 reference: a dimmed backdrop that takes every touch, a soft glow,
    /// a white rounded card with a coral title ribbon, a line of text, five stars and the three answers.
    /// It starts hidden.
    /// </summary>
    private static void BuildRateUsCanvas(RateUsPopUp i_Popup)
    {
        var schema = i_Popup.SelectedSchema!;
        var canvasObject = new SceneObject(RateUsCanvasName);
        canvasObject.Node.SetParent(i_Popup.Node, false);
        canvasObject.SetActive(false);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = RateUsSortOrder;
        canvasObject.AddComponent<RectLayout>();
        canvasObject.AddComponent<FocusScope>();
        i_Popup.CanvasRoot = canvas;

        var backdrop = Ui<Image>(canvasObject, "Backdrop");
        backdrop.Layout.Stretch();
        backdrop.Color = s_Backdrop;

        var rays = Ui<Image>(canvasObject, "Rays", new Vector2(0.5f, 0.5f), new Vector2(1500f, 1500f), new Vector2(0f, -300f));
        rays.Sprite = RateUsArt.LightRays;
        rays.Color = new Color(1f, 0.9f, 0.55f, 0.5f);
        rays.RaycastTarget = false;
        // The rays turn slowly while the popup is up; the reserved id spares their tween when the game flow kills tweens.
        var turn = rays.SceneObject.AddComponent<Rotator>();
        turn.Id = TweenIDs.RateUsRays;
        turn.IsLocal = true;
        turn.FinalLocalRotation = new Vector3(0f, 0f, 360f);
        turn.Duration = RaysTurnSeconds;
        turn.LoopType = Plankway.Engine.Tweening.LoopType.Incremental;
        turn.LoopCount = -1;
        turn.PlayOnEnable = true;

        var shadow = Ui<Image>(canvasObject, "CardShadow", new Vector2(0.5f, 0.5f), new Vector2(900f, 1000f), new Vector2(0f, 78f));
        shadow.Color = s_CardShadow;
        shadow.CornerRadius = 64f;
        shadow.RaycastTarget = false;

        var card = Ui<Image>(canvasObject, "Card", new Vector2(0.5f, 0.5f), new Vector2(900f, 1000f), new Vector2(0f, 60f));
        card.Color = s_Card;
        card.CornerRadius = 64f;
        card.Sprite = schema.PanelBg;
        i_Popup.PanelBg = card;

        var ribbon = Ui<Image>(card.SceneObject, "Title", new Vector2(0.5f, 0f), new Vector2(760f, 170f), new Vector2(0f, -70f));
        ribbon.Color = s_Title;
        ribbon.CornerRadius = 85f;
        ribbon.Sprite = schema.TitleBg;
        i_Popup.TitleBg = ribbon;
        var title = Label(ribbon.SceneObject, "TitleText", "RATE US!", 100f, schema.TitleTextColor, 7f, s_TitleOutline);
        i_Popup.TitleText = title;

        var message = Ui<Text>(card.SceneObject, "Message", new Vector2(0.5f, 0f), new Vector2(800f, 200f), new Vector2(0f, 150f));
        message.Value = "Enjoying Plankway?\nTap the stars to rate us!";
        message.FontSize = 58f;
        message.Color = s_Message;

        var row = new SceneObject("Stars");
        row.Node.SetParent(card.Node, false);
        row.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0f), new Vector2(840f, 170f), new Vector2(0f, 390f));
        const int k_StarCount = 5;
        var stars = new Image?[k_StarCount];
        var starButtons = new Button?[k_StarCount];
        for (var i = 0; i < k_StarCount; i++)
        {
            var star = Ui<Image>(row, "Star" + (i + 1), new Vector2(0.5f, 0.5f), new Vector2(144f, 144f), new Vector2((i - 2) * 156f, 0f));
            star.Sprite = i_Popup.StarsOnByDefault ? schema.StarOn : schema.StarOff;
            star.PreserveAspect = true;
            var button = star.SceneObject.AddComponent<Button>();
            button.TargetGraphic = star;
            stars[i] = star;
            starButtons[i] = button;
        }

        i_Popup.Stars = stars;
        i_Popup.StarsButtons = starButtons;

        var yes = AnswerButton(card.SceneObject, "ButtonYes", "RATE", new Vector2(620f, 150f), new Vector2(0f, 620f), s_Yes, 76f, schema.YesButtonTextColor);
        yes.Background.Sprite = schema.YesButtonBg;
        i_Popup.ButtonYes = yes.Button;
        i_Popup.YesButtonBg = yes.Background;
        i_Popup.YesButtonTextColor = yes.Label;

        i_Popup.ButtonLater = AnswerButton(card.SceneObject, "ButtonLater", "LATER", new Vector2(330f, 116f), new Vector2(-180f, 830f), s_Later, 54f, Color.White).Button;
        i_Popup.ButtonNo = AnswerButton(card.SceneObject, "ButtonNo", "NO THANKS", new Vector2(330f, 116f), new Vector2(180f, 830f), s_No, 48f, Color.White).Button;
    }

    /// <summary>
    /// The tall-phone diagram: the sensor notch at the top and the home bar at the bottom, drawn over the game
    /// on screens of that shape only, so a designer sees what they would cover. It takes no touches.
    /// </summary>
    private static void BuildTallPhoneDiagram(SceneObject i_Root)
    {
        var diagramObject = new SceneObject(TallPhoneDiagramName);
        diagramObject.Node.SetParent(i_Root.Node, false);
        var canvas = diagramObject.AddComponent<Canvas>();
        canvas.SortOrder = TallPhoneDiagramSortOrder;
        canvas.Enabled = false;
        diagramObject.AddComponent<RectLayout>();
        diagramObject.AddComponent<IphoneXDiagram>();

        var notch = Ui<Image>(diagramObject, "Notch", new Vector2(0.5f, 0f), new Vector2(560f, 130f), new Vector2(0f, -60f));
        notch.Color = new Color(0f, 0f, 0f, 0.92f);
        notch.CornerRadius = 60f;
        notch.RaycastTarget = false;

        var homeBar = Ui<Image>(diagramObject, "HomeBar", new Vector2(0.5f, 1f), new Vector2(400f, 14f), new Vector2(0f, -26f));
        homeBar.Color = new Color(1f, 1f, 1f, 0.75f);
        homeBar.CornerRadius = 7f;
        homeBar.RaycastTarget = false;
    }

    /// <summary>The debug marker of haptic pulses: a small dot in the top-left corner, above everything, hidden until a pulse.</summary>
    private static void BuildHapticPulseMarker(SceneObject i_Root)
    {
        var markerObject = new SceneObject(HapticPulseMarkerName);
        markerObject.Node.SetParent(i_Root.Node, false);
        markerObject.AddComponent<Canvas>().SortOrder = TallPhoneDiagramSortOrder + 1;
        markerObject.AddComponent<RectLayout>();
        var dot = Ui<Image>(markerObject, "Pulse", new Vector2(0f, 0f), new Vector2(56f, 56f), new Vector2(24f, 24f));
        dot.Color = new Color(1f, 0.45f, 0.2f, 0.9f);
        dot.CornerRadius = 28f;
        dot.RaycastTarget = false;
        dot.Enabled = false;
        markerObject.AddComponent<HapticPulseMarker>().Marker = dot;
    }

    private static (Button Button, Image Background, Text Label) AnswerButton(
        SceneObject i_Parent, string i_Name, string i_Text, Vector2 i_Size, Vector2 i_Position, Color i_Colour, float i_FontSize, Color i_TextColour)
    {
        var background = Ui<Image>(i_Parent, i_Name, new Vector2(0.5f, 0f), i_Size, i_Position);
        background.Color = i_Colour;
        background.CornerRadius = i_Size.Y * 0.5f;
        var button = background.SceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        var label = Label(background.SceneObject, "Text", i_Text, i_FontSize, i_TextColour, 4f, s_ButtonOutline);
        return (button, background, label);
    }

    private static Text Label(SceneObject i_Parent, string i_Name, string i_Value, float i_FontSize, Color i_Colour, float i_Outline, Color i_OutlineColour)
    {
        var text = Ui<Text>(i_Parent, i_Name);
        text.Layout.Stretch();
        text.Value = i_Value;
        text.FontSize = i_FontSize;
        text.Color = i_Colour;
        text.Bold = true;
        text.OutlineWidth = i_Outline;
        text.OutlineColor = i_OutlineColour;
        return text;
    }

    private static T Ui<T>(SceneObject i_Parent, string i_Name)
        where T : Component, new()
    {
        var obj = new SceneObject(i_Name);
        obj.Node.SetParent(i_Parent.Node, false);
        obj.AddComponent<RectLayout>();
        return obj.AddComponent<T>();
    }

    private static T Ui<T>(SceneObject i_Parent, string i_Name, Vector2 i_Anchor, Vector2 i_Size, Vector2 i_Position)
        where T : Component, new()
    {
        var element = Ui<T>(i_Parent, i_Name);
        element.GetComponent<RectLayout>()!.Place(i_Anchor, i_Size, i_Position);
        return element;
    }

    private static T Child<T>(SceneObject i_Parent, string i_Name)
        where T : Component, new()
    {
        var child = new SceneObject(i_Name);
        child.Node.SetParent(i_Parent.Node, false);
        return child.AddComponent<T>();
    }
}
