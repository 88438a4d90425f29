using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Plankway.Engine.Physics;

/// <summary>
/// The triangles of a static mesh collider, made once and given to as many colliders as need them: the physics'
/// own triangle mesh (its vertex table and triangle neighbours) is built the first time one of them enters the
/// world and kept for the next, so a level that rebuilds the same road only adds its triangles to the world.
/// Vertices are in the collider node's local space; each triangle is solid from the side that (B−A)×(C−A)
/// points to.
/// </summary>
public sealed class CollisionMesh
{
    private readonly Vector3[] m_Vertices;
    private readonly int[] m_Triangles;
    // One road's slab is shared by the levels of every run in the process, and runs on other threads (tests side by
    // side) may enter a world at once: the physics' mesh is built and read under this lock, once a level load.
    private readonly object m_Lock = new();
    private TriangleMesh? m_Built;
    private Vector3 m_BuiltScale;
    private Vector3 m_BuiltCenter;

    /// <summary>The arrays are copied; every index must name one of the vertices and there are three a triangle.</summary>
    public CollisionMesh(Vector3[] vertices, int[] triangles)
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
    }

    public int VertexCount => m_Vertices.Length;

    public int TriangleCount => m_Triangles.Length / 3;

    /// <summary>How many times the physics' triangle mesh was built (a node of another scale or centre builds it again).</summary>
    public int Builds { get; private set; }

    /// <summary>
    /// The physics' triangle mesh of the vertices moved by <paramref name="center"/> and scaled by <paramref name="scale"/>,
    /// without the triangles too thin to have a side; null when none is left.
    /// </summary>
    internal TriangleMesh? For(Vector3 scale, Vector3 center)
    {
        lock (m_Lock)
        {
            return BuildFor(scale, center);
        }
    }

    private TriangleMesh? BuildFor(Vector3 scale, Vector3 center)
    {
        if (Builds > 0 && scale == m_BuiltScale && center == m_BuiltCenter)
        {
            return m_Built;
        }

        // The vertices as they stand and the triangles that have a side: no soup of separate triangles to weld again.
        var vertices = new JVector[m_Vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = ((m_Vertices[i] + center) * scale).ToJ();
        }

        var kept = new int[m_Triangles.Length];
        var count = 0;
        for (var t = 0; t < TriangleCount; t++)
        {
            var ia = m_Triangles[3 * t];
            var ib = m_Triangles[(3 * t) + 1];
            var ic = m_Triangles[(3 * t) + 2];
            var a = (m_Vertices[ia] + center) * scale;
            var b = (m_Vertices[ib] + center) * scale;
            var c = (m_Vertices[ic] + center) * scale;
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-14f)
            {
                continue;
            }

            kept[count++] = ia;
            kept[count++] = ib;
            kept[count++] = ic;
        }

        m_Built = count == 0 ? null : new TriangleMesh(vertices, kept.AsSpan(0, count), true);
        m_BuiltScale = scale;
        m_BuiltCenter = center;
        Builds++;
        return m_Built;
    }
}
