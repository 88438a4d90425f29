using Plankway.Engine.Core;
using Plankway.Engine.Ui;
using Plankway.Game.Scenes;
using TarvelSDKSlim;
using TarvelSDKSlim.MenuManagerV1;
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Ui;

/// <summary>
/// A scene with the framework's managers and a small screen tree under one registry:
/// "First A" and "Second A" (the same class), "Hidden B" (inactive, shown after a reset), "Group/Deep C" (nested),
/// and "Slow D", whose opening and closing take 0.5 s each. Every screen writes down its chain steps.
/// </summary>
internal static class MenuFixture
{
    public const string Name = "Menu fixture";
    public const string WithoutRegistry = "Menu fixture (no registry)";

    public static readonly List<string> Steps = [];

    public static void Register()
    {
        EngineScenes.Register(Name, static scene =>
        {
            FrameworkSceneAssembly.Build(scene);
            var root = new SceneObject("Screens");
            root.AddComponent<RectLayout>();
            root.AddComponent<Canvas>();
            Screen<ScreenA>(root.Node, "First A");
            Screen<ScreenA>(root.Node, "Second A");
            var b = Screen<ScreenB>(root.Node, "Hidden B");
            b.HideOnReset = false;
            b.SceneObject.SetActive(false);
            var group = new SceneObject("Group");
            group.Node.SetParent(root.Node, false);
            Screen<ScreenC>(group.Node, "Deep C");
            Screen<SlowScreenD>(root.Node, "Slow D");
            root.AddComponent<MenuScreensRefs>();
        });
        EngineScenes.Register(WithoutRegistry, static scene => FrameworkSceneAssembly.Build(scene));
    }

    private static T Screen<T>(Node parent, string name)
        where T : MenuScreenBase, new()
    {
        var obj = new SceneObject(name);
        obj.Node.SetParent(parent, false);
        obj.AddComponent<RectLayout>().Stretch();
        return obj.AddComponent<T>();
    }
}

internal class RecordingScreen : MenuScreenBase
{
    public override void OnScreenOpenStart()
    {
        MenuFixture.Steps.Add(Name + " open start");
        base.OnScreenOpenStart();
    }

    public override void OnScreenOpenEnd()
    {
        MenuFixture.Steps.Add(Name + " open end");
        base.OnScreenOpenEnd();
    }

    public override void OnScreenCloseStart()
    {
        MenuFixture.Steps.Add(Name + " close start");
        base.OnScreenCloseStart();
    }

    public override void OnScreenCloseEnd()
    {
        MenuFixture.Steps.Add(Name + " close end");
        base.OnScreenCloseEnd();
    }
}

internal sealed class ScreenA : RecordingScreen
{
}

internal sealed class ScreenB : RecordingScreen
{
}

internal sealed class ScreenC : RecordingScreen
{
}

/// <summary>Shows and hides itself over half a second before it ends its chain.</summary>
internal sealed class SlowScreenD : RecordingScreen
{
    public override void OpenAnim()
    {
        SceneObject.SetActive(true);
        CallLater("open", 0.5f, OnScreenOpenEnd);
    }

    public override void CloseAnim() => CallLater("close", 0.5f, () =>
    {
        OnScreenCloseEnd();
        SceneObject.SetActive(false);
    });
}
