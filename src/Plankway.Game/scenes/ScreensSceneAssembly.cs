using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Ui;
using Plankway.Game.Art;
using Plankway.Game.Gameplay;
using TarvelSDKSlim;
using TarvelSDKSlim.MenuManagerV1;

namespace Plankway.Game.Scenes;

/// <summary>
/// The screens of a level, added to the HUD canvas the way the editor would have saved them: the touch area
/// under everything, the screen registry on the canvas, the welcome screen on the tap-to-start prompt, the pause
/// and settings buttons, and the settings and pause screens on top.
/// </summary>
public static class ScreensSceneAssembly
{
    public const string PauseButtonName = "Pause Button";
    public const string SettingsButtonName = "Settings Button";
    public const string SettingsScreenName = "Settings Screen";
    public const string PauseScreenName = "Pause Screen";

    /// <summary>Adds the screens to <paramref name="i_HudRoot"/>; call it after the HUD's own content is built.</summary>
    public static void AddTo(SceneObject i_HudRoot, CanvasManager i_Hud)
    {
        var n = i_HudRoot.Node;

        // The touch area sits under everything else of the HUD.
        var input = UiKit.Stretched(HUDManager.InputButtonName, n);
        input.Node.SiblingIndex = 0;
        input.AddComponent<Image>().Color = Color.Clear;
        var inputButton = input.AddComponent<ExtendedButton>();

        // It reports presses and releases but never takes the selection: the runner ignores a finger that
        // selected a control, and this area is where the finger plays.
        inputButton.Interactable = false;
        var hudManagerObject = new SceneObject(nameof(HUDManager));
        hudManagerObject.Node.SetParent(n, keepWorld: false);
        hudManagerObject.AddComponent<HUDManager>().InputButton = inputButton;

        i_HudRoot.AddComponent<MenuScreensRefs>();

        var controls = i_HudRoot.AddComponent<ScreenControls>();
        if (i_Hud.m_Tap_to_start is { } prompt)
        {
            var welcome = prompt.AddComponent<Screen_Welcome>();
            welcome.HideOnReset = false;
            welcome.TapToStart = prompt.GetComponent<Button>();
            controls.Welcome = welcome;
        }

        var pause = ScreenArt.RoundButton(PauseButtonName, n, UiKit.TopLeft, new Vector2(40f, 283f), 104f, ScreenArt.Ink.WithAlpha(0.55f), ScreenArt.PauseIcon);
        pause.Clicked.AddSceneBinding(controls.OnPauseButton);
        var gearHole = ScreenArt.Ink.WithAlpha(0.55f);
        var gear = ScreenArt.RoundButton(SettingsButtonName, n, UiKit.TopLeft, new Vector2(160f, 283f), 104f, gearHole, (disc, size) => ScreenArt.GearIcon(disc, size, new Color(0.36f, 0.4f, 0.52f, 1f)));
        gear.Clicked.AddSceneBinding(controls.OnSettingsButton);

        controls.Settings = BuildSettings(n);
        controls.Pause = BuildPause(n);
    }

    private static SettingsScreen BuildSettings(Node i_Canvas)
    {
        var screenObject = UiKit.Stretched(SettingsScreenName, i_Canvas);
        screenObject.AddComponent<Image>().Color = ScreenArt.Dim;
        var screen = screenObject.AddComponent<SettingsScreen>();
        var card = ScreenArt.Card(screenObject.Node, new Vector2(960f, 1400f), new Vector2(0f, 20f), ScreenArt.Blue, "SETTINGS");

        screen.MusicToggle = SwitchRow(card, "Music Row", "MUSIC", 180f, screen.ToggleMusic);
        screen.SoundToggle = SwitchRow(card, "Sound Row", "SOUND", 345f, screen.ToggleSound);
        screen.HapticsToggle = SwitchRow(card, "Haptics Row", "VIBRATION", 510f, screen.ToggleHaptics);
        screen.MotionToggle = SwitchRow(card, "Motion Row", "REDUCED MOTION", 675f, screen.ToggleReducedMotion);
        screen.TextSizeText = ChoiceRow(card, "Text Size Row", "TEXT SIZE", 840f, screen.NextTextSize);
        screen.HazardsToggle = SwitchRow(card, "Hazards Row", "CLEAR HAZARDS", 1005f, screen.ToggleClearHazards);
        screenObject.AddComponent<FocusScope>().First = card.Find("Music Row")!.SceneObject.GetComponent<Button>();

        UiKit.Button("Done Button", card, UiKit.Top, new Vector2(440f, 140f), new Vector2(0f, 1190f), ScreenArt.Green, "DONE", 62f, screen.CloseScreen, out _);
        UiKit.Button("Close Button", card, UiKit.TopRight, new Vector2(110f, 110f), new Vector2(30f, -40f), ScreenArt.Red, "X", 62f, screen.CloseScreen, out _);
        screenObject.SetActive(false);
        return screen;
    }

    /// <summary>A row with its name on the left and an on/off switch on the right; the whole row is the button.</summary>
    private static ImageToggle SwitchRow(Node i_Card, string i_Name, string i_Label, float i_Y, Action i_OnClick)
    {
        var row = Row(i_Card, i_Name, i_Label, i_Y, i_OnClick);

        var toggleObject = UiKit.Element("Switch", row.Node, new Vector2(1f, 0.5f), new Vector2(210f, 96f), new Vector2(-40f, 0f));
        var toggle = toggleObject.AddComponent<ImageToggle>();
        toggle.OnImage = SwitchFace(toggleObject.Node, "On", ScreenArt.Green, "ON", knobRight: true);
        toggle.OffImage = SwitchFace(toggleObject.Node, "Off", ScreenArt.SwitchOff, "OFF", knobRight: false);
        toggle.Set(true);
        return toggle;
    }

    private static Image Row(Node i_Card, string i_Name, string i_Label, float i_Y, Action i_OnClick)
    {
        var row = UiKit.Panel(i_Name, i_Card, UiKit.Top, new Vector2(840f, 145f), new Vector2(0f, i_Y), ScreenArt.Row, 40f);
        var button = row.SceneObject.AddComponent<Button>();
        button.TargetGraphic = row;
        button.Clicked.AddSceneBinding(i_OnClick);

        // The name has the row up to the switch: room for the longest names at the largest text size.
        var label = UiKit.Label("Label", row.Node, new Vector2(0f, 0.5f), new Vector2(510f, 110f), new Vector2(40f, 0f), i_Label, i_Label.Length > 10 ? 50f : 58f, ScreenArt.Ink);
        label.Alignment = TextAlignment.Left;
        return row;
    }

    /// <summary>A row with its name on the left and its current choice on the right; a press steps to the next choice.</summary>
    private static Text ChoiceRow(Node i_Card, string i_Name, string i_Label, float i_Y, Action i_OnClick)
    {
        var row = Row(i_Card, i_Name, i_Label, i_Y, i_OnClick);
        var face = UiKit.Panel("Choice", row.Node, new Vector2(1f, 0.5f), new Vector2(210f, 96f), new Vector2(-40f, 0f), ScreenArt.Blue, 48f);
        face.RaycastTarget = false;
        var value = UiKit.Label("Value", face.Node, UiKit.Centre, new Vector2(190f, 90f), new Vector2(0f, 2f), "100 %", 44f, Color.White, 2f);
        value.RaycastTarget = false;
        return value;
    }

    private static Image SwitchFace(Node i_Switch, string i_Name, Color i_Colour, string i_Text, bool knobRight)
    {
        var face = UiKit.Panel(i_Name, i_Switch, UiKit.Centre, new Vector2(210f, 96f), Vector2.Zero, i_Colour, 48f);
        face.RaycastTarget = false;
        UiKit.Label("Text", face.Node, UiKit.Centre, new Vector2(120f, 96f), new Vector2(knobRight ? -38f : 38f, 2f), i_Text, 40f, Color.White, 2f);
        UiKit.Panel("Knob", face.Node, UiKit.Centre, new Vector2(78f, 78f), new Vector2(knobRight ? 56f : -56f, 0f), Color.White, 39f).RaycastTarget = false;
        return face;
    }

    private static PauseScreen BuildPause(Node i_Canvas)
    {
        var screenObject = UiKit.Stretched(PauseScreenName, i_Canvas);
        screenObject.AddComponent<Image>().Color = ScreenArt.Dim;
        var screen = screenObject.AddComponent<PauseScreen>();
        var card = ScreenArt.Card(screenObject.Node, new Vector2(800f, 780f), new Vector2(0f, 0f), ScreenArt.Orange, "PAUSED");
        UiKit.Label("Hint", card, UiKit.Top, new Vector2(700f, 80f), new Vector2(0f, 170f), "Take a breath!", 56f, ScreenArt.Ink);
        var resume = UiKit.Button("Resume Button", card, UiKit.Top, new Vector2(560f, 170f), new Vector2(0f, 300f), ScreenArt.Green, "RESUME", 76f, screen.OnResume, out _);
        screenObject.AddComponent<FocusScope>().First = resume;
        UiKit.Button("Settings Button", card, UiKit.Top, new Vector2(460f, 130f), new Vector2(0f, 520f), ScreenArt.Blue, "SETTINGS", 56f, screen.OnSettings, out _);
        screenObject.SetActive(false);

        // Settings open over the pause screen: keep the settings screen above it.
        i_Canvas.Find(SettingsScreenName)!.SiblingIndex = i_Canvas.ChildCount - 1;
        return screen;
    }
}
