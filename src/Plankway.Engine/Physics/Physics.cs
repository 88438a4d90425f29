using System.Numerics;
using Plankway.Engine.Core;

namespace Plankway.Engine.Physics;

/// <summary>Shortcuts to the running game's <see cref="PhysicsWorld"/>.</summary>
public static class Physics
{
    /// <summary>World gravity of the current runtime, units per second squared.</summary>
    public static Vector3 Gravity
    {
        get => Runtime.Current.GetService<PhysicsWorld>().Gravity;
        set => Runtime.Current.GetService<PhysicsWorld>().Gravity = value;
    }
}
