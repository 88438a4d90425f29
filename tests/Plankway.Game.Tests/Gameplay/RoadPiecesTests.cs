using System.Globalization;
using System.Numerics;
using Plankway.Engine.Paths;
using Plankway.Engine.Rendering;
using Plankway.Game.Gameplay;

namespace Plankway.Game.Tests.Gameplay;

/// <summary>The road is drawn in pieces along the path, which together are exactly the whole road.</summary>
public class RoadPiecesTests
{
    public static TheoryData<string> Paths => ["short open", "long open", "closed ring", "two points closed"];

    [Theory]
    [MemberData(nameof(Paths))]
    public void ThePiecesHoldEveryTriangleOfTheWholeRoadOnceAndEachIsShort(string i_Path)
    {
        var vp = MakePath(i_Path);
        var whole = new Mesh();
        RoadMeshCreator.BuildRoad(vp, 0.4f, 0.15f, false, whole);
        var pieces = RoadMeshCreator.BuildChunks(vp, whole);

        Assert.NotEmpty(pieces);
        var expectedPieces = Math.Max(1, (int)Math.Ceiling(vp.Length / RoadMeshCreator.ChunkLength));
        Assert.InRange(pieces.Length, expectedPieces, expectedPieces + 1);
        for (var sub = 0; sub < 3; sub++)
        {
            var wholeTriangles = Triangles(whole, sub);
            var pieceTriangles = pieces.SelectMany(p => Triangles(p, sub)).ToList();
            wholeTriangles.Sort(StringComparer.Ordinal);
            pieceTriangles.Sort(StringComparer.Ordinal);
            Assert.Equal(wholeTriangles, pieceTriangles);
        }

        foreach (var piece in pieces)
        {
            // Nothing but its own part of the road: its bounds stay within one piece's length of road.
            Assert.True(piece.Bounds.Size.Length() <= RoadMeshCreator.ChunkLength + 2f, $"{piece.Name}: {piece.Bounds}");
            Assert.All(Enumerable.Range(0, 3).SelectMany(piece.GetIndices), i => Assert.InRange(i, 0, piece.VertexCount - 1));
        }

        // Where two pieces meet they share the section's corners exactly: no seam, no gap.
        for (var i = 1; i < pieces.Length; i++)
        {
            var before = pieces[i - 1].Vertices;
            Assert.Equal(before[^8..], pieces[i].Vertices[..8]);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void ALevelDrawsItsRoadInPiecesWithTheRoadsMaterialsAndNeverFadesThem(int i_Level)
    {
        List<Mesh?> meshes;
        using (var level = new LevelHost(i_Level))
        {
            meshes = PlayAndCheck(level);
        }

        // The next level on the same track takes the same pieces.
        using var again = new LevelHost(i_Level);
        Assert.Equal(meshes, again.Level.Path!.ChunkRenderers.Select(p => p.SceneObject.GetComponent<MeshHolder>()!.Mesh));
    }

    private static List<Mesh?> PlayAndCheck(LevelHost level)
    {
        var road = level.Level.Path!;
        var whole = road.MeshRendererComponent!;
        Assert.False(whole.Enabled);
        Assert.NotEmpty(road.ChunkRenderers);
        var triangles = 0;
        foreach (var piece in road.ChunkRenderers)
        {
            Assert.True(piece.IsActiveAndEnabled);
            Assert.Equal(whole.SharedMaterials, piece.SharedMaterials);
            Assert.Equal(PlayerControler.PathTag, piece.SceneObject.Tag);
            triangles += piece.SceneObject.GetComponent<MeshHolder>()!.Mesh!.GetIndices(0).Length;
        }

        Assert.Equal(road.mesh!.GetIndices(0).Length, triangles);

        // Played on, the camera runs over the pieces: none of them ever fades.
        level.TapToStart();
        for (var i = 0; i < 600; i++)
        {
            level.Host.Step();
            Assert.All(road.ChunkRenderers, p => Assert.Equal(1f, p.Fade));
        }

        return road.ChunkRenderers.Select(p => p.SceneObject.GetComponent<MeshHolder>()!.Mesh).ToList();
    }

    private static VertexPath MakePath(string i_Name)
    {
        switch (i_Name)
        {
            case "short open":
                return VertexPath.WithSpacing(new BezierPath([new Vector3(0, 0, 0), new Vector3(2, 0, 6), new Vector3(0, 0, 12)], closed: false), 0.2f);
            case "long open":
                var points = new Vector3[12];
                for (var i = 0; i < points.Length; i++)
                {
                    points[i] = new Vector3(i % 2 == 0 ? -4f : 4f, i * 0.5f, i * 12f);
                }

                return VertexPath.WithSpacing(new BezierPath(points, closed: false), 0.3f);
            case "closed ring":
                var ring = new Vector3[8];
                for (var i = 0; i < ring.Length; i++)
                {
                    var a = i * MathF.Tau / ring.Length;
                    ring[i] = new Vector3(20f * MathF.Cos(a), 0f, 20f * MathF.Sin(a));
                }

                return VertexPath.WithSpacing(new BezierPath(ring, closed: true), 0.5f);
            default:
                var triangle = new BezierPath([new Vector3(0, 0, 0), new Vector3(0, 0, 4), new Vector3(3, 0, 2)], closed: true);
                for (var spacing = 1f; spacing < 20f; spacing += 0.25f)
                {
                    var vp = VertexPath.WithSpacing(triangle, spacing);
                    if (vp.NumPoints == 2)
                    {
                        return vp;
                    }
                }

                throw new InvalidOperationException("no spacing gives two vertices");
        }
    }

    // Each triangle as its three corners (position, normal, texture point), in a form that can be sorted and compared.
    private static List<string> Triangles(Mesh mesh, int sub)
    {
        var indices = mesh.GetIndices(sub);
        var list = new List<string>(indices.Length / 3);
        for (var t = 0; t < indices.Length; t += 3)
        {
            list.Add(string.Join(" | ", Enumerable.Range(0, 3).Select(k =>
            {
                var i = indices[t + k];
                return string.Create(CultureInfo.InvariantCulture, $"{mesh.Vertices[i]} {mesh.Normals[i]} {mesh.Uvs[i]}");
            })));
        }

        return list;
    }
}
