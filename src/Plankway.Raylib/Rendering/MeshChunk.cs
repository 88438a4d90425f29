namespace Plankway.Raylib.Rendering;

/// <summary>
/// One piece of a sub-mesh small enough for 16-bit indices: which source vertices it uses (in its own order)
/// and its triangles over them, wound for OpenGL (each triangle's second and third corners swapped).
/// </summary>
internal sealed class MeshChunk
{
    public MeshChunk(int[] sourceVertices, ushort[] indices)
    {
        SourceVertices = sourceVertices;
        Indices = indices;
    }

    public int[] SourceVertices { get; }
    public ushort[] Indices { get; }

    /// <summary>Splits a sub-mesh's triangles into chunks of at most <paramref name="maxVertices"/> vertices each.</summary>
    public static List<MeshChunk> Split(int[] indices, int maxVertices = GpuMeshCache.MaxChunkVertices)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVertices, 3);
        var chunks = new List<MeshChunk>();
        var remap = new Dictionary<int, int>();
        var vertices = new List<int>();
        var local = new List<ushort>();
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            var fresh = 0;
            for (var k = 0; k < 3; k++)
            {
                if (!remap.ContainsKey(indices[t + k]))
                {
                    fresh++;
                }
            }

            if (vertices.Count + fresh > maxVertices)
            {
                chunks.Add(new MeshChunk(vertices.ToArray(), local.ToArray()));
                remap.Clear();
                vertices.Clear();
                local.Clear();
            }

            local.Add(Local(indices[t]));
            local.Add(Local(indices[t + 2]));
            local.Add(Local(indices[t + 1]));
        }

        if (local.Count > 0)
        {
            chunks.Add(new MeshChunk(vertices.ToArray(), local.ToArray()));
        }

        return chunks;

        ushort Local(int index)
        {
            if (!remap.TryGetValue(index, out var id))
            {
                id = vertices.Count;
                vertices.Add(index);
                remap.Add(index, id);
            }

            return (ushort)id;
        }
    }
}
