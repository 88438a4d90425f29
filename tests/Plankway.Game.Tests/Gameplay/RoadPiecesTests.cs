/*
 * Checks that cutting a road mesh into pieces loses, doubles or shifts nothing, and that a played
 * level draws either the whole road or its pieces. The geometry test builds meshes straight from a
 * path made by MakePath and compares triangles as sorted text. The level tests start a LevelHost
 * and look at the renderers on its path object. The long-road test points the process-wide
 * TrackLibrary at a temporary folder, so that folder must be set before a level starts and reset
 * afterwards.
 */
using System.Globalization;
using System.Numerics;
using Plankway.Engine.Paths;
using Plankway.Engine.Rendering;
using Plankway.Game.Gameplay;
using Plankway.Game.Tracks;

namespace Plankway.Game.Tests.Gameplay;

/// <summary>The road is drawn in pieces along the path, which together are exactly the whole road.</summary>
// One case plays a track folder of its own, which the whole process shares.
[Collection(ProcessWideCollection.Name)]
public class RoadPiecesTests
{
    public static TheoryData<string> Paths => ["long open", "closed ring"];

    [Theory]
    [MemberData(nameof(Paths))]
    public void ThePiecesHoldEveryTriangleOfTheWholeRoadOnceAndEachIsShort(string i_Path)
    {
        var vp = MakePath(i_Path);
        var whole = new Mesh();
        RoadMeshCreator.BuildRoad(vp, 0.4f, 0.15f, false, whole);
        var pieces = RoadMeshCreator.BuildChunks(vp, whole);

        Assert.NotEmpty(pieces);
        // The count may be off by one either way: a road 2.5 chunk lengths long gives 3 here, so 2
        // to 4 pieces pass.
        var expectedPieces = Math.Max(1, (int)Math.Ceiling(vp.Length / RoadMeshCreator.ChunkLength));
        Assert.InRange(pieces.Length, expectedPieces - 1, expectedPieces + 1);
        // The top as sub-mesh 0, the underside and the sides (one material) together as sub-mesh 1.
        int[][] parts = [[0], [1, 2]];
        for (var sub = 0; sub < parts.Length; sub++)
        {
            var wholeTriangles = parts[sub].SelectMany(w => Triangles(whole, w)).ToList();
            var pieceTriangles = pieces.SelectMany(p => Triangles(p, sub)).ToList();
            // Pieces may list triangles in another order than the whole road, so both sides are
            // sorted. Duplicates stay in the lists, so a triangle that is missing or drawn twice
            // still fails the comparison.
            wholeTriangles.Sort(StringComparer.Ordinal);
            pieceTriangles.Sort(StringComparer.Ordinal);
            Assert.Equal(wholeTriangles, pieceTriangles);
        }

        foreach (var piece in pieces)
        {
            // Nothing but its own part of the road: its bounds stay within one piece's length of road.
            Assert.True(piece.Bounds.Size.Length() <= RoadMeshCreator.ChunkLength + 2f, $"{piece.Name}: {piece.Bounds}");
            Assert.Equal(2, piece.SubMeshCount);
            // Each piece has its own vertex list, so its indices must count from that list's start
            // and not from the whole road's.
            Assert.All(Enumerable.Range(0, 2).SelectMany(piece.GetIndices), i => Assert.InRange(i, 0, piece.VertexCount - 1));
        }

        // Where two pieces meet they share the section's corners exactly: no seam, no gap.
        for (var i = 1; i < pieces.Length; i++)
        {
            var before = pieces[i - 1].Vertices;
            // A cross-section is eight vertices; the last eight of one piece must equal the first
            // eight of the next, in the same order.
            Assert.Equal(before[^8..], pieces[i].Vertices[..8]);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void AShippedTracksRoadIsShortEnoughToBeDrawnWhole(int i_Level)
    {
        using var level = new LevelHost(i_Level);
        var road = level.Level.Path!;
        Assert.True(road.MeshRendererComponent!.IsActiveAndEnabled);
        // An empty result from BuildChunks goes with the whole-road renderer staying on and no
        // chunk renderers being made.
        Assert.Empty(road.ChunkRenderers);
        Assert.Empty(RoadMeshCreator.BuildChunks(road.path!, road.mesh!));
    }

    [Fact]
    public void ALongRoadIsDrawnInPiecesWithTheRoadsMaterialsThatNeverFadeAndTheNextLevelTakesTheSamePieces()
    {
        var folder = WriteLongTrack();
        TrackLibrary.UseFolder(folder);
        try
        {
            List<Mesh?> meshes;
            // The first level is disposed before the second starts, so the meshes compared below
            // have to outlive the level that first used them.
            using (var level = new LevelHost())
            {
                meshes = PlayAndCheck(level);
            }

            using var again = new LevelHost();
            Assert.Equal(meshes, again.Level.Path!.ChunkRenderers.Select(p => p.SceneObject.GetComponent<MeshHolder>()!.Mesh));
        }
        finally
        {
            // Null undoes the folder choice for later tests in this process, and comes before the
            // delete so that the library no longer points at a removed folder.
            TrackLibrary.UseFolder(null);
            Directory.Delete(folder, recursive: true);
        }
    }

    private static List<Mesh?> PlayAndCheck(LevelHost level)
    {
        var road = level.Level.Path!;
        var whole = road.MeshRendererComponent!;
        Assert.False(whole.Enabled);
        Assert.InRange(road.ChunkRenderers.Count, 4, 6);
        var triangles = 0;
        foreach (var piece in road.ChunkRenderers)
        {
            Assert.True(piece.IsActiveAndEnabled);
            // A piece has two sub-meshes, so it takes only the first two of the whole road's
            // materials.
            Assert.Equal(whole.SharedMaterials[..2], piece.SharedMaterials);
            Assert.Equal(PlayerControler.PathTag, piece.SceneObject.Tag);
            // This adds up indices, three to a triangle, of the top surface only; the sum must
            // match the whole road's sub-mesh 0.
            triangles += piece.SceneObject.GetComponent<MeshHolder>()!.Mesh!.GetIndices(0).Length;
        }

        Assert.Equal(road.mesh!.GetIndices(0).Length, triangles);

        // Played on, the camera runs over the pieces (the road winds): none of them ever fades.
        level.TapToStart();
        for (var i = 0; i < 900; i++)
        {
            level.Host.Step();
            // Checked after every step, since a fade that came and went would be missed by one
            // check at the end.
            Assert.All(road.ChunkRenderers, p => Assert.Equal(1f, p.Fade));
        }

        return road.ChunkRenderers.Select(p => p.SceneObject.GetComponent<MeshHolder>()!.Mesh).ToList();
    }

    // Track 1's look and props on a winding 230-unit road, as the only track of a folder.
    private static string WriteLongTrack()
    {
        // The fresh GUID keeps test runs on the same machine out of each other's folders.
        var folder = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "tracks", "track-1.json"));
        var track = System.Text.Json.Nodes.JsonNode.Parse(shipped)!.AsObject();
        var points = new System.Text.Json.Nodes.JsonArray();
        for (var i = 0; i <= 160; i++)
        {
            // The 161 points reach z = 160 * 1.4 = 224 while x swings between -3 and 3; the swing
            // brings the length to about 230.
            points.Add(new System.Text.Json.Nodes.JsonArray(3f * MathF.Sin(i * 0.15f), 0f, i * 1.4f));
        }

        track["path"]!["points"] = points;
        track["finish"] = new System.Text.Json.Nodes.JsonObject { ["at"] = 180f, ["flag"] = 178.5f };
        File.WriteAllText(Path.Combine(folder, "track-1.json"), track.ToJsonString());
        return folder;
    }

    /// <summary>
    /// RoadBuildCacheTests builds its roads from these paths too, so changing a shape affects both
    /// classes. Any name other than "long open" gives the ring.
    /// </summary>
    internal static VertexPath MakePath(string i_Name)
    {
        switch (i_Name)
        {
            case "long open":
                var points = new Vector3[12];
                for (var i = 0; i < points.Length; i++)
                {
                    // Zigzags and climbs from (-4, 0, 0) to (4, 5.5, 220).
                    points[i] = new Vector3(i % 2 == 0 ? -4f : 4f, i * 0.5f, i * 20f);
                }

                return VertexPath.WithSpacing(new BezierPath(points, closed: false), 0.3f);
            default:
                var ring = new Vector3[8];
                for (var i = 0; i < ring.Length; i++)
                {
                    // Eight points 45 degrees apart; the last sits at 315 degrees and the closed
                    // path joins it back to the first.
                    var a = i * MathF.Tau / ring.Length;
                    ring[i] = new Vector3(40f * MathF.Cos(a), 0f, 40f * MathF.Sin(a));
                }

                return VertexPath.WithSpacing(new BezierPath(ring, closed: true), 0.5f);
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
                // Corners are compared by their values because the same corner has different
                // indices in a piece and in the whole road.
                var i = indices[t + k];
                return string.Create(CultureInfo.InvariantCulture, $"{mesh.Vertices[i]} {mesh.Normals[i]} {mesh.Uvs[i]}");
            })));
        }

        return list;
    }
}
