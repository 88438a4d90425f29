using Plankway.Game.Scenes;
using TarvelSDKSlim;

// The engine's scene registry; the bare name Scenes means the game's Plankway.Game.Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Scenes;

/// <summary>Variants of the game scene with one editor setting changed, as a level designer would save them.</summary>
internal static class ScenesForTests
{
    public const string WithoutBackend = "Game (analytics without backend)";
    public const string NewFlushMarker = "Game (flush marker 2)";
    public const string StarsOffByDefault = "Game (rate-us stars off)";
    public const string HapticsOff = "Game (haptics switched off)";
    public const string CountingFlowManager = "Game (flow manager counting remote notifications)";
    public const string InterstitialProbe = "Game (analytics recording interstitial requests)";

    public static void Register()
    {
        EngineScenes.Register(WithoutBackend, static scene =>
        {
            var managers = FrameworkSceneAssembly.Build(scene);
            managers.Analytics.AnalyticsServices = eAnalyticsServices.Facebook | eAnalyticsServices.GameAnalytics;
        });
        EngineScenes.Register(NewFlushMarker, static scene =>
        {
            var managers = FrameworkSceneAssembly.Build(scene);
            managers.RemoteSettings.FirebaseRemoteConfig.FlushDeviceConfig = "2";
        });
        EngineScenes.Register(StarsOffByDefault, static scene =>
        {
            var managers = FrameworkSceneAssembly.Build(scene);
            var popup = managers.InteractionManager.RateUsPopup!;
            popup.StarsOnByDefault = false;
            popup.onStarsDefaultStateChange(); // what the editor does when the box is unticked
        });
        EngineScenes.Register(CountingFlowManager, static scene =>
        {
            // Placed before the framework's own manager, so it is the one the singleton keeps.
            var flow = new Plankway.Engine.Core.SceneObject("CountingGameManager").AddComponent<GameFlow.CountingGameManager>();
            var managers = FrameworkSceneAssembly.Build(scene);
            managers.GameManager = flow;
        });
        EngineScenes.Register(InterstitialProbe, static scene =>
        {
            // Placed before the framework's own manager, so it is the one the singleton keeps.
            var analytics = new Plankway.Engine.Core.SceneObject("InterstitialProbeAnalytics").AddComponent<Analytics.InterstitialProbeAnalytics>();
            var managers = FrameworkSceneAssembly.Build(scene);
            managers.Analytics = analytics;
        });
        EngineScenes.Register(HapticsOff, static scene =>
        {
            var managers = FrameworkSceneAssembly.Build(scene);
            managers.IsHapticEnabled = false;
        });
    }
}
