using System.Numerics;
using Jitter2.Collision.Shapes;
using Plankway.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Plankway.Engine.Physics;

/// <summary>
/// A static triangle-mesh collider, such as a road. The mesh is given in the node's local space; each
/// triangle is solid from the side that (B−A)×(C−A) points to, so the winding must point out of the solid.
/// The collider never moves with a rigid body; it follows its node like any static collider.
/// </summary>
public sealed class MeshCollider : Collider
{
    private CollisionMesh? m_Mesh;

    public int VertexCount => m_Mesh?.VertexCount ?? 0;

    public int TriangleCount => m_Mesh?.TriangleCount ?? 0;

    /// <summary>The triangles this collider stands for (null before a mesh is set).</summary>
    public CollisionMesh? Mesh => m_Mesh;

    internal override bool AlwaysStatic => true;

    /// <summary>
    /// Sets the mesh (vertices in the node's local space, three indices a triangle) and rebuilds the collider.
    /// The arrays are copied.
    /// </summary>
    public void SetMesh(Vector3[] vertices, int[] triangles) => SetMesh(new CollisionMesh(vertices, triangles));

    /// <summary>
    /// Sets a mesh that other colliders may share and rebuilds the collider; the physics' triangle mesh is built
    /// once for all of them (per node scale and centre).
    /// </summary>
    public void SetMesh(CollisionMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        m_Mesh = mesh;
        Rebuild();
    }

    internal override RigidBodyShape? CreateShape() => null;

    internal override ShapeInfo? AddShapes(PhysicsSimulation sim, JBody body, Vector3 framePosition, Quaternion frameRotation)
    {
        if (m_Mesh is null || m_Mesh.TriangleCount == 0)
        {
            return null;
        }

        // The body sits on the node; the node's scale is baked into the vertices.
        return sim.AddMesh(body, m_Mesh.For(Node.LossyScale, Center), this, IsTrigger);
    }

    internal override void FollowNode()
    {
        if (m_StaticBody is null)
        {
            return;
        }

        var node = Node;
        m_StaticBody.Position = node.Position.ToJ();
        m_StaticBody.Orientation = node.Rotation.ToJ();
        m_NodeVersion = node.Version;
    }
}
