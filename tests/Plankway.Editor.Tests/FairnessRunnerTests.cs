/*
 * Checks FairnessRunner on small tracks saved into a temporary folder. A test builds a track with
 * Tracks.Made, or writes a bad file by hand, passes its path to Check or CheckAndWrite, and reads
 * the report, which combines a built-in player's run with one that never presses. A track with a
 * hazard in the way counts as fair when the first run wins and the second loses. The replay test
 * changes the process-wide track folder, so the class belongs to the process-wide collection.
 */
using System.Numerics;
using System.Text.Json;
using Plankway.Game.Tracks;

namespace Plankway.Editor.Tests;

[Collection(ProcessWideCollection.Name)]
public class FairnessRunnerTests(ITestOutputHelper output)
{
    // Small tracks made from the template in the editor, each with what makes its verdict.
    public static TheoryData<string, Action<TrackDocument>, string, bool> Table => new()
    {
        {
            "fair: planks, a wall, coins", d =>
            {
                Tracks.Ok(d.AddProp(TrackPropKind.Plank, 3));
                Tracks.Ok(d.AddProp(TrackPropKind.Plank, 5));
                Tracks.Ok(d.AddProp(TrackPropKind.Wall, 9));
                Tracks.Ok(d.AddProp(TrackPropKind.Coin, 7));
            },
            "won, ", true
        },
        {
            "a wall too high for the planks", d =>
            {
                Tracks.Ok(d.AddProp(TrackPropKind.Plank, 3));
                Tracks.Ok(d.AddProp(TrackPropKind.Wall, 8));
                // Props are numbered in the order they were added, so props[1] is the wall and
                // props[0] the pile. With 2 in the pile and the 5 a run starts with, the player
                // has at most 7 planks for a wall of size 3.
                Tracks.Ok(d.SetNumber("props[1].size", 3));
                Tracks.Ok(d.SetNumber("props[0].count", 2));
            },
            "lost at wall at ", false
        },
        {
            "won without pressing: the only hazard is beside the road", d =>
            {
                Tracks.Ok(d.AddProp(TrackPropKind.Plank, 3));
                // The last argument is the offset across the road. At 3 the spikes miss a player
                // who does nothing, so the run without presses wins too and the track is unfair.
                Tracks.Ok(d.AddProp(TrackPropKind.Spikes, 8, 3));
            },
            "won, ", false
        },
        {
            "never ends: longer than a run may take", d =>
            {
                // Adds 27 points, with z from 65 to 195 in steps of 5. The road has to grow first,
                // because a finish beyond its end is refused.
                for (var i = 13; i < 40; i++)
                {
                    Tracks.Ok(d.InsertPoint(i - 1, new Vector3(0, 0, i * 5)));
                }

                Tracks.Ok(d.SetNumber("finish.at", 150));
                Tracks.Ok(d.SetNumber("finish.flag", 148.5));
            },
            "the level does not end", false
        },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void TheVerdictOnASmallTrack(string what, Action<TrackDocument> build, string verdict, bool fair)
    {
        using var tracks = new Tracks();
        var path = tracks.Made(3, build);
        // The last row depends on this limit: reaching 150 within 45 seconds would take about 3.3
        // units a second.
        var runner = new FairnessRunner { MaxSeconds = 45 };

        var report = runner.Check(path);

        output.WriteLine($"{what}: {report.Line}");
        Assert.StartsWith(verdict, report.Verdict, StringComparison.Ordinal);
        // Checked apart from the verdict, since rows that share the opening "won, " differ in
        // fairness.
        Assert.Equal(fair, report.IsFair);
    }

    [Fact]
    public void AWinSaysThePlanksToSpareAndThePlatformLandedOnAndALossNamesTheProp()
    {
        using var tracks = new Tracks();
        var fair = tracks.Made(3, d =>
        {
            Tracks.Ok(d.AddProp(TrackPropKind.Plank, 3));
            Tracks.Ok(d.SetNumber("props[0].count", 6));
        });
        var report = new FairnessRunner().Check(fair);
        output.WriteLine(report.Line);
        Assert.Equal(RunEnd.Won, report.Player!.End);
        Assert.Matches(@"^won, \d+ planks? to spare, landed on x\d+$", report.Verdict);
        Assert.StartsWith("x", report.Player.Landed, StringComparison.Ordinal);

        // Nothing deadly: winning without a press is what such a track is for.
        Assert.Equal(RunEnd.Won, report.NeverPresses!.End);
        Assert.True(report.IsFair);

        var deadly = tracks.Made(4, d =>
        {
            Tracks.Ok(d.AddProp(TrackPropKind.Coin, 4));
            Tracks.Ok(d.AddProp(TrackPropKind.Pool, 6));

            // Longer than the five planks a run starts with can jump.
            Tracks.Ok(d.SetNumber("props[1].length", 12));
        });
        var lost = new FairnessRunner().Check(deadly);
        output.WriteLine(lost.Line);
        Assert.Equal(RunEnd.Lost, lost.Player!.End);
        // The coin was added first as prop 0, so the pool is prop 1.
        Assert.Equal(("pool", 1), (lost.Player.LostAt, lost.Player.LostAtProp));
        // The bounds come from the pool: half a unit before its place at 6, up to 6 + 12 = 18.
        Assert.InRange(lost.Player.Distance, 5.5f, 18f);
        Assert.Equal("track-4.json: UNFAIR: the built-in player: " + lost.Player.Describe(), lost.Line);
    }

    [Fact]
    public void TheVerdictIsWrittenBesideTheTrackWithAWinningRunThatReplays()
    {
        using var tracks = new Tracks();
        var path = tracks.Made(5, d =>
        {
            Tracks.Ok(d.AddProp(TrackPropKind.Plank, 3));
            // With no offset given the spikes lie in the player's way, so the run that never
            // presses must end there.
            Tracks.Ok(d.AddProp(TrackPropKind.Spikes, 8));
        });

        var report = new FairnessRunner().CheckAndWrite(path);

        Assert.True(report.IsFair, report.Line);
        using var json = JsonDocument.Parse(File.ReadAllText(path + ".check.json"));
        var root = json.RootElement;
        Assert.True(root.GetProperty("fair").GetBoolean());
        Assert.Equal(report.Verdict, root.GetProperty("verdict").GetString());
        Assert.Equal("lost", root.GetProperty("neverPresses").GetProperty("end").GetString());
        Assert.Equal("spikes", root.GetProperty("neverPresses").GetProperty("lostAt").GetString());
        Assert.Equal("track-5.json.check.replay", root.GetProperty("replay").GetString());

        // The recording plays back as recorded on the track's own folder.
        var log = Game.Replay.ReplayFormat.Load(path + ".check.replay");
        // The folder is set for the whole process, so it has to be cleared in the finally block
        // even when the replay fails.
        Game.Tracks.TrackLibrary.UseFolder(tracks.Folder);
        try
        {
            Assert.True(Replays.PlayHeadless(log, out var stop), stop);
        }
        finally
        {
            Game.Tracks.TrackLibrary.UseFolder(null);
        }
    }

    [Fact]
    public void ATrackTheLoaderRefusesIsUnfairWithItsMessage()
    {
        using var tracks = new Tracks();
        var path = Path.Combine(tracks.Folder, "mine.json");
        // This is valid JSON without a path. The expected line names the file twice, once from the
        // report and once from the loader's message.
        File.WriteAllText(path, "{ \"format\": 1 }");

        var report = new FairnessRunner().Check(path);

        Assert.False(report.IsFair);
        Assert.Equal("mine.json: UNFAIR: cannot be played: mine.json: path: is missing", report.Line);
    }
}
