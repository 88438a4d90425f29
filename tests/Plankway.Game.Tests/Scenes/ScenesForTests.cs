using Plankway.Engine;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.GameScenes;

/// <summary>Variants of the game scene with one editor setting changed, as a level designer would save them.</summary>
internal static class ScenesForTests
{
    public const string WithoutBackend = "Game (analytics without backend)";
    public const string NewFlushMarker = "Game (flush marker 2)";
    public const string StarsOffByDefault = "Game (rate-us stars off)";
    public const string HapticsOff = "Game (haptics switched off)";
    public const string CountingFlowManager = "Game (flow manager counting remote notifications)";

    public static void Register()
    {
        Scenes.Register(WithoutBackend, static scene =>
        {
            var managers = FrameworkSceneAssembly.Build(scene);
            managers.Analytics.AnalyticsServices = eAnalyticsServices.Facebook | eAnalyticsServices.GameAnalytics;
        });
        Scenes.Register(NewFlushMarker, static scene =>
        {
            var managers = FrameworkSceneAssembly.Build(scene);
            managers.RemoteSettings.FirebaseRemoteConfig.FlushDeviceConfig = "2";
        });
        Scenes.Register(StarsOffByDefault, static scene =>
        {
            var managers = FrameworkSceneAssembly.Build(scene);
            var popup = managers.InteractionManager.RateUsPopup!;
            popup.StarsOnByDefault = false;
            popup.onStarsDefaultStateChange(); // what the editor does when the box is unticked
        });
        Scenes.Register(CountingFlowManager, static scene =>
        {
            // Placed before the framework's own manager, so it is the one the singleton keeps.
            var flow = new SceneObject("CountingGameManager").AddComponent<GameFlow.CountingGameManager>();
            var managers = FrameworkSceneAssembly.Build(scene);
            managers.GameManager = flow;
        });
        Scenes.Register(HapticsOff, static scene =>
        {
            var managers = FrameworkSceneAssembly.Build(scene);
            managers.IsHapticEnabled = false;
        });
    }
}
