using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Plankway.Engine.Physics;

/// <summary>A convex collider shape, placed in its body's frame, that knows its collider.</summary>
internal sealed class OwnedShape : TransformedShape, IOwnedShape
{
    public OwnedShape(RigidBodyShape shape, JVector translation, JMatrix transformation, ShapeInfo info)
        : base(shape, translation, transformation)
    {
        Info = info;
    }

    public ShapeInfo Info { get; }
}
