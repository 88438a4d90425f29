using Plankway.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;

namespace Plankway.Raylib.Rendering;

/// <summary>
/// The uploaded form of one engine mesh: for every sub-mesh, one or more raylib meshes (16-bit indices allow
/// at most 65,535 vertices each, so big sub-meshes are split into chunks). Each raylib mesh owns native memory:
/// it is never copied into a second owner and is unloaded exactly once, by <see cref="GpuMeshCache"/>.
/// </summary>
internal sealed class GpuMesh
{
    public GpuMesh(Mesh source)
    {
        Source = source;
    }

    public Mesh Source { get; }
    public int Version = -1;

    /// <summary>The source's shape version uploaded: while it holds, new texture coordinates are written in place.</summary>
    public int ShapeVersion = -1;
    public int LastUsedFrame;

    /// <summary>Chunks per sub-mesh; an empty sub-mesh has none.</summary>
    public RlMesh[][] SubMeshes = [];

    /// <summary>A stable number per (sub-mesh, chunk), used as a batching key.</summary>
    public int[][] ChunkIds = [];

    /// <summary>Per (sub-mesh, chunk): the source vertex of each of the chunk's vertices.</summary>
    public int[][][] ChunkSources = [];

    public bool Broken;
}
