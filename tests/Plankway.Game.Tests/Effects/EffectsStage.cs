using Plankway.Engine;
using Plankway.Game.Tests.GameScenes;
using TarvelSDKSlim;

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
        m_Game = new GameSceneHost(static _ => Scenes.Register(k_Scene, static scene =>
        {
            FrameworkSceneAssembly.Build(scene);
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
