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
    private Vector3[] m_Vertices = Array.Empty<Vector3>();
    private int[] m_Triangles = Array.Empty<int>();

    public int VertexCount => m_Vertices.Length;

    public int TriangleCount => m_Triangles.Length / 3;

    internal override bool AlwaysStatic => true;

    /// <summary>
    /// Sets the mesh (vertices in the node's local space, three indices a triangle) and rebuilds the collider.
    /// The arrays are copied.
    /// </summary>
    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"A triangle list needs three indices a triangle; {triangles.Length} were given.", nameof(triangles));
        }

        foreach (var index in triangles)
        {
            if ((uint)index >= (uint)vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(triangles), $"Index {index} is outside the {vertices.Length} vertices given.");
            }
        }

        m_Vertices = (Vector3[])vertices.Clone();
        m_Triangles = (int[])triangles.Clone();
        Rebuild();
    }

    internal override RigidBodyShape? CreateShape() => null;

    internal override ShapeInfo? AddShapes(PhysicsSimulation sim, JBody body, Vector3 framePosition, Quaternion frameRotation)
    {
        if (m_Triangles.Length == 0)
        {
            return null;
        }

        // The body sits on the node; the node's scale is baked into the vertices.
        var scale = Node.LossyScale;
        var scaled = new Vector3[m_Vertices.Length];
        for (var i = 0; i < scaled.Length; i++)
        {
            scaled[i] = (m_Vertices[i] + Center) * scale;
        }

        return sim.AddMesh(body, scaled, m_Triangles, this, IsTrigger);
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
