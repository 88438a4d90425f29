using Plankway.Engine.Rendering;
using Plankway.Game.Gameplay;

namespace Plankway.Game.Tests.Gameplay;

/// <summary>A track's kept road is shared by the levels of every run in the process, on whatever thread they play.</summary>
public class RoadBuildCacheTests
{
    [Fact]
    public async Task RunsOnManyThreadsAskingAtOnceShareOneRoadBuiltOnceAndItsPieces()
    {
        var vp = RoadPiecesTests.MakePath("long open");
        var cache = new RoadBuildCache();
        const int threads = 8;
        var meshes = new Mesh[threads];
        var solids = new RoadCollisionMesh[threads];
        var pieces = new Mesh[threads][];
        using var start = new Barrier(threads);
        // Threads of their own (long-running tasks): pool threads blocked at the barrier would hold up the tests beside
        // this one.
        var workers = Enumerable.Range(0, threads).Select(t => Task.Factory.StartNew(() =>
        {
            start.SignalAndWait();
            (meshes[t], solids[t]) = cache.Get(vp, 0.4f, 0.15f, false);
            pieces[t] = cache.ChunksOf(vp, meshes[t]);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)).ToArray();
        await Task.WhenAll(workers);

        Assert.Equal(1, cache.Builds);
        Assert.All(meshes, m => Assert.Same(meshes[0], m));
        Assert.All(solids, s => Assert.Same(solids[0], s));
        Assert.All(pieces, p => Assert.Same(pieces[0], p));
        Assert.NotEmpty(pieces[0]);
    }

    [Fact]
    public void ARoadReplacedSinceALevelGotItIsStillDrawnWithItsOwnPieces()
    {
        var first = RoadPiecesTests.MakePath("long open");
        var second = RoadPiecesTests.MakePath("closed ring");
        var cache = new RoadBuildCache();
        var (firstMesh, _) = cache.Get(first, 0.4f, 0.15f, false);

        // Another level on the same track builds another road before the first level cuts its pieces.
        var (secondMesh, _) = cache.Get(second, 0.4f, 0.15f, false);
        var firstPieces = cache.ChunksOf(first, firstMesh);
        var secondPieces = cache.ChunksOf(second, secondMesh);

        Assert.Equal(VertexCounts(RoadMeshCreator.BuildChunks(first, firstMesh)), VertexCounts(firstPieces));
        Assert.NotEqual(VertexCounts(secondPieces), VertexCounts(firstPieces));
        Assert.Same(secondPieces, cache.ChunksOf(second, secondMesh));
        Assert.NotSame(firstPieces, cache.ChunksOf(first, firstMesh));
    }

    private static int[] VertexCounts(Mesh[] pieces) => [.. pieces.Select(p => p.VertexCount)];
}
