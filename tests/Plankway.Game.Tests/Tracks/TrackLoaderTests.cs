using Plankway.Game.Tracks;

namespace Plankway.Game.Tests.Tracks;

public class TrackLoaderTests
{
    private static string TracksFolder => Path.Combine(AppContext.BaseDirectory, "assets", "tracks");

    private const string Minimal = """
        {
          "format": 1,
          "name": "Test",
          "path": { "points": [[0,0,0],[0,0,10],[0,0,60]] },
          "finish": { "at": 12 },
          "props": [ { "kind": "spikes", "at": 5, "length": 1 }, { "kind": "plank", "at": 3, "count": 4 } ]
        }
        """;

    [Fact]
    public void EveryShippedTrackLoadsAndGrowsHarder()
    {
        var hazards = new int[10];
        for (var i = 0; i < 10; i++)
        {
            var def = TrackLoader.LoadIndex(TracksFolder, i);
            Assert.Equal($"track-{i}.json", def.FileName);
            Assert.True(def.Points.Count >= 2);
            Assert.Contains(def.Props, p => p.Kind == TrackPropKind.Plank);
            Assert.Contains(def.Props, p => p.Kind == TrackPropKind.Coin);
            hazards[i] = def.Props.Count(p => p.IsHazard || p.IsClimbable);
        }

        // Tracks 0 and 1 can be won without holding; from track 2 on something must be climbed over.
        Assert.Equal(0, hazards[0]);
        Assert.Equal(0, hazards[1]);
        for (var i = 2; i < 10; i++)
        {
            Assert.True(hazards[i] > 0, $"track {i} has nothing to climb over");
        }

        Assert.True(hazards[9] > hazards[2]);
    }

    [Fact]
    public void MinimalTrackReadsWithDefaults()
    {
        var def = TrackLoader.Parse("t.json", Minimal);
        Assert.Equal("Test", def.Name);
        Assert.Equal(0.4f, def.RoadWidth);
        Assert.Equal(0.15f, def.Thickness);
        Assert.Equal(10.5f, def.FlagAt);
        Assert.Equal(2, def.Props.Count);
        Assert.Equal(TrackPropKind.Spikes, def.Props[0].Kind);
        Assert.Equal(4, def.Props[1].Count);
        Assert.Equal("props[1]", def.Props[1].Where);
    }

    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "not json", "(file)", "is not valid JSON" },
        { "[]", "(root)", "must be an object" },
        { Minimal.Replace("\"format\": 1", "\"format\": 2", StringComparison.Ordinal), "format", "version 2 is not supported" },
        { Minimal.Replace("\"format\": 1,", string.Empty, StringComparison.Ordinal), "format", "is missing" },
        { Minimal.Replace("[[0,0,0],[0,0,10],[0,0,60]]", "[[0,0,0]]", StringComparison.Ordinal), "path.points", "needs at least 2 points" },
        { Minimal.Replace("[0,0,10]", "[0,\"a\",10]", StringComparison.Ordinal), "path.points[1]", "must hold three numbers" },
        { Minimal.Replace("[0,0,10]", "[0,0,0]", StringComparison.Ordinal), "path.points[1]", "repeats the point before it" },
        { Minimal.Replace("\"finish\": { \"at\": 12 }", "\"finish\": { }", StringComparison.Ordinal), "finish.at", "is missing" },
        { Minimal.Replace("\"length\": 1", "\"length\": -1", StringComparison.Ordinal), "props[0].length", "must be between 0.1 and 12, got -1" },
        { Minimal.Replace("\"kind\": \"spikes\"", "\"kind\": \"laser\"", StringComparison.Ordinal), "props[0].kind", "\"laser\" is not a prop kind" },
        { Minimal.Replace("\"at\": 5", "\"at\": 11.5", StringComparison.Ordinal), "props[0].at", "runs past the finish" },
        { Minimal.Replace("\"count\": 4", "\"count\": 1", StringComparison.Ordinal), "props[1].count", "must be between 2 and 50" },
        { Minimal.Replace("\"count\": 4", "\"count\": 2.5", StringComparison.Ordinal), "props[1].count", "must be a whole number" },
        { Minimal.Replace("\"name\": \"Test\"", "\"name\": 5", StringComparison.Ordinal), "name", "must be a text" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFilesNameTheFileAndTheField(string json, string field, string problem)
    {
        var ex = Assert.Throws<TrackFormatException>(() => TrackLoader.Parse("track-7.json", json));
        Assert.StartsWith($"track-7.json: {field}: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void MissingFileIsReportedByName()
    {
        var ex = Assert.Throws<TrackFormatException>(() => TrackLoader.LoadFile(Path.Combine(Path.GetTempPath(), "no-such-track.json")));
        Assert.StartsWith("no-such-track.json: (file): cannot be read", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void DistancesAreCheckedAgainstTheBuiltPath()
    {
        var def = TrackLoader.Parse("t.json", Minimal);
        TrackLoader.CheckAgainstLength(def, 60f, 38f);
        var ex = Assert.Throws<TrackFormatException>(() => TrackLoader.CheckAgainstLength(def, 40f, 38f));
        Assert.Contains("finish.at", ex.Message, StringComparison.Ordinal);
    }
}
