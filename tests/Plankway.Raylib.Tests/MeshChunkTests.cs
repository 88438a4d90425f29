/*
 * Checks how MeshChunk.Split cuts a triangle list into chunks small enough for 16-bit indices.
 * Each chunk numbers its own vertices from zero, and SourceVertices maps those numbers back to the
 * source mesh. The tests use that map to rebuild the source triangles, undoing the swap of the
 * last two corners that Split makes in each one.
 */
using Plankway.Raylib.Rendering;

namespace Plankway.Raylib.Tests;

/// <summary>Chunk splitting is pure data: these tests never touch the native library.</summary>
public sealed class MeshChunkTests
{
    [Fact]
    public void SmallSubMeshStaysOneChunkWithReversedWinding()
    {
        var chunks = MeshChunk.Split([5, 7, 9, 9, 7, 11]);
        var chunk = Assert.Single(chunks);
        // (5, 7, 9) is sent as (5, 9, 7) and (9, 7, 11) as (9, 11, 7); vertices are numbered as met.
        Assert.Equal([5, 9, 7, 11], chunk.SourceVertices);
        Assert.Equal(new ushort[] { 0, 1, 2, 1, 3, 2 }, chunk.Indices);
    }

    /// <summary>
    /// With a limit of 3 no two neighbouring triangles fit together, so 10 quads need 20 chunks;
    /// the other rows let chunks hold several triangles.
    /// </summary>
    [Theory]
    [InlineData(3, 10)]
    [InlineData(4, 10)]
    [InlineData(7, 25)]
    public void LargeSubMeshesSplitWithoutLosingOrBreakingATriangle(int maxVertices, int quads)
    {
        // A strip of quads: every triangle shares vertices with its neighbours.
        var indices = new List<int>();
        for (var q = 0; q < quads; q++)
        {
            var v = q * 2;
            // Quad 0 gives (0, 2, 1) and (1, 2, 3), quad 1 gives (2, 4, 3) and (3, 4, 5): vertices
            // 2 and 3 are shared and must be repeated wherever a cut falls between them.
            indices.AddRange([v, v + 2, v + 1, v + 1, v + 2, v + 3]);
        }

        var chunks = MeshChunk.Split(indices.ToArray(), maxVertices);
        Assert.True(chunks.Count > 1);
        var rebuilt = new List<int>();
        foreach (var chunk in chunks)
        {
            Assert.InRange(chunk.SourceVertices.Length, 3, maxVertices);
            for (var i = 0; i < chunk.Indices.Length; i += 3)
            {
                // Undo the winding swap to compare with the source triangles.
                rebuilt.Add(chunk.SourceVertices[chunk.Indices[i]]);
                rebuilt.Add(chunk.SourceVertices[chunk.Indices[i + 2]]);
                rebuilt.Add(chunk.SourceVertices[chunk.Indices[i + 1]]);
            }
        }

        // Compares order as well as content, so chunks and the triangles in them have to follow
        // the source order.
        Assert.Equal(indices, rebuilt);
    }

    [Fact]
    public void ARoadLongerThanSixteenBitIndicesAllowIsSplitAtTheLimit()
    {
        // A strip of 40,000 quads has 80,002 vertices, more than the 65,536 a ushort can number
        // but few enough for two chunks.
        const int quads = 40_000;
        var indices = new int[quads * 6];
        for (var q = 0; q < quads; q++)
        {
            var v = q * 2;
            var t = q * 6;
            (indices[t], indices[t + 1], indices[t + 2], indices[t + 3], indices[t + 4], indices[t + 5]) = (v, v + 2, v + 1, v + 1, v + 2, v + 3);
        }

        var chunks = MeshChunk.Split(indices);
        Assert.Equal(2, chunks.Count);
        Assert.True(chunks[0].SourceVertices.Length <= GpuMeshCache.MaxChunkVertices);
        // Vertices may be repeated across a cut, but indices may not: all 240,000 must come out.
        Assert.Equal(quads * 6, chunks.Sum(c => c.Indices.Length));
    }

    [Fact]
    public void EmptySubMeshHasNoChunks()
    {
        Assert.Empty(MeshChunk.Split([]));
    }
}
