using Jitter2.Collision.Shapes;

namespace Plankway.Engine.Physics;

/// <summary>
/// One triangle of a mesh collider, linked to the collider it belongs to now: a mesh's triangles outlive a body that
/// leaves the world and are handed to the next collider of the same mesh.
/// </summary>
internal sealed class OwnedTriangleShape : TriangleShape, IOwnedShape
{
    public OwnedTriangleShape(TriangleMesh mesh, int index, ShapeInfo info)
        : base(mesh, index)
    {
        Info = info;
    }

    public ShapeInfo Info { get; set; }
}
