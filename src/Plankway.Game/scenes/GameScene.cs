using Plankway.Engine;

namespace TarvelSDKSlim;

/// <summary>The game scene: the framework objects, then the gameplay objects.</summary>
public static class GameScene
{
    public const string Name = "Game";

    public static void Register() => Scenes.Register(Name, Build);

    public static void Build(Scene i_Scene)
    {
        FrameworkSceneAssembly.Build(i_Scene);
    }
}
