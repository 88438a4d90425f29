using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Ui;
using Plankway.Game.Art;
using Plankway.Game.Scenes;

namespace TarvelSDKSlim;

/// <summary>
/// The debug run (<c>--debug</c>): turns the configuration's debug mode and frame counter on and gives the game
/// flow the template it clones once per run in a debug build: the frame-rate label and a strip of test buttons along the bottom
/// (fail, win, reload, a non-fatal error every second, a fatal crash, and the counter's own switch).
/// </summary>
public static class DebugTools
{
    public const string TemplateName = "Debug Tools";
    public const string FpsObjectName = "FPS";

    /// <summary>Drawn above the game's screens and the popups.</summary>
    public const int SortOrder = 150;

    private static SceneObject? s_Template;

    /// <summary>
    /// The debug run asked for on the command line: the configuration's debug mode and frame counter on. The game
    /// flow then makes the tools once per run, in a debug build.
    /// </summary>
    public static void TurnOn()
    {
        FrameworkSettingsAssets.Register();
        if (GameConfig.Instance?.Debug is { } debug)
        {
            debug.m_DebugMode = true;
            debug.m_ShowFPSCounter = true;
        }
    }

    /// <summary>In a debug build, gives the configuration the tools' template unless it already has one.</summary>
    public static void Apply()
    {
        var debug = GameConfig.Instance?.Debug;
        if (!AppHost.IsDebugBuild || debug == null)
        {
            return;
        }

        debug.FPSCounterTemplate ??= s_Template ??= BuildTemplate();
    }

    private static SceneObject BuildTemplate()
    {
        var root = SceneObject.CreateTemplate(TemplateName);
        root.AddComponent<RectLayout>();
        root.AddComponent<Canvas>().SortOrder = SortOrder;

        var fps = new SceneObject(FpsObjectName);
        fps.Node.SetParent(root.Node, keepWorld: false);
        fps.AddComponent<Fps>().textColor = Color.FromHex("#FFE27A");

        var buttons = root.AddComponent<TestingButtons>();
        var strip = root.AddComponent<DebugStrip>();
        strip.Buttons = buttons;

        var bar = UiKit.Panel("Debug Bar", root.Node, UiKit.Bottom, new Vector2(1060f, 104f), new Vector2(0f, -14f), new Color(0f, 0f, 0f, 0.55f), 30f);
        bar.RaycastTarget = true;
        strip.FailButton = Pill(bar.Node, 0, "FAIL", Color.FromHex("#FF5A5F"), out _);
        strip.CompleteButton = Pill(bar.Node, 1, "WIN", Color.FromHex("#3DCB6C"), out _);
        strip.ReloadButton = Pill(bar.Node, 2, "RELOAD", Color.FromHex("#4D96FF"), out _);
        strip.NonFatalButton = Pill(bar.Node, 3, "ERROR", Color.FromHex("#FF9F1C"), out var caption);
        strip.NonFatalCaption = caption;
        strip.CrashButton = Pill(bar.Node, 4, "CRASH", Color.FromHex("#8E2430"), out _);

        var manager = root.AddComponent<FPSManager>();
        manager.ToggleButton = Pill(bar.Node, 5, "FPS", Color.FromHex("#6B7280"), out _);
        manager.FPSObject = fps;
        return root;
    }

    private static Button Pill(Node i_Bar, int i_Index, string i_Caption, Color i_Colour, out Text o_Caption)
    {
        const float k_Width = 164f;
        var x = (i_Index - 2.5f) * (k_Width + 8f);
        var image = UiKit.Panel(i_Caption + " Button", i_Bar, UiKit.Centre, new Vector2(k_Width, 80f), new Vector2(x, 0f), i_Colour, 40f);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        o_Caption = UiKit.Label("Caption", image.Node, UiKit.Centre, new Vector2(k_Width, 80f), Vector2.Zero, i_Caption, 34f, Color.White, 2f);
        return button;
    }
}
