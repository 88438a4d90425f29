using Plankway.Engine;

namespace Plankway.Game.Gameplay;

/// <summary>Sits on coins.</summary>
public class CoinHandler : Behaviour
{
    public SceneObject? Target;
}
