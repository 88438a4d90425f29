/*
 * Checks how track JSON becomes a track definition, from parsing, through building the road
 * template, to loading a whole folder into the library. Many of the tests take one small valid
 * JSON text, swap a fragment of it by string replacement and hand it to the parser, so that a case
 * differs from a loadable text by one mistake or setting. Path length and staircase clearance are
 * tested through separate calls made after Parse, because Parse accepts definitions that those
 * later steps refuse. The tests of shipped tracks read indices 0 to 9 from the output directory.
 * One test switches the static folder of TrackLibrary and must switch it back.
 */
using Plankway.Game.Tracks;

namespace Plankway.Game.Tests.Tracks;

/// <summary>
/// xUnit runs the classes of one collection one after another. TrackLibrary is static and a test
/// below switches its folder, so a class of the same collection cannot load tracks in the middle of
/// that switch.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class TrackLoaderTests
{
    /// <summary>
    /// Resolved against the directory of the test binaries and not the working directory, so the
    /// result does not depend on where the test run is started.
    /// </summary>
    private static string TracksFolder => Path.Combine(AppContext.BaseDirectory, "assets", "tracks");

    /// <summary>
    /// The tables below edit this text with exact, case-sensitive replacements, so its spacing
    /// matters: a search text that no longer occurs leaves the JSON unchanged and valid, without an
    /// error from Replace. Road, theme and flag are left out on purpose of the default tests. The
    /// numbers fit together: the spikes cover 5 to 6, the finish is at 12, and the straight path is
    /// 60 long.
    /// </summary>
    private const string Minimal = """
        {
          "format": 1,
          "name": "Test",
          "path": { "points": [[0,0,0],[0,0,10],[0,0,60]] },
          "finish": { "at": 12 },
          "props": [ { "kind": "spikes", "at": 5, "length": 1 }, { "kind": "plank", "at": 3, "count": 4 } ]
        }
        """;

    /// <summary>
    /// Checks files and difficulty in one pass. LoadIndex throws on a file it refuses, so a broken
    /// shipped track fails here before the asserts are reached.
    /// </summary>
    [Fact]
    public void EveryShippedTrackLoadsAndGrowsHarder()
    {
        // Indexed by track number. An entry counts the props that are deadly or climbable, so
        // planks, coins and scenery are meant to stay out of it; the zeros demanded for tracks 0
        // and 1 depend on that.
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

        // Compares two tracks only, 2 and 9. The counts between them may rise and fall without
        // failing the test.
        Assert.True(hazards[9] > hazards[2]);
    }

    [Fact]
    public void MinimalTrackReadsWithDefaults()
    {
        var def = TrackLoader.Parse("t.json", Minimal);
        Assert.Equal("Test", def.Name);
        Assert.Equal(0.4f, def.RoadWidth);
        Assert.Equal(0.15f, def.Thickness);
        // The text has no flag, so this value is derived from the finish: 12 - 1.5 = 10.5. Moving
        // finish.at in the text moves this number too.
        Assert.Equal(10.5f, def.FlagAt);
        Assert.Equal(2, def.Props.Count);
        // The spikes at 5 are written before the plank at 3 and stay first, so props keep the
        // order of the file and are not sorted by distance.
        Assert.Equal(TrackPropKind.Spikes, def.Props[0].Kind);
        Assert.Equal(4, def.Props[1].Count);
        // Where holds the zero-based place in the JSON array. Later checks put it in their
        // messages, so a designer can find the prop.
        Assert.Equal("props[1]", def.Props[1].Where);
    }

    /// <summary>
    /// Holds the twelve prop kinds once and gives optional fields values that differ from the
    /// defaults, so a field the parser ignored would show. The flag is an example: left out, it
    /// would be expected 1.5 before the finish, at 28.5, and here it is 27.5. The tree, rock and
    /// windmill stand at 35, 36 and 40, past the finish at 30, which scenery is allowed to do.
    /// </summary>
    private const string EverythingSet = """
        {
          "format": 1,
          "name": "Everything Set",
          "path": { "closed": true, "points": [[0,0,0],[0,0,20],[10,1,40],[0,0,60]] },
          "road": { "width": 0.6, "thickness": 0.3, "tiling": 4, "color": "#FF8000", "side": "#102030" },
          "theme": { "ground": "#00FF00", "skyTop": "#0000FF", "skyBottom": "#F0E0D0" },
          "finish": { "at": 30, "flag": 27.5 },
          "props": [
            { "kind": "plank", "at": 2, "offset": -0.3, "height": 0.5, "count": 7 },
            { "kind": "coin", "at": 3, "offset": 0.2, "height": 1.1 },
            { "kind": "wall", "at": 4, "offset": 0.1, "height": 0.2, "length": 0.5, "size": 1.5 },
            { "kind": "block", "at": 6, "offset": -0.1, "length": 3, "size": 0.8 },
            { "kind": "spikes", "at": 10, "height": 0.05, "length": 1.5 },
            { "kind": "pool", "at": 12, "offset": 0.15, "length": 2 },
            { "kind": "sweeper", "at": 15, "height": 0.3, "size": 1.2, "speed": -4 },
            { "kind": "saw", "at": 17, "offset": -0.2, "size": 0.5, "speed": 6 },
            { "kind": "pendulum", "at": 19, "height": 2, "size": 0.9, "speed": 2.5 },
            { "kind": "tree", "at": 35, "offset": -3, "height": -0.5, "size": 1.4 },
            { "kind": "rock", "at": 36, "offset": 2.5, "size": 0.7 },
            { "kind": "windmill", "at": 40, "offset": 4, "height": 1, "size": 2, "speed": -1 }
          ]
        }
        """;

    [Fact]
    public void EveryOptionalFieldIsReadFromTheFile()
    {
        var def = TrackLoader.Parse("track-3.json", EverythingSet);

        Assert.Equal("Everything Set", def.Name);
        Assert.True(def.Closed);
        Assert.Equal([new(0, 0, 0), new(0, 0, 20), new(10, 1, 40), new(0, 0, 60)], def.Points);
        Assert.Equal(0.6f, def.RoadWidth);
        Assert.Equal(0.3f, def.Thickness);
        Assert.Equal(4f, def.TextureTiling);
        Assert.Equal((255, 128, 0, 255), Bytes(def.RoadColor));
        Assert.Equal((16, 32, 48, 255), Bytes(def.SideColor));
        Assert.Equal((0, 255, 0, 255), Bytes(def.GroundColor));
        Assert.Equal((0, 0, 255, 255), Bytes(def.SkyTop));
        Assert.Equal((240, 224, 208, 255), Bytes(def.SkyBottom));
        Assert.Equal(30f, def.FinishAt);
        Assert.Equal(27.5f, def.FlagAt);

        // A field left out of the JSON prop is left out here as well, so the comparison also
        // demands that the parser leave it at the initial value TrackProp gives it. The coin's
        // Length and the pool's Size are such fields.
        TrackProp[] expected =
        [
            new() { Kind = TrackPropKind.Plank, At = 2f, Offset = -0.3f, Height = 0.5f, Count = 7 },
            new() { Kind = TrackPropKind.Coin, At = 3f, Offset = 0.2f, Height = 1.1f },
            new() { Kind = TrackPropKind.Wall, At = 4f, Offset = 0.1f, Height = 0.2f, Length = 0.5f, Size = 1.5f },
            new() { Kind = TrackPropKind.Block, At = 6f, Offset = -0.1f, Length = 3f, Size = 0.8f },
            new() { Kind = TrackPropKind.Spikes, At = 10f, Height = 0.05f, Length = 1.5f },
            new() { Kind = TrackPropKind.Pool, At = 12f, Offset = 0.15f, Length = 2f },
            new() { Kind = TrackPropKind.Sweeper, At = 15f, Height = 0.3f, Size = 1.2f, Speed = -4f },
            new() { Kind = TrackPropKind.Saw, At = 17f, Offset = -0.2f, Size = 0.5f, Speed = 6f },
            new() { Kind = TrackPropKind.Pendulum, At = 19f, Height = 2f, Size = 0.9f, Speed = 2.5f },
            new() { Kind = TrackPropKind.Tree, At = 35f, Offset = -3f, Height = -0.5f, Size = 1.4f },
            new() { Kind = TrackPropKind.Rock, At = 36f, Offset = 2.5f, Size = 0.7f },
            new() { Kind = TrackPropKind.Windmill, At = 40f, Offset = 4f, Height = 1f, Size = 2f, Speed = -1f },
        ];
        // Where is filled in from the position, from props[0] up to props[11], to save writing it
        // twelve times. The sequences are compared element by element, so a change of order fails
        // too.
        Assert.Equal(expected.Select((p, k) => p with { Where = $"props[{k}]" }), def.Props);
    }

    /// <summary>
    /// Turns a colour into the numbers written in its hex text, for example #102030 into 16, 32, 48
    /// with alpha 255. Whole bytes also avoid an exact comparison of floats.
    /// </summary>
    private static (int R, int G, int B, int A) Bytes(Plankway.Engine.Core.Color c) => (c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// Texts at the edge of what is accepted, with the field to read back and its value. A scenery
    /// prop is inserted in front of the spikes, so it becomes props[0] and the others move up by
    /// one. The expected value is boxed as an object, so write it in the property's own type: 40f
    /// for At, but 2 for a count. The last row removes the plank's count and expects 2 in its
    /// place.
    /// </summary>
    public static TheoryData<string, string, object> SoundFiles => new()
    {
        // A decoration may stand beside the finish staircase, past the end of the run.
        { Minimal.Replace("{ \"kind\": \"spikes\"", "{ \"kind\": \"tree\", \"at\": 40 }, { \"kind\": \"spikes\"", StringComparison.Ordinal), "props[0].at", 40f },
        { Minimal.Replace("{ \"kind\": \"spikes\"", "{ \"kind\": \"windmill\", \"at\": 12.5 }, { \"kind\": \"spikes\"", StringComparison.Ordinal), "props[0].kind", TrackPropKind.Windmill },
        { Minimal.Replace("{ \"kind\": \"spikes\"", "{ \"kind\": \"rock\", \"at\": 59 }, { \"kind\": \"spikes\"", StringComparison.Ordinal), "props[0].at", 59f },
        { Minimal.Replace("[[0,0,0],[0,0,10],[0,0,60]]", "[[0,0,0],[0,0,60]]", StringComparison.Ordinal), "path.points", 2 },
        { Minimal.Replace(", \"count\": 4", string.Empty, StringComparison.Ordinal), "props[1].count", 2 },
    };

    [Theory]
    [MemberData(nameof(SoundFiles))]
    public void SoundFilesLoadWithTheirValues(string i_Json, string i_Field, object i_Expected)
    {
        var def = TrackLoader.Parse("track-7.json", i_Json);
        // The enum arm leaves the switch without a common type, so the arms are boxed as they are
        // and an int stays an int. With float and int arms alone, the compiler would turn the
        // counts into floats before boxing. The last arm takes any other field name, so a misspelt
        // one is compared with the number of points.
        object read = i_Field switch
        {
            "props[0].at" => def.Props[0].At,
            "props[0].kind" => def.Props[0].Kind,
            "props[1].count" => def.Props[1].Count,
            _ => def.Points.Count,
        };
        Assert.Equal(i_Expected, read);
    }

    /// <summary>
    /// Rows hold the JSON, the field to be blamed and a part of the complaint. Text that is not
    /// JSON is blamed on (file), and valid JSON of the wrong shape on (root). Several rows sit
    /// close to a limit: a flag at 12 equals the finish and is refused just as 14 is, and spikes at
    /// 11.5 with length 1 end at 12.5, past the finish at 12.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "not json", "(file)", "is not valid JSON" },
        { "[]", "(root)", "must be an object" },
        { Minimal.Replace("\"format\": 1", "\"format\": 2", StringComparison.Ordinal), "format", "version 2 is not supported" },
        { Minimal.Replace("\"format\": 1,", string.Empty, StringComparison.Ordinal), "format", "is missing" },
        { Minimal.Replace("[[0,0,0],[0,0,10],[0,0,60]]", "[[0,0,0]]", StringComparison.Ordinal), "path.points", "needs at least 2 points" },
        { Minimal.Replace("[0,0,10]", "[0,\"a\",10]", StringComparison.Ordinal), "path.points[1]", "must hold three numbers" },
        { Minimal.Replace("[0,0,10]", "[0,10]", StringComparison.Ordinal), "path.points[1]", "must be [x, y, z], got [0,10]" },
        { Minimal.Replace("[0,0,60]", "[0,0,60,1]", StringComparison.Ordinal), "path.points[2]", "must be [x, y, z]" },
        { Minimal.Replace("\"at\": 12 }", "\"at\": 12, \"flag\": 12 }", StringComparison.Ordinal), "finish.flag", "must come before finish.at (12)" },
        { Minimal.Replace("\"at\": 12 }", "\"at\": 12, \"flag\": 14 }", StringComparison.Ordinal), "finish.flag", "must come before finish.at (12)" },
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
        // The colon and space after the field pin its full name, so a message about props[0] as a
        // whole would not pass for props[0].at.
        Assert.StartsWith($"track-7.json: {field}: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
    }

    // Where an editor puts its cursor: lines and columns counted from 1.
    [Theory]
    [InlineData("nope", "line 1, column 2")] // read as a misspelt null
    [InlineData("{\n  \"format\": 1,\n  \"name\": oops\n}", "line 3, column 11")]
    [InlineData("{\n  \"format\": 1\n", "line 3, column 1")]
    public void AJsonMistakeIsPlacedByLineAndColumnFromOne(string json, string place)
    {
        var ex = Assert.Throws<TrackFormatException>(() => TrackLoader.Parse("track-7.json", json));
        Assert.True(ex.Message.StartsWith($"track-7.json: (file): is not valid JSON at {place}: ", StringComparison.Ordinal), ex.Message);
        // System.Text.Json adds its own position to its messages under these two names, counted
        // from zero. Left in, it would contradict the place given at the front.
        Assert.DoesNotContain("LineNumber", ex.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("BytePosition", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// LoadFile turns the failed read into a TrackFormatException, so callers have one exception
    /// type to handle. The message begins with the bare file name, although a full path was passed.
    /// </summary>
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
        // The arguments after the definition are the path length and the staircase length. Finish
        // 12 plus staircase 38 needs 50 units: a path of 60 has them and returns without an
        // exception, a path of 40 does not.
        TrackLoader.CheckAgainstLength(def, 60f, 38f);
        var ex = Assert.Throws<TrackFormatException>(() => TrackLoader.CheckAgainstLength(def, 40f, 38f));
        Assert.Contains("finish.at", ex.Message, StringComparison.Ordinal);

        // A prop that starts on the path but whose length runs past its end.
        var overhanging = def with { Props = [def.Props[1], def.Props[0] with { At = 55f, Length = 6f }] };
        // The prop ends at 55 + 6 = 61, so a path of 61 just holds it and one of 60 does not.
        TrackLoader.CheckAgainstLength(overhanging, 61f, 38f);
        // The staircase is shortened to 10 here, so the finish needs just 22 of the 60 units and
        // the refusal must come from the prop.
        ex = Assert.Throws<TrackFormatException>(() => TrackLoader.CheckAgainstLength(overhanging, 60f, 10f));
        // The moved prop is now second in the list, yet it is still named props[0]: Where was
        // copied along by the with expression and keeps pointing at its place in the JSON.
        Assert.StartsWith("t.json: props[0]", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Build throws when the staircase crosses the road, as the next test shows, so getting past
    /// that call is itself the check of clearance. The asserts then confirm that the result is a
    /// template and carries its staircase content.
    /// </summary>
    [Fact]
    public void EveryShippedTrackBuildsAndKeepsItsStaircaseClearOfTheRoad()
    {
        for (var i = 0; i < 10; i++)
        {
            var def = TrackLoader.LoadIndex(TracksFolder, i);
            var template = TrackTemplateBuilder.Build(def, i);
            Assert.True(template.IsTemplate);
            Assert.NotNull(template.GetComponent<Plankway.Game.Gameplay.RoadMeshCreator>()!.WinPlatformsContent);
        }
    }

    [Fact]
    public void AStaircaseOverAnEarlierStretchOfRoadIsRefused()
    {
        // The road loops round, and its last straight (where the staircase stands) crosses the first one.
        const string looped = """
            {
              "format": 1,
              "path": { "points": [[0,0,0],[0,0,20],[10,0,30],[20,0,20],[10,0,10],[-30,0,10]] },
              "finish": { "at": 63 }
            }
            """;
        // Parse stands outside the Throws, since the text itself is valid and the crossing appears
        // when the road is built. Measured along straight legs, the last one starts at about 62.4
        // (20 + 3 x 14.14), so the finish at 63 lies just inside it. That leg runs along z = 10
        // and meets the first one at (0, 0, 10).
        var def = TrackLoader.Parse("track-4.json", looped);
        var ex = Assert.Throws<TrackFormatException>(() => TrackTemplateBuilder.Build(def, 4));
        Assert.Contains("track-4.json: finish.at: the finish staircase", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Puts a road and a theme in front of the finish, so the props and the path stay those of
    /// Minimal. Doubled braces stand for single ones in the interpolated text.
    /// </summary>
    private static string Coloured(string road, string side, string ground) => Minimal.Replace(
        "\"finish\"",
        $"\"road\": {{ \"color\": \"{road}\", \"side\": \"{side}\" }}, \"theme\": {{ \"ground\": \"{ground}\" }}, \"finish\"",
        StringComparison.Ordinal);

    /// <summary>
    /// Columns are road, side, ground and the texts to be found. A text starting with t.json stands
    /// for one warning; a text without it is a further part of a warning already listed and must
    /// not be counted again. An empty list means a clean load, and the dark road on pale ground
    /// shows that a road may also be the darker of the two.
    /// </summary>
    public static TheoryData<string, string, string, string[]> RoadLooks => new()
    {
        // The pink road on pink ground that once made track 6 unreadable, and an orange road on a green of the same value.
        { "#F08FB8", "#8E4A6D", "#E38DB9", ["t.json: road.color: #F08FB8 is too close to theme.ground #E38DB9", "disappears into the ground"] },
        { "#F29E4C", "#9C5B2E", "#6CCB5F", ["t.json: road.color: #F29E4C is too close to theme.ground #6CCB5F"] },
        { "#FFF1DC", "#FFFFFF", "#5DBE52", ["t.json: road.side: #FFFFFF is not darker than road.color #FFF1DC"] },
        { "#FFF1DC", "#C77A3A", "#5DBE52", [] },
        { "#2A2A3A", "#101018", "#F0F0F0", [] },
        // A green road as bright as the hazards' red: the spikes differ from it by hue alone.
        { "#3A9A3A", "#204020", "#F0F0F0", ["t.json: road.color: #3A9A3A differs from the hazards' red #E8423A by hue alone", "contrast 1.1"] },
    };

    [Fact]
    public void AHueOnlyHazardIsWarnedAboutOnlyWhereTheTrackHasThatHazard()
    {
        // The same green road with nothing deadly on it, and with a wall (whose deadly face is the wall's blue-violet).
        var road = Coloured("#3A9A3A", "#204020", "#F0F0F0");
        // Takes out the spikes and leaves the plank, so the red the road is compared with no
        // longer occurs on the track.
        var bare = road.Replace("{ \"kind\": \"spikes\", \"at\": 5, \"length\": 1 }, ", string.Empty, StringComparison.Ordinal);
        Assert.Empty(TrackLoader.Parse("t.json", bare).Warnings);

        // The prop put in is a block, and the warning it brings speaks of the walls' faces. The
        // pale ground keeps the other colour warnings away, so exactly one is left.
        var walled = Coloured("#7A88D8", "#303860", "#F8F8F8").Replace("\"kind\": \"spikes\", \"at\": 5, \"length\": 1", "\"kind\": \"block\", \"at\": 5, \"length\": 1, \"size\": 0.5", StringComparison.Ordinal);
        var warning = Assert.Single(TrackLoader.Parse("t.json", walled).Warnings);
        Assert.StartsWith("t.json: road.color: #7A88D8 differs from the walls' deadly faces #7E8CE0 by hue alone", warning, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(RoadLooks))]
    public void ARoadTooCloseToItsGroundOrWithoutADarkerEdgeIsWarnedAboutByFileAndField(string road, string side, string ground, string[] expected)
    {
        var def = TrackLoader.Parse("t.json", Coloured(road, side, ground));
        // Comparing the number makes an unexpected extra warning fail as well. In the first row
        // two texts belong to one warning, so the count is 1.
        Assert.Equal(expected.Length == 0 ? 0 : expected.Count(e => e.StartsWith("t.json", StringComparison.Ordinal)), def.Warnings.Count);
        foreach (var e in expected)
        {
            Assert.Contains(def.Warnings, w => w.Contains(e, StringComparison.Ordinal));
        }

        // A warning is not an error: the track is still used as written.
        Assert.Equal(Engine.Core.Color.FromHex(road), def.RoadColor);
    }

    [Fact]
    public void EveryShippedTrackAndTheDefaultsGiveARoadThatStandsOut()
    {
        for (var i = 0; i < 10; i++)
        {
            var def = TrackLoader.LoadIndex(TracksFolder, i);
            Assert.Empty(def.Warnings);
            // Asserted beside the empty warnings, so relaxing the loader's own limit would not let
            // a shipped track drop below 1.6 unnoticed.
            Assert.True(TrackLoader.Contrast(def.RoadColor, def.GroundColor) >= 1.6f, $"track {i}");
        }

        Assert.Empty(TrackLoader.Parse("t.json", Minimal).Warnings);
        // The two ends of the WCAG contrast scale: equal colours give 1, and white on black gives
        // (1 + 0.05) / (0 + 0.05) = 21.
        Assert.Equal(1f, TrackLoader.Contrast(Engine.Core.Color.White, Engine.Core.Color.White), 3);
        Assert.Equal(21f, TrackLoader.Contrast(Engine.Core.Color.White, Engine.Core.Color.Black), 1);
    }

    [Fact]
    public void TheLibraryLogsEachWarningNamingTheFile()
    {
        // The random name keeps runs at the same time out of each other's folders.
        var folder = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The full set is copied, so the edited track 6 is the one difference from the shipped
            // folder and the warnings found must come from it.
            foreach (var f in Directory.GetFiles(TracksFolder))
            {
                File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
            }

            var six = Path.Combine(folder, "track-6.json");
            // Relies on track 6 using this exact road colour. If the shipped file is recoloured,
            // Replace finds nothing, no warning appears and the test fails, so change both
            // together.
            File.WriteAllText(six, File.ReadAllText(six).Replace("\"#FFF4FA\"", "\"#7E5FC6\"", StringComparison.Ordinal));
            // The folder has to be set before LoadAll, which then reads the edited copy.
            TrackLibrary.UseFolder(folder);
            TrackLibrary.LoadAll();
            // A violet road is too close to its ground, and as bright as the hazards' red on it.
            Assert.Collection(
                TrackLibrary.Warnings,
                w => Assert.StartsWith("track-6.json: road.color: #7E5FC6 is too close to theme.ground #7B5CC4", w, StringComparison.Ordinal),
                w => Assert.StartsWith("track-6.json: road.color: #7E5FC6 differs from the hazards' red #E8423A by hue alone", w, StringComparison.Ordinal));
            // Warnings and problems are kept in separate lists: a track with poor colours is
            // reported but still counts as loaded.
            Assert.Empty(TrackLibrary.Problems);
        }
        finally
        {
            // The folder is static and outlives the test, so it is reset even after a failed
            // assert, and before the directory it points to is deleted.
            TrackLibrary.UseFolder(null);
            Directory.Delete(folder, recursive: true);
        }
    }
}
