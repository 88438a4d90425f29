using Plankway.Engine;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.GameScenes;

/// <summary>Variants of the game scene with one editor setting changed, as a level designer would save them.</summary>
internal static class ScenesForTests
{
    public const string WithoutBackend = "Game (analytics without backend)";
    public const string NewFlushMarker = "Game (flush marker 2)";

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
    }
}
