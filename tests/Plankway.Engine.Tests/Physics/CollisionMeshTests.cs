using System.Numerics;
using Plankway.Engine.Physics;

namespace Plankway.Engine.Tests.Physics;

/// <summary>A slab shared by the levels of runs on several threads is built for the physics once, for all of them.</summary>
public class CollisionMeshTests
{
    [Fact]
    public async Task ManyThreadsAskingAtOnceGetOnePhysicsMeshBuiltOnce()
    {
        // A long strip, so that a build takes long enough for the threads to overlap.
        const int sections = 4000;
        var vertices = new Vector3[2 * sections];
        var triangles = new int[6 * (sections - 1)];
        for (var i = 0; i < sections; i++)
        {
            vertices[2 * i] = new Vector3(-1f, 0f, i);
            vertices[(2 * i) + 1] = new Vector3(1f, 0f, i);
            if (i < sections - 1)
            {
                int[] quad = [2 * i, (2 * i) + 2, (2 * i) + 1, (2 * i) + 1, (2 * i) + 2, (2 * i) + 3];
                quad.CopyTo(triangles, 6 * i);
            }
        }

        var shared = new CollisionMesh(vertices, triangles);
        const int threads = 8;
        var got = new object?[threads];
        using var start = new Barrier(threads);
        // Threads of their own (long-running tasks): pool threads blocked at the barrier would hold up the tests beside
        // this one.
        var workers = Enumerable.Range(0, threads).Select(t => Task.Factory.StartNew(() =>
        {
            start.SignalAndWait();
            got[t] = shared.For(Vector3.One, Vector3.Zero);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)).ToArray();
        await Task.WhenAll(workers);

        Assert.NotNull(got[0]);
        Assert.All(got, g => Assert.Same(got[0], g));
        Assert.Equal(1, shared.Builds);
    }
}
