/*
 * Carries a scene reference and no logic of its own.
 */
using Plankway.Engine.Core;


namespace Plankway.Game.Gameplay;

/// <summary>Sits on coins.</summary>
public class CoinHandler : Behaviour
{
    /// <summary>
    /// Null until assigned, so readers must check it.
    /// </summary>
    public SceneObject? Target;
}
