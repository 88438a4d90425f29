using System.Numerics;
using Plankway.Engine.Core;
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
    private int m_NextChunkId = 1;

    public int Count => m_Meshes.Count;

    /// <summary>Raylib meshes held across every uploaded mesh.</summary>
    public int ChunkCount
    {
        get
        {
            var chunks = 0;
            foreach (var gpu in m_Meshes.Values)
            {
                foreach (var sub in gpu.SubMeshes)
                {
                    chunks += sub.Length;
                }
            }

            return chunks;
        }
    }

    /// <summary>How many times a mesh was (re)uploaded since the start.</summary>
    public int Uploads { get; private set; }

    /// <summary>How many times only a mesh's texture coordinates were written into what was uploaded.</summary>
    public int TexCoordUpdates { get; private set; }

    /// <summary>The uploaded mesh, or null when the mesh is empty or broken (reported once).</summary>
    public GpuMesh? Get(Mesh mesh, int frame)
    {
        if (!m_Meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh(mesh);
            m_Meshes.Add(mesh, gpu);
        }

        gpu.LastUsedFrame = frame;
        if (gpu.Version != mesh.Version)
        {
            if (!gpu.Broken && gpu.Version >= 0 && gpu.ShapeVersion == mesh.ShapeVersion)
            {
                UpdateTexCoords(gpu);
            }
            else
            {
                Upload(gpu);
            }
        }

        return gpu.Broken ? null : gpu;
    }

    /// <summary>Frees every mesh not drawn since <paramref name="oldestFrame"/>.</summary>
    public void ReleaseUnusedSince(int oldestFrame)
    {
        m_Stale.Clear();
        foreach (var pair in m_Meshes)
        {
            if (pair.Value.LastUsedFrame < oldestFrame)
            {
                m_Stale.Add(pair.Key);
            }
        }

        foreach (var mesh in m_Stale)
        {
            Free(m_Meshes[mesh]);
            m_Meshes.Remove(mesh);
        }

        m_Stale.Clear();
    }

    public void Dispose()
    {
        foreach (var gpu in m_Meshes.Values)
        {
            Free(gpu);
        }

        m_Meshes.Clear();
    }

    private static void Free(GpuMesh gpu)
    {
        foreach (var chunks in gpu.SubMeshes)
        {
            foreach (var chunk in chunks)
            {
                UnloadMesh(chunk);
            }
        }

        gpu.SubMeshes = [];
        gpu.ChunkIds = [];
        gpu.ChunkSources = [];
    }

    // Only the texture coordinates changed (a scrolling texture, every frame): they are written into the chunks'
    // coordinate buffers as they stand, so the chunks, their batching keys and their buffers stay the same.
    private void UpdateTexCoords(GpuMesh gpu)
    {
        var mesh = gpu.Source;
        gpu.Version = mesh.Version;
        TexCoordUpdates++;
        var sourceUvs = mesh.Uvs;
        for (var s = 0; s < gpu.SubMeshes.Length; s++)
        {
            var chunks = gpu.SubMeshes[s];
            for (var c = 0; c < chunks.Length; c++)
            {
                var chunk = chunks[c];
                var sources = gpu.ChunkSources[s][c];
                var uvs = chunk.TexCoordsAs<float>();
                for (var i = 0; i < sources.Length; i++)
                {
                    var uv = sourceUvs[sources[i]];
                    uvs[i * 2] = uv.X;
                    uvs[(i * 2) + 1] = uv.Y;
                }

                UpdateMeshBuffer(chunk, TexCoordBuffer, chunk.TexCoords, sources.Length * 2 * sizeof(float), 0);
            }
        }
    }

    /// <summary>Raylib's vertex buffer slot of the texture coordinates.</summary>
    private const int TexCoordBuffer = 1;

    private void Upload(GpuMesh gpu)
    {
        Free(gpu);
        Uploads++;
        var mesh = gpu.Source;
        gpu.Version = mesh.Version;
        var fault = mesh.Validate();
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
        gpu.ShapeVersion = mesh.ShapeVersion;
        var normals = mesh.Normals.Length == mesh.VertexCount ? mesh.Normals : mesh.ComputeSmoothNormals();
        gpu.SubMeshes = new RlMesh[mesh.SubMeshCount][];
        gpu.ChunkIds = new int[mesh.SubMeshCount][];
        gpu.ChunkSources = new int[mesh.SubMeshCount][][];
        var chunks = new List<RlMesh>();
        var sources = new List<int[]>();
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            chunks.Clear();
            sources.Clear();
            foreach (var piece in MeshChunk.Split(mesh.GetIndices(s)))
            {
                chunks.Add(BuildChunk(mesh, normals, piece));
                sources.Add(piece.SourceVertices);
            }

            gpu.SubMeshes[s] = chunks.ToArray();
            gpu.ChunkSources[s] = sources.ToArray();
            gpu.ChunkIds[s] = new int[chunks.Count];
            for (var c = 0; c < chunks.Count; c++)
            {
                gpu.ChunkIds[s][c] = m_NextChunkId++;
            }
        }
    }

    private static RlMesh BuildChunk(Mesh mesh, Vector3[] normals, MeshChunk piece)
    {
        var sources = piece.SourceVertices;
        var vertexCount = sources.Length;
        var chunk = new RlMesh(vertexCount, piece.Indices.Length / 3);
        chunk.AllocVertices();
        chunk.AllocNormals();
        chunk.AllocTexCoords();
        chunk.AllocIndices();
        var hasColors = mesh.Colors.Length == mesh.VertexCount;
        if (hasColors)
        {
            chunk.AllocColors();
        }

        var positions = chunk.VerticesAs<float>();
        var chunkNormals = chunk.NormalsAs<float>();
        var uvs = chunk.TexCoordsAs<float>();
        var vertices = mesh.Vertices;
        var sourceUvs = mesh.Uvs;
        var hasUvs = sourceUvs.Length == mesh.VertexCount;
        for (var i = 0; i < vertexCount; i++)
        {
            var src = sources[i];
            var p = vertices[src];
            var n = normals[src];
            positions[i * 3] = p.X;
            positions[i * 3 + 1] = p.Y;
            positions[i * 3 + 2] = p.Z;
            chunkNormals[i * 3] = n.X;
            chunkNormals[i * 3 + 1] = n.Y;
            chunkNormals[i * 3 + 2] = n.Z;
            var uv = hasUvs ? sourceUvs[src] : Vector2.Zero;
            uvs[i * 2] = uv.X;
            uvs[i * 2 + 1] = uv.Y;
        }

        if (hasColors)
        {
            var colors = chunk.ColorsAs<byte>();
            for (var i = 0; i < vertexCount; i++)
            {
                var c = mesh.Colors[sources[i]];
                colors[i * 4] = c.R8;
                colors[i * 4 + 1] = c.G8;
                colors[i * 4 + 2] = c.B8;
                colors[i * 4 + 3] = c.A8;
            }
        }

        piece.Indices.AsSpan().CopyTo(chunk.IndicesAs<ushort>());
        UploadMesh(ref chunk, false);
        return chunk;
    }
}
