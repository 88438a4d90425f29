using Plankway.Engine.Core;

// The engine's scene registry; the bare name Scenes means the game's Plankway.Game.Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Scenes;

/// <summary>The game scene: the framework objects, then the gameplay objects.</summary>
public static class GameScene
{
    public const string Name = "Game";

    public static void Register() => EngineScenes.Register(Name, Build);

    public static void Build(Scene i_Scene)
    {
        Options.PlayerOptions.Apply();
        FrameworkSceneAssembly.BuildOrKeep(i_Scene);
        GameplaySceneAssembly.Build();
    }
}
