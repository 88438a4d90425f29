/*
 * Compares the loader's refusals with the full text a designer would read, so rewording a message
 * means changing its row here. Broken texts are made from one valid JSON text by replacing a
 * fragment, and the helper first proves that the fragment is there. The file and field carried by
 * the exception are checked against that same message. A second group parses the valid text and
 * then tests it against lengths of the built path, where the limit has a small tolerance.
 */
using Plankway.Game.Tracks;

namespace Plankway.Game.Tests.Tracks;

/// <summary>
/// Every way the loader refuses a track, with the whole message a designer reads: the file, the field the mistake is
/// in, and what is wrong with it.
/// </summary>
public class TrackMessageTests
{
    private const string Base =
        """{ "format": 1, "name": "Test", "path": { "points": [[0,0,0],[0,0,10],[0,0,60]] }, "finish": { "at": 12 }, """
        + """ "props": [ { "kind": "spikes", "at": 5, "length": 1 }, { "kind": "plank", "at": 3, "count": 4 } ] }""";

    /// <summary>
    /// Must repeat the first prop of Base exactly. If the two drift apart, the check in With fails.
    /// </summary>
    private const string FirstProp = """{ "kind": "spikes", "at": 5, "length": 1 }""";

    private static string With(string find, string replace)
    {
        // Replace returns the text unchanged when it finds nothing, and the row would then test a
        // valid file. This check stops that, and it does so while the table is being built, before
        // the row's own test runs.
        Assert.Contains(find, Base, StringComparison.Ordinal);
        return Base.Replace(find, replace, StringComparison.Ordinal);
    }

    /// <summary>
    /// Replaces the spikes and leaves the plank row behind them, so a mistake in the new prop is
    /// reported as props[0] and one in the plank count as props[1].
    /// </summary>
    private static string Prop(string prop) => With(FirstProp, prop);

    // A message ending in "*" is checked up to that point (the rest is the JSON reader's own wording).
    public static TheoryData<string, string> Refused => new()
    {
        { "not json", "(file): is not valid JSON at line 1, column *" },
        { "[]", "(root): must be an object" },
        { With("\"format\": 1, ", string.Empty), "format: is missing" },
        { With("\"format\": 1", "\"format\": \"1\""), "format: must be a whole number, got \"1\"" },
        { With("\"format\": 1", "\"format\": 0"), "format: must be between 1 and 1000, got 0" },
        { With("\"format\": 1", "\"format\": 2"), "format: version 2 is not supported (this build reads version 1)" },
        { With("\"name\": \"Test\"", "\"name\": 5"), "name: must be a text, got 5" },

        { With("\"path\": { \"points\": [[0,0,0],[0,0,10],[0,0,60]] }, ", string.Empty), "path: is missing" },
        { With("\"path\": { \"points\": [[0,0,0],[0,0,10],[0,0,60]] }", "\"path\": [[0,0,0],[0,0,60]]"), "path: must be an object" },
        { With("\"points\": [[0,0,0],[0,0,10],[0,0,60]]", "\"point\": [[0,0,0],[0,0,60]]"), "path.points: is missing" },
        { With("[[0,0,0],[0,0,10],[0,0,60]]", "\"0,0,0\""), "path.points: must be an array" },
        { With("[[0,0,0],[0,0,10],[0,0,60]]", "[[0,0,0]]"), "path.points: needs at least 2 points, got 1" },
        { With("[0,0,10]", "[0,10]"), "path.points[1]: must be [x, y, z], got [0,10]" },
        { With("[0,0,10]", "[0,\"a\",10]"), "path.points[1]: must hold three numbers, got [0,\"a\",10]" },
        { With("[0,0,10]", "[0,0,1e6]"), "path.points[1]: must hold three numbers, got [0,0,1e6]" },
        { With("[0,0,10]", "[0,0,0]"), "path.points[1]: repeats the point before it" },
        { With("[[0,0,0],[0,0,10],[0,0,60]]", "[[0,0,0],[0,0,3000]]"), "path.points: make a path of up to 3000 units, more than the 2000 a track may have" },
        { With("[[0,0,0],[0,0,10],[0,0,60]] }", "[[0,0,0],[0,0,10],[0,0,60]], \"closed\": \"yes\" }"), "path.closed: must be true or false, got \"yes\"" },

        { With("\"finish\"", "\"road\": 5, \"finish\""), "road: must be an object" },
        { With("\"finish\"", "\"road\": { \"width\": 9 }, \"finish\""), "road.width: must be between 0.1 and 5, got 9" },
        { With("\"finish\"", "\"road\": { \"thickness\": 0 }, \"finish\""), "road.thickness: must be between 0.01 and 2, got 0" },
        { With("\"finish\"", "\"road\": { \"tiling\": true }, \"finish\""), "road.tiling: must be a number, got true" },
        { With("\"finish\"", "\"road\": { \"color\": 5 }, \"finish\""), "road.color: must be a colour text \"#RRGGBB\", got 5" },
        { With("\"finish\"", "\"road\": { \"side\": \"#12345\" }, \"finish\""), "road.side: must be a colour text \"#RRGGBB\", got \"#12345\"" },
        { With("\"finish\"", "\"theme\": [], \"finish\""), "theme: must be an object" },
        { With("\"finish\"", "\"theme\": { \"ground\": \"green\" }, \"finish\""), "theme.ground: must be a colour text \"#RRGGBB\", got \"green\"" },
        { With("\"finish\"", "\"theme\": { \"skyTop\": null }, \"finish\""), "theme.skyTop: must be a colour text \"#RRGGBB\", got null" },
        { With("\"finish\"", "\"theme\": { \"skyBottom\": \"#GG0000\" }, \"finish\""), "theme.skyBottom: must be a colour text \"#RRGGBB\", got \"#GG0000\"" },

        { With("\"finish\": { \"at\": 12 }, ", string.Empty), "finish: is missing" },
        { With("\"finish\": { \"at\": 12 }", "\"finish\": 12"), "finish: must be an object" },
        { With("{ \"at\": 12 }", "{ }"), "finish.at: is missing" },
        { With("{ \"at\": 12 }", "{ \"at\": \"12\" }"), "finish.at: must be a number, got \"12\"" },
        { With("{ \"at\": 12 }", "{ \"at\": 0.5 }"), "finish.at: must be between 1 and 10000, got 0.5" },
        { With("{ \"at\": 12 }", "{ \"at\": 12, \"flag\": -1 }"), "finish.flag: must be between 0 and 10000, got -1" },
        { With("{ \"at\": 12 }", "{ \"at\": 12, \"flag\": 12 }"), "finish.flag: must come before finish.at (12)" },

        { With("[ { \"kind\": \"spikes\", \"at\": 5, \"length\": 1 }, { \"kind\": \"plank\", \"at\": 3, \"count\": 4 } ]", "{ }"), "props: must be an array" },
        { Prop("5"), "props[0]: must be an object" },
        { Prop("""{ "at": 5 }"""), "props[0].kind: is missing" },
        { Prop("""{ "kind": 3, "at": 5 }"""), "props[0].kind: must be a text, got 3" },
        { Prop("""{ "kind": "laser", "at": 5 }"""), "props[0].kind: \"laser\" is not a prop kind (one of: plank, coin, wall, block, spikes, pool, sweeper, saw, pendulum, tree, rock, windmill)" },

        // Every kind needs its place along the path: without one a hazard would stand on the start.
        { Prop("""{ "kind": "spikes", "length": 1 }"""), "props[0].at: is missing" },
        { Prop("""{ "kind": "coin" }"""), "props[0].at: is missing" },
        { Prop("""{ "kind": "tree" }"""), "props[0].at: is missing" },
        { Prop("""{ "kind": "coin", "at": -1 }"""), "props[0].at: must be between 0 and 12, got -1" },
        { Prop("""{ "kind": "coin", "at": 12.5 }"""), "props[0].at: must be between 0 and 12, got 12.5" },
        { Prop("""{ "kind": "rock", "at": 10001 }"""), "props[0].at: must be between 0 and 10000, got 10001" },
        { Prop("""{ "kind": "coin", "at": 5, "offset": 21 }"""), "props[0].offset: must be between -20 and 20, got 21" },
        { Prop("""{ "kind": "coin", "at": 5, "height": -6 }"""), "props[0].height: must be between -5 and 20, got -6" },
        { With("\"count\": 4", "\"count\": 1"), "props[1].count: must be between 2 and 50, got 1" },
        { With("\"count\": 4", "\"count\": 2.5"), "props[1].count: must be a whole number, got 2.5" },
        { Prop("""{ "kind": "wall", "at": 5, "length": 3, "size": 1 }"""), "props[0].length: must be between 0.1 and 2, got 3" },
        { Prop("""{ "kind": "wall", "at": 5 }"""), "props[0].size: is missing" },
        { Prop("""{ "kind": "block", "at": 5, "size": 1 }"""), "props[0].length: is missing" },
        { Prop("""{ "kind": "block", "at": 5, "length": 2, "size": 5 }"""), "props[0].size: must be between 0.1 and 4, got 5" },
        { Prop("""{ "kind": "pool", "at": 5 }"""), "props[0].length: is missing" },
        { Prop("""{ "kind": "spikes", "at": 5, "length": -1 }"""), "props[0].length: must be between 0.1 and 12, got -1" },
        { Prop("""{ "kind": "saw", "at": 5 }"""), "props[0].size: is missing" },
        { Prop("""{ "kind": "sweeper", "at": 5, "size": 4 }"""), "props[0].size: must be between 0.1 and 3, got 4" },
        { Prop("""{ "kind": "pendulum", "at": 5, "size": 1, "speed": 31 }"""), "props[0].speed: must be between -30 and 30, got 31" },
        { Prop("""{ "kind": "windmill", "at": 5, "speed": "fast" }"""), "props[0].speed: must be a number, got \"fast\"" },
        { Prop("""{ "kind": "tree", "at": 5, "size": 0.1 }"""), "props[0].size: must be between 0.2 and 5, got 0.1" },
        { Prop("""{ "kind": "spikes", "at": 11.5, "length": 1 }"""), "props[0].at: 11.5 (+ length 1) runs past the finish at 12" },
    };

    /// <summary>
    /// The rows show that some limits depend on other fields. A coin may stand between 0 and
    /// finish.at, here 12, while a rock may go up to 10000. Spikes at 11.5 are inside that first
    /// range and fail a later check, because their length takes them to 12.5. The length limit
    /// depends on the kind as well: 3 is too long for a wall, which stops at 2, while spikes may
    /// reach 12.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void EveryRefusalNamesTheFileTheFieldAndTheMistake(string i_Json, string i_Message)
    {
        // The file name is just a label for Parse, which gets the JSON as text; it has to come
        // back at the front of the message and in the exception.
        var ex = Assert.Throws<TrackFormatException>(() => TrackLoader.Parse("track-7.json", i_Json));
        var expected = "track-7.json: " + i_Message;
        if (expected.EndsWith('*'))
        {
            // Cuts off the star and compares the rest as a prefix, so wording that belongs to
            // System.Text.Json is not pinned.
            Assert.StartsWith(expected[..^1], ex.Message, StringComparison.Ordinal);
        }
        else
        {
            // A full comparison, so a changed limit, a changed list of kinds or an added word
            // fails here, where a search for a part of the message might pass.
            Assert.Equal(expected, ex.Message);
        }

        Assert.Equal("track-7.json", ex.File);
        // Field must be the complete path, such as props[0].size, since the expected text has the
        // colon right behind it. A shortened field would not match.
        Assert.StartsWith(ex.Field + ": ", i_Message, StringComparison.Ordinal);
    }

    // Finish at 12 and a staircase of 36 need 48 units of path. A sum of floats may miss that by a hair, so the
    // limit carries a millimetre's grace: 47.999 + 0.001 is exactly 48 in single precision, the edge itself.
    public static TheoryData<float, string?> PathLengths => new()
    {
        { 48.01f, null },
        { 48f, null },
        { 47.9995f, null },
        { 47.999f, null },
        { 47.9985f, "track-2.json: finish.at: 12 leaves 36 units of path for the finish staircase, which needs 36 (path length 48)" },
        { 47.99f, "track-2.json: finish.at: 12 leaves 35.99 units of path for the finish staircase, which needs 36 (path length 47.99)" },
    };

    /// <summary>
    /// Finish 12 and staircase 36 need 48 units. A path of 47.9985 plus the tolerance of 0.001
    /// gives 47.9995 and is refused, while 47.9995 passes. The message rounds to two decimals, so
    /// the refused 47.9985 is printed as 48 and the 35.9985 left over as 36, which reads as if it
    /// would fit.
    /// </summary>
    [Theory]
    [MemberData(nameof(PathLengths))]
    public void TheFinishStaircaseFitsUpToTheEndOfThePathToTheMillimetre(float i_PathLength, string? i_Refusal)
    {
        var def = TrackLoader.Parse("track-2.json", Base);
        // Record.Exception gives null when nothing is thrown, so accepted and refused lengths can
        // share one test.
        var ex = Record.Exception(() => TrackLoader.CheckAgainstLength(def, i_PathLength, 36f));
        if (i_Refusal is null)
        {
            Assert.Null(ex);
        }
        else
        {
            // IsType accepts this exact type and returns the exception cast to it, so some other
            // failure with a fitting text would not pass.
            Assert.Equal(i_Refusal, Assert.IsType<TrackFormatException>(ex).Message);
        }
    }

    [Fact]
    public void APropRunningOffTheBuiltPathIsNamedWithItsPlace()
    {
        var def = TrackLoader.Parse("track-2.json", Base);
        // Swaps the two props and stretches the spikes. The with expression copies Where, so the
        // spikes are still called props[0] although they are now second.
        var overhanging = def with { Props = [def.Props[1], def.Props[0] with { At = 55f, Length = 6f }] };
        // The staircase of 10 needs 12 + 10 = 22 units and fits easily, which leaves the prop as
        // the one reason to refuse.
        var ex = Assert.Throws<TrackFormatException>(() => TrackLoader.CheckAgainstLength(overhanging, 60f, 10f));
        // The message quotes the start of the prop, 55, while the part that passes 60 is its end,
        // 55 + 6 = 61.
        Assert.Equal("track-2.json: props[0].at: 55 is beyond the end of the path (60)", ex.Message);
    }
}
