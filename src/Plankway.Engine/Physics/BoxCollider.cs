using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Plankway.Engine.Physics;

/// <summary>A box collider; <see cref="Size"/> is its full extent in the node's local axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 m_Size = Vector3.One;

    public Vector3 Size
    {
        get => m_Size;
        set
        {
            m_Size = value;
            Rebuild();
        }
    }

    internal override RigidBodyShape? CreateShape()
    {
        const float smallest = 1e-4f;
        return new BoxShape(MathF.Max(MathF.Abs(m_Size.X), smallest), MathF.Max(MathF.Abs(m_Size.Y), smallest), MathF.Max(MathF.Abs(m_Size.Z), smallest));
    }
}
