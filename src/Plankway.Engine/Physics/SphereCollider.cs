using Jitter2.Collision.Shapes;

namespace Plankway.Engine.Physics;

/// <summary>A sphere collider of <see cref="Radius"/> in the node's local space.</summary>
public sealed class SphereCollider : Collider
{
    private float m_Radius = 0.5f;

    public float Radius
    {
        get => m_Radius;
        set
        {
            m_Radius = value;
            Rebuild();
        }
    }

    internal override RigidBodyShape? CreateShape() => new SphereShape(MathF.Max(MathF.Abs(m_Radius), 1e-4f));
}
