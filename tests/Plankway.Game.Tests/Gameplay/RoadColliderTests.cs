/*
 * Loads whole levels through LevelHost and checks the road's collision mesh against the drawn mesh
 * it is derived from. The tests run RoadMeshCreator.BuildCollisionMesh on the drawn mesh
 * themselves and measure the result with DistanceToMesh, which takes the smallest distance over
 * the triangles and leaves the geometry of a single triangle to ClosestOnTriangle. The replay test
 * loads the active scene again and compares object identities to see that mesh and build cache
 * carry over.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Physics;
using Plankway.Game.Gameplay;

// The engine's scene registry; the bare name Scenes means the game's Plankway.Game.Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Gameplay;

/// <summary>The road's collision slab is coarser than the drawn road but lies on it, and a track's road is built once.</summary>
public class RoadColliderTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)] // climbs and bends
    [InlineData(9)]
    public void TheCollisionSlabHasFarFewerTrianglesAndEveryDrawnCornerLiesOnItWithinAMillimetre(int levelNumber)
    {
        using var level = new LevelHost(levelNumber);
        var road = level.Level.Path!;
        var drawn = road.mesh!;
        var solid = RoadMeshCreator.BuildCollisionMesh(drawn);
        var drawnTriangles = (drawn.GetIndices(0).Length + drawn.GetIndices(1).Length + drawn.GetIndices(2).Length) / 3;
        // At most half as many, in whole numbers: 100 collision triangles need at least 200 drawn
        // ones.
        Assert.True(solid.Triangles.Length / 3 * 2 <= drawnTriangles, $"{solid.Triangles.Length / 3} collision triangles for {drawnTriangles} drawn");

        // Every corner of the drawn slab (top and bottom, left and right) against the nearest collision triangle.
        var worst = 0f;
        // Drawn vertices come in groups of eight, and the first four of each group are the corners
        // measured here.
        for (var v = 0; v < drawn.Vertices.Length; v += 8)
        {
            for (var c = 0; c < 4; c++)
            {
                worst = MathF.Max(worst, DistanceToMesh(drawn.Vertices[v + c], solid));
            }
        }

        Assert.True(worst <= RoadMeshCreator.ColliderTolerance * 1.01f, $"a drawn corner lies {worst * 1000f:0.00} mm off the collision slab");

        // The collider the level uses is that slab.
        var collider = road.meshHolder!.GetComponent<MeshCollider>()!;
        Assert.Equal(solid.Triangles.Length / 3, collider.TriangleCount);
    }

    [Fact]
    public void TheTopOfTheCollisionSlabFacesUpAndItsUndersideDown()
    {
        using var level = new LevelHost(6);
        var solid = RoadMeshCreator.BuildCollisionMesh(level.Level.Path!.mesh!);
        var t = solid.Triangles;
        var v = solid.Vertices;
        // Each stretch of the slab takes 24 indices, eight triangles. Indices 0 to 2 are a top
        // triangle and 6 to 8 an underside one. The cross product of two edges follows the winding
        // order, so a flipped triangle changes the sign of Y.
        for (var i = 0; i < t.Length; i += 24)
        {
            var top = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var under = Vector3.Cross(v[t[i + 7]] - v[t[i + 6]], v[t[i + 8]] - v[t[i + 6]]);
            Assert.True(top.Y > 0f, $"top triangle {i / 24} faces {top}");
            Assert.True(under.Y < 0f, $"underside triangle {i / 24} faces {under}");
        }
    }

    [Fact]
    public void ReplayingATrackReusesItsRoadInsteadOfBuildingItAgain()
    {
        using var level = new LevelHost(3);
        var first = level.Level.Path!;
        var mesh = first.mesh;
        var cache = first.buildCache!;
        var builds = cache.Builds;

        var scene = EngineScenes.Active;
        EngineScenes.Load(EngineScenes.Active.Name);
        // The reloaded scene has the same name, so only a different object shows that the load is
        // done. The two extra frames let the new level set up before its road is read.
        Assert.True(level.Host.RunUntil(() => !ReferenceEquals(scene, EngineScenes.Active), 2f));
        level.Host.Step(2);

        var second = level.Level.Path!;
        Assert.NotSame(first, second);
        Assert.Same(mesh, second.mesh);
        Assert.Same(cache, second.buildCache);
        Assert.Equal(builds, cache.Builds);
        Assert.True(second.meshHolder!.GetComponent<MeshCollider>()!.IsInWorld);
    }

    private static float DistanceToMesh(Vector3 p, RoadCollisionMesh mesh)
    {
        var best = float.MaxValue;
        for (var i = 0; i < mesh.Triangles.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[i]];
            var b = mesh.Vertices[mesh.Triangles[i + 1]];
            var c = mesh.Vertices[mesh.Triangles[i + 2]];
            // A triangle is skipped when all its corners are more than 5 units away (25 is the
            // square). Skipping can only make the result larger, so it cannot hide a gap; with no
            // triangle left the result is float.MaxValue.
            if (Vector3.DistanceSquared(a, p) > 25f && Vector3.DistanceSquared(b, p) > 25f && Vector3.DistanceSquared(c, p) > 25f)
            {
                continue;
            }

            best = MathF.Min(best, Vector3.Distance(p, ClosestOnTriangle(p, a, b, c)));
        }

        return best;
    }

    // Closest point on a triangle, by the regions of its vertices, edges and face.
    private static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0)
        {
            return a;
        }

        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3)
        {
            return b;
        }

        var vc = (d1 * d4) - (d3 * d2);
        // Beside edge ab. With a = (0,0,0), b = (2,0,0), c = (0,2,0) and p = (1,-1,0), d1 = 2, d2
        // = -2, d3 = -2 and d4 = -2, so vc = -8 and the point is a + ab * 2/4 = (1,0,0).
        if (vc <= 0 && d1 >= 0 && d3 <= 0)
        {
            return a + (ab * (d1 / (d1 - d3)));
        }

        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6)
        {
            return c;
        }

        var vb = (d5 * d2) - (d1 * d6);
        if (vb <= 0 && d2 >= 0 && d6 <= 0)
        {
            return a + (ac * (d2 / (d2 - d6)));
        }

        var va = (d3 * d6) - (d5 * d4);
        // d4 - d3 is bp along bc and d5 - d6 is cp along cb; both being non-negative puts p
        // between the ends of edge bc.
        if (va <= 0 && (d4 - d3) >= 0 && (d5 - d6) >= 0)
        {
            return b + ((c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6))));
        }

        // Over the face, vb and vc divided by the sum are the weights of b and c, and a takes the
        // rest.
        var denom = 1f / (va + vb + vc);
        return a + (ab * (vb * denom)) + (ac * (vc * denom));
    }
}
