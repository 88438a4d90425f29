using System.Numerics;
using Plankway.Engine;
using Plankway.Engine.Rendering;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Plankway.Raylib.Rendering;

/// <summary>
/// Uploads engine meshes to the GPU on first use and again whenever their version changes, and frees them
/// when they are no longer drawn. Our meshes show their front when the corners run clockwise on screen;
/// OpenGL's front is counter-clockwise, so every triangle's winding is reversed on upload.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    public const int MaxChunkVertices = 65535;

    private readonly Dictionary<Mesh, GpuMesh> m_Meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> m_Stale = [];
    private readonly Dictionary<int, int> m_Remap = [];
    private readonly List<int> m_LocalVertices = [];
    private readonly List<int> m_LocalIndices = [];
    private int m_NextChunkId = 1;

    public int Count => m_Meshes.Count;

    /// <summary>The uploaded mesh, or null when the mesh is empty or broken (reported once).</summary>
    public GpuMesh? Get(Mesh mesh, int frame)
    {
        if (!m_Meshes.TryGetValue(mesh, out GpuMesh? gpu))
        {
            gpu = new GpuMesh(mesh);
            m_Meshes.Add(mesh, gpu);
        }

        gpu.LastUsedFrame = frame;
        if (gpu.Version != mesh.Version)
        {
            Upload(gpu);
        }

        return gpu.Broken ? null : gpu;
    }

    /// <summary>Frees every mesh not drawn since <paramref name="oldestFrame"/>.</summary>
    public void ReleaseUnusedSince(int oldestFrame)
    {
        m_Stale.Clear();
        foreach (KeyValuePair<Mesh, GpuMesh> pair in m_Meshes)
        {
            if (pair.Value.LastUsedFrame < oldestFrame)
            {
                m_Stale.Add(pair.Key);
            }
        }

        foreach (Mesh mesh in m_Stale)
        {
            Free(m_Meshes[mesh]);
            m_Meshes.Remove(mesh);
        }

        m_Stale.Clear();
    }

    public void Dispose()
    {
        foreach (GpuMesh gpu in m_Meshes.Values)
        {
            Free(gpu);
        }

        m_Meshes.Clear();
    }

    private static void Free(GpuMesh gpu)
    {
        foreach (RlMesh[] chunks in gpu.SubMeshes)
        {
            foreach (RlMesh chunk in chunks)
            {
                UnloadMesh(chunk);
            }
        }

        gpu.SubMeshes = [];
        gpu.ChunkIds = [];
    }

    private void Upload(GpuMesh gpu)
    {
        Free(gpu);
        Mesh mesh = gpu.Source;
        gpu.Version = mesh.Version;
        string? fault = mesh.Validate();
        if (fault is not null)
        {
            if (!gpu.Broken)
            {
                EngineLog.Warn($"{fault} It is not drawn until it is fixed.");
            }

            gpu.Broken = true;
            return;
        }

        gpu.Broken = false;
        Vector3[] normals = mesh.Normals.Length == mesh.VertexCount ? mesh.Normals : mesh.ComputeSmoothNormals();
        gpu.SubMeshes = new RlMesh[mesh.SubMeshCount][];
        gpu.ChunkIds = new int[mesh.SubMeshCount][];
        var chunks = new List<RlMesh>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            chunks.Clear();
            int[] indices = mesh.GetIndices(s);
            m_Remap.Clear();
            m_LocalVertices.Clear();
            m_LocalIndices.Clear();
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                int fresh = 0;
                for (int k = 0; k < 3; k++)
                {
                    if (!m_Remap.ContainsKey(indices[t + k]))
                    {
                        fresh++;
                    }
                }

                if (m_LocalVertices.Count + fresh > MaxChunkVertices)
                {
                    chunks.Add(BuildChunk(mesh, normals));
                    m_Remap.Clear();
                    m_LocalVertices.Clear();
                    m_LocalIndices.Clear();
                }

                // Reversed winding: a, c, b.
                m_LocalIndices.Add(Local(indices[t]));
                m_LocalIndices.Add(Local(indices[t + 2]));
                m_LocalIndices.Add(Local(indices[t + 1]));
            }

            if (m_LocalIndices.Count > 0)
            {
                chunks.Add(BuildChunk(mesh, normals));
            }

            gpu.SubMeshes[s] = chunks.ToArray();
            gpu.ChunkIds[s] = new int[chunks.Count];
            for (int c = 0; c < chunks.Count; c++)
            {
                gpu.ChunkIds[s][c] = m_NextChunkId++;
            }
        }
    }

    private int Local(int index)
    {
        if (!m_Remap.TryGetValue(index, out int local))
        {
            local = m_LocalVertices.Count;
            m_LocalVertices.Add(index);
            m_Remap.Add(index, local);
        }

        return local;
    }

    private RlMesh BuildChunk(Mesh mesh, Vector3[] normals)
    {
        int vertexCount = m_LocalVertices.Count;
        var chunk = new RlMesh(vertexCount, m_LocalIndices.Count / 3);
        chunk.AllocVertices();
        chunk.AllocNormals();
        chunk.AllocTexCoords();
        chunk.AllocIndices();
        bool hasColors = mesh.Colors.Length == mesh.VertexCount;
        if (hasColors)
        {
            chunk.AllocColors();
        }

        Span<float> positions = chunk.VerticesAs<float>();
        Span<float> chunkNormals = chunk.NormalsAs<float>();
        Span<float> uvs = chunk.TexCoordsAs<float>();
        Span<ushort> chunkIndices = chunk.IndicesAs<ushort>();
        Vector3[] vertices = mesh.Vertices;
        Vector2[] sourceUvs = mesh.Uvs;
        bool hasUvs = sourceUvs.Length == mesh.VertexCount;
        for (int i = 0; i < vertexCount; i++)
        {
            int src = m_LocalVertices[i];
            Vector3 p = vertices[src];
            Vector3 n = normals[src];
            positions[i * 3] = p.X;
            positions[i * 3 + 1] = p.Y;
            positions[i * 3 + 2] = p.Z;
            chunkNormals[i * 3] = n.X;
            chunkNormals[i * 3 + 1] = n.Y;
            chunkNormals[i * 3 + 2] = n.Z;
            Vector2 uv = hasUvs ? sourceUvs[src] : Vector2.Zero;
            uvs[i * 2] = uv.X;
            uvs[i * 2 + 1] = uv.Y;
        }

        if (hasColors)
        {
            Span<byte> colors = chunk.ColorsAs<byte>();
            for (int i = 0; i < vertexCount; i++)
            {
                Color c = mesh.Colors[m_LocalVertices[i]];
                colors[i * 4] = ToByte(c.R);
                colors[i * 4 + 1] = ToByte(c.G);
                colors[i * 4 + 2] = ToByte(c.B);
                colors[i * 4 + 3] = ToByte(c.A);
            }
        }

        for (int i = 0; i < m_LocalIndices.Count; i++)
        {
            chunkIndices[i] = (ushort)m_LocalIndices[i];
        }

        UploadMesh(ref chunk, false);
        return chunk;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
