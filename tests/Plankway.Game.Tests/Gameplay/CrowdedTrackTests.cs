using System.Text.Json.Nodes;
using Plankway.Game.Gameplay;
using Plankway.Game.Tracks;

namespace Plankway.Game.Tests.Gameplay;

/// <summary>A hand-made track may crowd far more pickups onto the road than the shipped ones do.</summary>
// Plays a track folder of its own, which the whole process shares.
[Collection(ProcessWideCollection.Name)]
public class CrowdedTrackTests
{
    [Theory]
    [InlineData(1, 3)]
    [InlineData(40, 3)]
    [InlineData(25, 12)]
    public void PlankPickupsLaidOverOneAnotherAllStackEveryPlankTheyHold(int i_Pickups, int i_Each)
    {
        // Pickups on the same spot are taken in the same frame, so all their stackings run at once.
        var folder = WriteTrack(i_Pickups, i_Each);
        TrackLibrary.UseFolder(folder);
        try
        {
            using var level = new LevelHost();
            level.TapToStart();
            level.Host.RunSeconds(0.5f);
            Assert.Equal(PlayerControler.StartingPlanks, level.Planks);

            // Past the pile, and long enough for the biggest stacking to finish; the finger never goes down.
            level.Host.RunSeconds(6f + (i_Each * 0.05f));
            var expected = PlayerControler.StartingPlanks + (i_Pickups * i_Each);
            Assert.Equal(expected, level.Planks);
            Assert.Equal(expected, level.Player.Total_Stair_counter);

            // One plank on the next: none lost, none put twice in the same place.
            var heights = level.Player.m_stairs_list.Select(p => p.Node.LocalPosition.Y).OrderBy(y => y).ToList();
            for (var i = 0; i < heights.Count; i++)
            {
                Assert.Equal(i * 0.028f, heights[i], 3);
            }

            Assert.All(level.Player.m_stairs_list, p => Assert.True(p.ActiveInHierarchy));
            Assert.Equal(expected, level.Player.m_stairs_list.Distinct().Count());
        }
        finally
        {
            TrackLibrary.UseFolder(null);
            Directory.Delete(folder, recursive: true);
        }
    }

    // Track 1's look on a straight road, with the given number of plank pickups piled up 5 units in, as the only track
    // of a folder.
    private static string WriteTrack(int i_Pickups, int i_Each)
    {
        var folder = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "tracks", "track-1.json"));
        var track = JsonNode.Parse(shipped)!.AsObject();
        var points = new JsonArray();
        for (var i = 0; i <= 60; i++)
        {
            points.Add(new JsonArray(0f, 0f, i * 1f));
        }

        track["path"]!["points"] = points;
        track["finish"] = new JsonObject { ["at"] = 20f, ["flag"] = 18.5f };
        var props = new JsonArray();
        for (var i = 0; i < i_Pickups; i++)
        {
            props.Add(new JsonObject { ["kind"] = "plank", ["at"] = 5f, ["count"] = i_Each });
        }

        track["props"] = props;
        File.WriteAllText(Path.Combine(folder, "track-1.json"), track.ToJsonString());
        return folder;
    }
}
