using System.Numerics;
using Plankway.Engine.Paths;
using Plankway.Engine.Rendering;

namespace Plankway.Game.Gameplay;

/// <summary>
/// The road a track's template built last: its mesh and its collision slab, kept so that every level on
/// that track reuses them instead of building the same road again. It is a plain shared object, so the template's
/// road builder and all its clones point at the same one. A road built from another path or other settings
/// replaces what is kept.
/// </summary>
public sealed class RoadBuildCache
{
    // The track templates, and so this cache, are shared by every run in the process: runs on other threads (tests
    // side by side) build and read it under this lock.
    private readonly object m_Lock = new();

    private Key m_Key;

    /// <summary>The road mesh, or null before the first build.</summary>
    public Mesh? Mesh { get; private set; }

    /// <summary>The road's collision slab, or null before the first build.</summary>
    public RoadCollisionMesh? Solid { get; private set; }

    private Mesh[]? m_Chunks;
    private Mesh? m_ChunksOf;

    /// <summary>
    /// The kept road cut into the pieces it is drawn in (made once for the kept road). A mesh that is no longer the kept
    /// one (another run built another road on this track since) is cut for the caller alone, so a road is never drawn
    /// with another road's pieces.
    /// </summary>
    public Mesh[] ChunksOf(VertexPath vp, Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(vp);
        ArgumentNullException.ThrowIfNull(mesh);
        lock (m_Lock)
        {
            if (!ReferenceEquals(mesh, Mesh))
            {
                return RoadMeshCreator.BuildChunks(vp, mesh);
            }

            if (m_Chunks is null || !ReferenceEquals(m_ChunksOf, Mesh))
            {
                m_Chunks = RoadMeshCreator.BuildChunks(vp, Mesh);
                m_ChunksOf = Mesh;
            }

            return m_Chunks;
        }
    }

    /// <summary>How many times a road was built (not taken from the cache).</summary>
    public int Builds { get; private set; }

    /// <summary>The kept road when it was built from this path with these settings; otherwise builds and keeps a new one.</summary>
    public (Mesh Mesh, RoadCollisionMesh Solid) Get(VertexPath vp, float roadWidth, float thickness, bool flattenSurface)
    {
        ArgumentNullException.ThrowIfNull(vp);
        var key = new Key(Fingerprint(vp), vp.NumPoints, roadWidth, thickness, flattenSurface);
        lock (m_Lock)
        {
            if (Mesh is null || Solid is null || key != m_Key)
            {
                var mesh = new Mesh("Road");
                RoadMeshCreator.BuildRoad(vp, roadWidth, thickness, flattenSurface, mesh);
                Solid = RoadMeshCreator.BuildCollisionMesh(mesh);
                Mesh = mesh;
                m_Key = key;
                Builds++;
            }

            return (Mesh, Solid!);
        }
    }

    /// <summary>A digest of every sampled point: a path edited anywhere builds a new road.</summary>
    private static long Fingerprint(VertexPath vp)
    {
        var hash = new HashCode();
        for (var i = 0; i < vp.NumPoints; i++)
        {
            var p = vp.GetPoint(i);
            var n = vp.GetNormal(i);
            hash.Add(p);
            hash.Add(n);
        }

        return hash.ToHashCode();
    }

    private readonly record struct Key(long Fingerprint, int Points, float Width, float Thickness, bool Flatten);
}
