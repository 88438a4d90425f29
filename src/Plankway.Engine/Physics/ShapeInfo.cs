using JBody = Jitter2.Dynamics.RigidBody;

namespace Plankway.Engine.Physics;

/// <summary>
/// What the simulation knows about one collider: the body carrying it, whether it only senses overlaps,
/// and the engine object that owns it. Every Jitter shape made for the collider points back here.
/// </summary>
internal sealed class ShapeInfo
{
    public ShapeInfo(ulong id, JBody body, object? owner, bool isTrigger)
    {
        Id = id;
        Body = body;
        Owner = owner;
        IsTrigger = isTrigger;
    }

    public ulong Id { get; }
    public JBody Body { get; }
    public object? Owner { get; }
    public bool IsTrigger { get; set; }

    /// <summary>False once the collider's shapes have left the world; queued events for it are dropped.</summary>
    public bool IsLive { get; set; } = true;

    /// <summary>The Jitter shapes that belong to this collider (one, or one per mesh triangle).</summary>
    public List<Jitter2.Collision.Shapes.RigidBodyShape> Shapes { get; } = new();
}
