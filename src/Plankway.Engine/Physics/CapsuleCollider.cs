using Jitter2.Collision.Shapes;

namespace Plankway.Engine.Physics;

/// <summary>
/// A capsule collider standing along the node's local y axis. <see cref="Height"/> is the whole height,
/// caps included; a height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float m_Radius = 0.5f;
    private float m_Height = 2f;

    public float Radius
    {
        get => m_Radius;
        set
        {
            m_Radius = value;
            Rebuild();
        }
    }

    public float Height
    {
        get => m_Height;
        set
        {
            m_Height = value;
            Rebuild();
        }
    }

    internal override RigidBodyShape? CreateShape()
    {
        var radius = MathF.Max(MathF.Abs(m_Radius), 1e-4f);
        return new CapsuleShape(radius, MathF.Max(MathF.Abs(m_Height) - (2 * radius), 0f));
    }
}
