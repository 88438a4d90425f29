using System.Numerics;
using System.Text.Json;
using Plankway.Engine.Core;
using Plankway.Engine.Ui;
using Plankway.Game.Scenes;
using Plankway.Game.Tests.Scenes;
using TarvelSDKSlim;
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Ads;

/// <summary>
/// The real game scene, with or without the demo network behind the ad facade (the network is taken away
/// again on dispose), and handles on the ad canvases as the player sees them.
/// </summary>
internal sealed class AdsGame : IDisposable
{
    public AdsGame(bool i_DemoNetwork, Action<GameSceneHost>? i_BeforeLoad = null, float i_Dpi = 160f)
    {
        Network = i_DemoNetwork ? new DemoAdNetwork() : null;
        AdsManager.UseNetwork(Network);
        Game = new GameSceneHost(i_BeforeLoad);
        Game.Host.Step();
    }

    public GameSceneHost Game { get; }

    public DemoAdNetwork? Network { get; }

    public AdsInterstitialPreview Preview => EngineScenes.FindFirst<AdsInterstitialPreview>(true)!;

    public AdsScreensDummy Screens => EngineScenes.FindFirst<AdsScreensDummy>(true)!;

    public AdsBannerBgPanel Panel => EngineScenes.FindFirst<AdsBannerBgPanel>(true)!;

    public AdsDebugButtons DebugButtons => EngineScenes.FindFirst<AdsDebugButtons>(true)!;

    public SceneObject BannerPlaceholder => Panel.Node.FindDeepChild(DemoAdNetwork.BannerPlaceholderName)!.SceneObject;

    public Button DebugTrigger => EngineScenes.FindRoot(FrameworkSceneAssembly.ManagersObjectName)!.Node
        .FindDeepChild<Button>(AdsCanvasAssembly.DebugTriggerName)!;

    public string AdsLog => Path.Combine(Game.DataDirectory, DemoAdNetwork.LogFileName);

    /// <summary>Presses and releases at the centre of the control's screen rectangle.</summary>
    public void TapOnScreen(Component i_Control)
    {
        var rect = i_Control.GetComponent<RectLayout>()!.GetScreenRect();
        Game.Host.Tap(new Vector2(rect.X + (rect.Width * 0.5f), rect.Y + (rect.Height * 0.5f)));
    }

    /// <summary>The calls and events in "ads.jsonl", as "name placement".</summary>
    public List<string> Logged()
    {
        var lines = new List<string>();
        if (!File.Exists(AdsLog))
        {
            return lines;
        }

        foreach (var line in File.ReadAllLines(AdsLog))
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            var parameters = root.GetProperty("params");
            var text = root.GetProperty("event").GetString() + " " + parameters.GetProperty("placement").GetString();
            if (parameters.TryGetProperty("success", out var success))
            {
                text += " " + success.GetBoolean();
            }

            lines.Add(text);
        }

        return lines;
    }

    public void Dispose()
    {
        Game.Dispose();
        AdsManager.UseNetwork(null);
    }
}
