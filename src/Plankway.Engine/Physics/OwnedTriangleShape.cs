using Jitter2.Collision.Shapes;

namespace Plankway.Engine.Physics;

/// <summary>One triangle of a mesh collider, linked to the collider it belongs to.</summary>
internal sealed class OwnedTriangleShape : TriangleShape, IOwnedShape
{
    public OwnedTriangleShape(TriangleMesh mesh, int index, ShapeInfo info)
        : base(mesh, index)
    {
        Info = info;
    }

    public ShapeInfo Info { get; }
}
