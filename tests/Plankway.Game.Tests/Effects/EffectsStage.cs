using Plankway.Engine.Core;
using Plankway.Game.Tests.Scenes;
using TarvelSDKSlim;

// The engine's scene registry; the bare name Scenes is the test project's Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Effects;

/// <summary>
/// A scene with the framework's managers (so that a game reset can be raised) and whatever one test puts in it,
/// on the headless host at the fixed frame time.
/// </summary>
internal sealed class EffectsStage : IDisposable
{
    private const string k_Scene = "Effects stage";
    private static Action? s_Build;
    private readonly GameSceneHost m_Game;

    public EffectsStage(Action i_Build)
    {
        s_Build = i_Build;
        m_Game = new GameSceneHost(static _ => EngineScenes.Register(k_Scene, static scene =>
        {
            global::Plankway.Game.Scenes.FrameworkSceneAssembly.Build(scene);
            s_Build?.Invoke();
        }), i_Scene: k_Scene);
    }

    public Plankway.Engine.Hosting.HeadlessHost Host => m_Game.Host;

    public void ResetGame() => m_Game.Game.ResetGame();

    public void Dispose()
    {
        s_Build = null;
        m_Game.Dispose();
    }
}
