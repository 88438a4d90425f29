/*
 * Checks the text form of a replay: a written log must read back equal, and damaged text must be
 * refused with a message that names the place. Sample builds a log by hand and RoundTrip sends it
 * through ReplayFormat.Write and ReplayFormat.Read in memory, so no host or scene runs. Some tests
 * edit the written JSON between the two calls to get input the writer would not produce. The tail
 * test skips the format and cuts a log in memory; the size test is the one that puts a file on
 * disk.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Storage;
using Plankway.Game.Autoplay;
using Plankway.Game.Replay;

namespace Plankway.Game.Tests.Replay;

public sealed class ReplayFormatTests
{
    /// <summary>
    /// The frame numbers and seeds here are relied on by the tests below: 25 frames, loads at
    /// frames 0 and 20, and a result at frame 18. Entries are added in frame order within each
    /// list, because the reader refuses a frame number that goes back.
    /// </summary>
    private static ReplayLog Sample()
    {
        var store = new MemoryKeyValueStore();
        // One value of each stored kind, int, float and string. The quotes inside the string make
        // the round trip depend on correct JSON escaping.
        store.SetInt("HighScoreLevel", 4);
        store.SetFloat("Volume", 0.25f);
        store.SetString("DateInstalled", "2026-12-01 \"10\":00");
        var log = new ReplayLog
        {
            Seed = -17,
            ScreenWidth = 540,
            ScreenHeight = 960,
            ClockStart = new DateTime(2026, 12, 24, 1, 2, 3, DateTimeKind.Local),
            Store = StoreSnapshot.Capture(store),
        };
        for (var f = 0; f < 25; f++)
        {
            // Frames 0 to 9 last 1/60 s and frames 10 to 24 last 0.0333 s. 1/60 has no exact short
            // decimal, and the lists are later compared without a tolerance, so the writer must
            // keep enough digits to give the same float back.
            log.FrameTimes.Add(f < 10 ? 1f / 60f : 0.0333f);
        }

        log.Loads.Add(new ReplayLoad(0, 99) { Scene = "Game", Level = 4, Track = 4, TrackFile = "track-4.json", TrackHash = "abc" });
        // Seed 7 differs from both the first load's 99 and the log's own -17, so the tail test can
        // tell which of the three was taken.
        log.Loads.Add(new ReplayLoad(20, 7) { Scene = "Game", Level = 5, Track = 5, TrackFile = "track-5.json", TrackHash = "plain:def" });
        // A press at frame 3 and its release at frame 4. The first entry fills the first two flags
        // and the first two key masks, the second entry the third of each, so a dropped or swapped
        // press and release field shows up in the comparison.
        log.Inputs.Add(new ReplayInput(3, new InputSnapshot(true, true, false, new Vector2(270.5f, 576f), InputSnapshot.Bit(Key.Space), InputSnapshot.Bit(Key.Space), 0)));
        log.Inputs.Add(new ReplayInput(4, new InputSnapshot(false, false, true, new Vector2(270.5f, 576f), 0, 0, InputSnapshot.Bit(Key.Space))));
        // The small negative coordinate catches a writer that rounds to a few decimals: -0.000123
        // would come back as 0.
        log.Checkpoints.Add(new ReplayCheckpoint(10, new Vector3(0.1f, -0.000123f, 5.25f)));
        log.Results.Add(new ReplayResult(18, new AutoplayResult(4, 4, true, 12, 3, 22.449831f)));
        log.Pauses.Add(new ReplayPause(12, true));
        log.Pauses.Add(new ReplayPause(16, false));
        return log;
    }

    /// <summary>
    /// Write has to leave the stream open, since it is rewound here before reading; without the
    /// rewind the reader would start at the end and find an empty file. The name passed to Read is
    /// not opened, it only labels error messages.
    /// </summary>
    private static ReplayLog RoundTrip(ReplayLog log)
    {
        using var stream = new MemoryStream();
        ReplayFormat.Write(log, stream);
        stream.Position = 0;
        using var reader = new StreamReader(stream);
        return ReplayFormat.Read("sample.replay", reader);
    }

    [Fact]
    public void AWrittenReplayReadsBackEntryForEntry()
    {
        var log = Sample();
        var back = RoundTrip(log);

        // Each part is compared on its own, so a field added to ReplayLog needs its own assertion
        // here or its loss in the file goes unnoticed.
        Assert.Equal(log.GameVersion, back.GameVersion);
        Assert.Equal(log.GameCommit, back.GameCommit);
        Assert.Equal((log.Seed, log.ScreenWidth, log.ScreenHeight, log.ClockStart), (back.Seed, back.ScreenWidth, back.ScreenHeight, back.ClockStart));
        Assert.Equal(log.Store.Entries, back.Store.Entries);
        Assert.Equal(log.FrameTimes, back.FrameTimes);
        Assert.Equal(log.Inputs, back.Inputs);
        Assert.Equal(log.Checkpoints, back.Checkpoints);
        Assert.Equal(log.Loads, back.Loads);
        Assert.Equal(log.Results, back.Results);
        Assert.Equal(log.Pauses, back.Pauses);
    }

    [Fact]
    public void AHeaderWithoutACommitReadsAsOneFromBeforeBuildsReportedIt()
    {
        var log = Sample();
        using var stream = new MemoryStream();
        ReplayFormat.Write(log, stream);
        var text = System.Text.Encoding.UTF8.GetString(stream.ToArray());
        // The pattern takes the trailing comma along with the member, which keeps the header valid
        // JSON. The NotEqual check proves that something was removed; otherwise a changed header
        // layout could let the test pass on an unedited file.
        var withoutCommit = System.Text.RegularExpressions.Regex.Replace(text, "\"commit\":\"[^\"]*\",", string.Empty);
        Assert.NotEqual(text, withoutCommit);

        var back = ReplayFormat.Read("old.replay", new StringReader(withoutCommit));

        Assert.Equal(log.GameVersion, back.GameVersion);
        Assert.Equal(string.Empty, back.GameCommit);
    }

    [Fact]
    public void ALostLevelsCauseReadsBackAndAnUnknownCauseIsRefusedByName()
    {
        var log = Sample();
        // The sample holds just a won level with no cause set, so a lost one is added at frame 22,
        // after the result at frame 18.
        log.Results.Add(new ReplayResult(22, new AutoplayResult(5, 5, false, 2, 6, 3.5f) { Cause = Plankway.Game.Gameplay.eLossCause.Saw }));
        Assert.Equal(log.Results, RoundTrip(log).Results);

        using var stream = new MemoryStream();
        ReplayFormat.Write(log, stream);
        // Only the cause's value is swapped, so the text stays well-formed JSON and the refusal
        // must come from the check of the cause. If the replacement matched nothing, the text
        // would read normally and Throws would fail.
        var text = System.Text.Encoding.UTF8.GetString(stream.ToArray()).Replace("\"cause\":\"saw\"", "\"cause\":\"gremlins\"", StringComparison.Ordinal);
        var ex = Assert.Throws<ReplayFormatException>(() => ReplayFormat.Read("sample.replay", new StringReader(text)));
        Assert.Contains("result.cause", ex.Message, StringComparison.Ordinal);
        Assert.Contains("gremlins", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ALevelTailStartsAtItsLoadWithTheHeldInputAndItsOwnSeed()
    {
        var log = Sample();
        // This becomes the last input before the cut at frame 20, so it is the state the tail has
        // to start from. Its pointer is both pressed and held.
        log.Inputs.Add(new ReplayInput(15, new InputSnapshot(true, true, false, new Vector2(1f, 2f), 0, 0, 0)));
        var tail = log.Tail(20, StoreSnapshot.Empty, log.ClockStart, 540, 960);

        // 25 frames less the 20 before the cut leave 5, and the load at frame 20 moves to frame 0.
        // The carried input also lands on frame 0, still held but no longer pressed, because the
        // press belongs to frame 15. The result at frame 18 lies before the cut and is left out.
        Assert.Equal(5, tail.FrameCount);
        Assert.Equal(7, tail.Seed);
        var load = Assert.Single(tail.Loads);
        Assert.Equal((0, 5), (load.Frame, load.Level));
        var held = Assert.Single(tail.Inputs);
        Assert.Equal(0, held.Frame);
        Assert.True(held.Input.PointerHeld);
        Assert.False(held.Input.PointerDown);
        Assert.Empty(tail.Results);
    }

    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "", "sample.replay: (file): is empty" },
        { "{\"game\":\"1\"}", "line 1: plankway-replay: missing" },
        { "{\"plankway-replay\":2,\"game\":\"1\"}", "version 2 is not supported" },
        { "[1,2]", "line 1: (line): must be an object" },
        { "HEADER\n{\"f\":0,\"load\":{\"scene\":\"Game\",\"seed\":1,\"level\":1,\"track\":1,\"file\":\"t\",\"hash\":\"h\"}}\n{\"f\":0,\"dt\":-0.5}\n{\"f\":1,\"end\":true}", "line 3: dt: must be between 0 and 3600, got -0.5" },
        { "HEADER\n{\"f\":0,\"load\":{\"scene\":\"Game\",\"seed\":1,\"level\":1,\"track\":1,\"file\":\"t\",\"hash\":\"h\"}}\n{\"f\":0,\"dt\":0.1}\n{\"f\":5,\"dt\":0.1}\n{\"f\":2,\"p\":[0,0,0]}", "line 5: f: goes back from frame 5 to 2" },
        { "HEADER\n{\"f\":0,\"load\":{\"scene\":\"Game\",\"seed\":1,\"level\":1,\"track\":1,\"file\":\"t\",\"hash\":\"h\"}}\n{\"f\":0,\"dt\":0.1}\n{\"f\":0,\"in\":{\"held\":\"yes\"}}", "line 4: in.held: must be true or false" },
        { "HEADER\n{\"f\":0,\"load\":{\"scene\":\"Game\",\"seed\":1,\"level\":1,\"track\":1,\"file\":\"t\",\"hash\":\"h\"}}\n{\"f\":0,\"dt\":0.1}\n{\"f\":0,\"p\":[0,\"up\",0]}", "line 4: p: must be three finite numbers" },
        { "HEADER\n{\"f\":0,\"load\":{\"scene\":\"Game\",\"seed\":1,\"level\":1,\"track\":1,\"file\":\"t\",\"hash\":\"h\"}}\n{\"f\":0,\"dt\":0.1}\n{\"f\":0,\"jump\":1}", "line 4: (line): holds none of" },
        { "HEADER\n{\"f\":0,\"load\":{\"scene\":\"Game\",\"seed\":1,\"level\":1,\"track\":1,\"file\":\"t\",\"hash\":\"h\"}}\n{\"f\":0,\"dt\":0.1}", "the file stops before its end line" },
        { "HEADER\n{\"f\":0,\"dt\":0.1}\n{\"f\":3,\"end\":true}", "a replay must begin with a level load at frame 0" },
        { "HEADER\n{\"f\":0,\"load\":{\"scene\":\"Game\",\"seed\":1,\"level\":1,\"track\":1,\"file\":\"t\",\"hash\":\"h\"}}\n{\"f\":99999999,\"dt\":0.1}", "f: must be between 0 and 10000000" },
        { "{\"plankway-replay\":1,\"game\":\"1\",\"seed\":1,\"screen\":[540,960],\"clock\":\"2026-12-24T00:00:00\",\"store\":[[\"A\",\"i\",1],[\"A\",\"i\",2]]}", "store[1]: key 'A' is empty, too long or given twice" },
        { "{\"plankway-replay\":1,\"game\":\"1\",\"seed\":1,\"screen\":[540,960],\"clock\":\"2026-12-24T00:00:00\",\"store\":[[\"A\",\"i\",\"one\"]]}", "store[0]: kind must be" },
        { "{\"plankway-replay\":1,\"game\":\"1\",\"seed\":1,\"screen\":[0,960],\"clock\":\"x\",\"store\":[]}", "screen: must be two whole numbers between 1 and 16384" },
        { "{\"plankway-replay\":1,\"game\":\"1\",\"seed\":1,\"screen\":[540,960],\"clock\":\"9999-12-31T23:59:59.9999999Z\",\"store\":[]}", "line 1: clock: '9999-12-31T23:59:59.9999999Z' is outside the years 2000 to 2199" },
        { "{\"plankway-replay\":1,\"game\":\"1\",\"seed\":1,\"screen\":[540,960],\"clock\":\"1601-01-01T00:00:00Z\",\"store\":[]}", "line 1: clock: '1601-01-01T00:00:00Z' is outside the years 2000 to 2199" },
        { "HEADER\n{\"f\":0,\"load\":{\"scene\":\"Game\",\"seed\":1,\"level\":1,\"track\":1,\"file\":\"t\",\"hash\":\"h\"}}\n{\"f\":0,\"dt\":0.0167}\n{\"f\":10000000,\"end\":true}", "line 4: f: jumps from frame 0 to 10000000: more than 1000000 frames with nothing recorded" },
        { "HEADER\n{\"f\":0,\"load\":{\"scene\":\"Game\",\"seed\":1,\"level\":1,\"track\":1,\"file\":\"t\",\"hash\":\"h\"}}\n{\"f\":0,\"dt\":0.1}\n{\"f\":900000,\"pause\":true}\n{\"f\":1900001,\"pause\":false}", "line 5: f: jumps from frame 900000 to 1900001" },
        { "HEADER\n{\"f\":0,\"load\":{\"scene\":\"Game\",\"seed\":1,\"level\":1,\"track\":1,\"file\":\"t\",\"hash\":\"h\"}}\n{\"f\":0,\"dt\":0.0167,\"dt\":0.5}", "line 3: dt: is given twice" },
        { "HEADER\n{\"f\":0,\"load\":{\"scene\":\"Game\",\"seed\":1,\"level\":1,\"track\":1,\"file\":\"t\",\"hash\":\"h\"}}\n{\"f\":0,\"dt\":0.1}\n{\"f\":0,\"in\":{\"held\":true,\"held\":false}}", "line 4: in.held: is given twice" },
        { "HEADER\n{\"f\":0,\"load\":{\"scene\":\"Game\",\"seed\":1,\"level\":1,\"track\":1,\"file\":\"../../etc/passwd\",\"hash\":\"h\"}}\n{\"f\":0,\"dt\":0.1}\n{\"f\":1,\"end\":true}", "line 2: load.file: '../../etc/passwd' must be a plain file name" },
        { "HEADER\n{\"f\":0,\"load\":{\"scene\":\"Game\",\"seed\":1,\"level\":1,\"track\":1,\"file\":\"..\",\"hash\":\"h\"}}\n{\"f\":0,\"dt\":0.1}\n{\"f\":1,\"end\":true}", "line 2: load.file: '..' must be a plain file name" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsRefusedNamingTheLineAndTheField(string content, string message)
    {
        const string header = "{\"plankway-replay\":1,\"game\":\"1.0.0.0\",\"seed\":1,\"screen\":[540,960],\"clock\":\"2026-12-24T00:00:00\",\"store\":[]}";
        var text = content.Replace("HEADER", header, StringComparison.Ordinal);
        var ex = Assert.Throws<ReplayFormatException>(() => ReplayFormat.Read("sample.replay", new StringReader(text)));
        // The message is matched in part, so a row may leave out the line number or the end of the
        // text. The file name must still come first in each case.
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
        Assert.StartsWith("sample.replay: ", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AFileLargerThanTheLimitIsRefusedBeforeItIsRead()
    {
        var path = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N") + ".replay");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            using (var f = File.Create(path))
            {
                // Setting the length gives a file one byte over the limit without writing that
                // much content. The inner using closes it before Load opens it.
                f.SetLength(ReplayFormat.MaxFileBytes + 1);
            }

            var ex = Assert.Throws<ReplayFormatException>(() => ReplayFormat.Load(path));
            // The wording tells a refusal for size from a parse error, which this content would
            // cause if it were read.
            Assert.Contains("more than the", ex.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Only the file is removed, since other tests put their data in the same parent
            // folder.
            File.Delete(path);
        }
    }
}
