using System.Numerics;
using Plankway.Engine.Core;

namespace Plankway.Engine.Rendering;

/// <summary>
/// Triangle mesh data: per-vertex positions, normals, texture coordinates and colours, and one or more
/// sub-meshes, each a list of triangle indices drawn with its own material.
/// Winding: a triangle is seen from its front when its corners run clockwise on screen (the world is
/// +X right, +Y up, +Z forward); its face normal is <c>Cross(b - a, c - a)</c>.
/// The arrays are held, not copied: after editing one in place call <see cref="MarkChanged"/>, so the
/// drawing side uploads it again (every setter does that by itself).
/// </summary>
public sealed class Mesh
{
    private Vector3[] m_Vertices = [];
    private Vector3[] m_Normals = [];
    private Vector2[] m_Uvs = [];
    private Color[] m_Colors = [];
    private readonly List<int[]> m_SubMeshes = [];
    private Bounds m_Bounds;

    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>
    /// Optionally, a coarser mesh of the same shape and size that the renderer may draw instead where this one covers
    /// only a few pixels (a distant tree, an eye): the same picture for a fraction of the triangles. Not copied by
    /// <see cref="Copy"/>, since a copy is made to be edited.
    /// </summary>
    public Mesh? LowDetail { get; set; }

    /// <summary>
    /// A private copy: every array and sub-mesh is copied, so editing the copy (scrolling its texture
    /// coordinates, say) leaves every other holder of this mesh alone.
    /// </summary>
    public Mesh Copy(string? name = null)
    {
        var copy = new Mesh(name ?? Name + " (copy)")
        {
            m_Vertices = (Vector3[])m_Vertices.Clone(),
            m_Normals = (Vector3[])m_Normals.Clone(),
            m_Uvs = (Vector2[])m_Uvs.Clone(),
            m_Colors = (Color[])m_Colors.Clone(),
            m_Bounds = m_Bounds,
        };
        foreach (var indices in m_SubMeshes)
        {
            copy.m_SubMeshes.Add((int[])indices.Clone());
        }

        copy.MarkChanged();
        return copy;
    }

    /// <summary>Bumps on every change, so that caches (GPU buffers) know when to rebuild.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Bumps on every change but a new set of texture coordinates through <see cref="Uvs"/>: while it stands still, a
    /// cache may take over the new coordinates into what it built instead of building it again (a scrolling texture
    /// sets them every frame).
    /// </summary>
    public int ShapeVersion { get; private set; }

    public int VertexCount => m_Vertices.Length;

    public Vector3[] Vertices
    {
        get => m_Vertices;
        set
        {
            m_Vertices = value ?? [];
            MarkChanged();
        }
    }

    /// <summary>One normal per vertex, or empty (then <see cref="RecalculateNormals"/> is used on upload).</summary>
    public Vector3[] Normals
    {
        get => m_Normals;
        set
        {
            m_Normals = value ?? [];
            MarkChanged();
        }
    }

    public Vector2[] Uvs
    {
        get => m_Uvs;
        set
        {
            var old = m_Uvs.Length;
            m_Uvs = value ?? [];

            // Coordinates for every vertex before and after: only they changed. Any other count changes what is built.
            if (old != VertexCount || m_Uvs.Length != VertexCount)
            {
                ShapeVersion++;
            }

            Version++;
        }
    }

    /// <summary>One colour per vertex, or empty for white.</summary>
    public Color[] Colors
    {
        get => m_Colors;
        set
        {
            m_Colors = value ?? [];
            MarkChanged();
        }
    }

    public Bounds Bounds
    {
        get => m_Bounds;
        set => m_Bounds = value;
    }

    public int SubMeshCount
    {
        get => m_SubMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (m_SubMeshes.Count > value)
            {
                m_SubMeshes.RemoveAt(m_SubMeshes.Count - 1);
            }

            while (m_SubMeshes.Count < value)
            {
                m_SubMeshes.Add([]);
            }

            MarkChanged();
        }
    }

    /// <summary>
    /// Sets the triangles of one sub-mesh (three indices a triangle). The vertices must be set first:
    /// every index is checked against them. The sub-mesh count grows to hold <paramref name="subMesh"/>.
    /// </summary>
    public void SetIndices(int subMesh, int[] indices)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException(
                $"Mesh '{Name}': sub-mesh {subMesh} has {indices.Length} indices, not a multiple of 3.", nameof(indices));
        }

        for (var i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)m_Vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(indices),
                    $"Mesh '{Name}': sub-mesh {subMesh} index {i} is {indices[i]}, but the mesh has {m_Vertices.Length} vertices.");
            }
        }

        while (m_SubMeshes.Count <= subMesh)
        {
            m_SubMeshes.Add([]);
        }

        m_SubMeshes[subMesh] = indices;
        MarkChanged();
    }

    public int[] GetIndices(int subMesh)
    {
        if ((uint)subMesh >= (uint)m_SubMeshes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh),
                $"Mesh '{Name}' has {m_SubMeshes.Count} sub-meshes; there is no sub-mesh {subMesh}.");
        }

        return m_SubMeshes[subMesh];
    }

    /// <summary>Every sub-mesh's triangles in one new array, sub-mesh 0 first (for a mesh collider).</summary>
    public int[] GetAllIndices()
    {
        var total = 0;
        foreach (var indices in m_SubMeshes)
        {
            total += indices.Length;
        }

        var all = new int[total];
        var at = 0;
        foreach (var indices in m_SubMeshes)
        {
            indices.CopyTo(all, at);
            at += indices.Length;
        }

        return all;
    }

    /// <summary>Triangles over all sub-meshes.</summary>
    public int TriangleCount
    {
        get
        {
            var total = 0;
            foreach (var indices in m_SubMeshes)
            {
                total += indices.Length / 3;
            }

            return total;
        }
    }

    /// <summary>Removes every vertex, attribute and sub-mesh.</summary>
    public void Clear()
    {
        m_Vertices = [];
        m_Normals = [];
        m_Uvs = [];
        m_Colors = [];
        m_SubMeshes.Clear();
        m_Bounds = default;
        MarkChanged();
    }

    public void MarkChanged()
    {
        Version++;
        ShapeVersion++;
    }

    /// <summary>The smallest box holding every vertex (a zero box at the origin for an empty mesh).</summary>
    public void RecalculateBounds()
    {
        if (m_Vertices.Length == 0)
        {
            m_Bounds = default;
            return;
        }

        Vector3 min = m_Vertices[0], max = m_Vertices[0];
        for (var i = 1; i < m_Vertices.Length; i++)
        {
            min = Vector3.Min(min, m_Vertices[i]);
            max = Vector3.Max(max, m_Vertices[i]);
        }

        m_Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex takes the area-weighted sum of the faces that use it.</summary>
    public void RecalculateNormals()
    {
        m_Normals = ComputeSmoothNormals();
        MarkChanged();
    }

    /// <summary>The normals <see cref="RecalculateNormals"/> would set, without changing the mesh (a renderer uses them for meshes that carry none).</summary>
    public Vector3[] ComputeSmoothNormals()
    {
        var normals = new Vector3[m_Vertices.Length];
        foreach (var indices in m_SubMeshes)
        {
            for (var t = 0; t + 2 < indices.Length; t += 3)
            {
                int a = indices[t], b = indices[t + 1], c = indices[t + 2];
                if ((uint)a >= (uint)normals.Length || (uint)b >= (uint)normals.Length || (uint)c >= (uint)normals.Length)
                {
                    continue;
                }

                var face = Vector3.Cross(m_Vertices[b] - m_Vertices[a], m_Vertices[c] - m_Vertices[a]);
                normals[a] += face;
                normals[b] += face;
                normals[c] += face;
            }
        }

        for (var i = 0; i < normals.Length; i++)
        {
            var length = normals[i].Length();
            normals[i] = length > 1e-12f ? normals[i] / length : Vector3.UnitY;
        }

        return normals;
    }

    /// <summary>
    /// Checks that the attribute arrays match the vertex count and the indices are in range;
    /// answers null when the mesh is sound, else a message naming the fault.
    /// </summary>
    public string? Validate()
    {
        var n = m_Vertices.Length;
        if (m_Normals.Length != 0 && m_Normals.Length != n)
        {
            return $"Mesh '{Name}': {m_Normals.Length} normals for {n} vertices.";
        }

        if (m_Uvs.Length != 0 && m_Uvs.Length != n)
        {
            return $"Mesh '{Name}': {m_Uvs.Length} uvs for {n} vertices.";
        }

        if (m_Colors.Length != 0 && m_Colors.Length != n)
        {
            return $"Mesh '{Name}': {m_Colors.Length} colours for {n} vertices.";
        }

        for (var s = 0; s < m_SubMeshes.Count; s++)
        {
            var indices = m_SubMeshes[s];
            for (var i = 0; i < indices.Length; i++)
            {
                if ((uint)indices[i] >= (uint)n)
                {
                    return $"Mesh '{Name}': sub-mesh {s} index {i} is {indices[i]}, but the mesh has {n} vertices.";
                }
            }
        }

        return null;
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {SubMeshCount} sub-meshes)";
}
