/*
 * Checks AnalyticsEventLog by writing lines and reading the files back from disk, as text and as
 * parsed JSON. The constructor starts a HeadlessHost on a fresh temp folder before the test body
 * runs, and Write and Append are then called with no log object passed around, so that host has to
 * be up first. LogPath finds a log in the data folder, Lines cuts it into lines, and LineShape
 * checks the form of a whole line. The tests cover content, nested and parallel writes, separate
 * logs, lost folders, failed writes, rotation and torn lines.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Analytics;

/// <summary>The service stand-ins' line log, written straight through the running game's data folder.</summary>
public sealed partial class AnalyticsEventLogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each test its own folder and no
    /// log lines carry over.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost m_Host;

    public AnalyticsEventLogTests()
    {
        m_Host = new HeadlessHost(new HeadlessHostOptions { DataDirectory = Path.Combine(m_Root, "data") });
    }

    public void Dispose()
    {
        // The host goes first, so its data folder is not pulled away while it is still running.
        m_Host.Dispose();
        // Directory.Delete throws on a missing folder, hence the check.
        if (Directory.Exists(m_Root))
        {
            Directory.Delete(m_Root, recursive: true);
        }
    }

    private string LogPath(string i_File = AnalyticsEventLog.FileName) => Path.Combine(AppHost.PersistentDataPath, i_File);

    /// <summary>
    /// A log that ends in a newline gives an empty last element: "a\nb\n" splits into "a", "b" and
    /// "". Callers drop it with [..^1].
    /// </summary>
    private string[] Lines(string i_File = AnalyticsEventLog.FileName) => File.ReadAllText(LogPath(i_File)).Split('\n');

    // Every key in its place, the time to the millisecond in UTC, one object a line.
    [GeneratedRegex("""^\{"service":"[^"]*","event":"[^"]*","params":\{.*\},"time":"\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z","frame":\d+\}$""")]
    private static partial Regex LineShape();

    [Fact]
    public void LinesWrittenBackToBackAreEachWholeInOrderAndNoneCarriesAnythingOfTheOneBefore()
    {
        // The long line comes first on purpose: if its text stayed behind in a reused buffer, the
        // short line after it would show the leftovers.
        var longText = new string('x', 3000);
        AnalyticsEventLog.Write("svc", "long", [new("text", longText), new("n", 7L)]);
        AnalyticsEventLog.Write("svc", "short", null);
        AnalyticsEventLog.Write("other", "values", new List<KeyValuePair<string, object?>>
        {
            new("b", true), new("i", 3), new("d", 0.5), new("nan", double.NaN), new("none", null), new("cut", "a\uD800b"),
        });
        AnalyticsEventLog.Write("svc", "dict", new Dictionary<string, object?> { ["k"] = "v" });

        var lines = Lines();
        // Four writes give five pieces; the empty fifth proves that the last line was ended too.
        Assert.Equal(5, lines.Length);
        Assert.Equal(string.Empty, lines[^1]);
        Assert.All(lines[..^1], l => Assert.Matches(LineShape(), l));
        Assert.Equal(["long", "short", "values", "dict"], lines[..^1].Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));

        var first = JsonDocument.Parse(lines[0]).RootElement.GetProperty("params");
        Assert.Equal(longText, first.GetProperty("text").GetString());
        Assert.Equal(7, first.GetProperty("n").GetInt64());
        Assert.Contains("\"params\":{},", lines[1], StringComparison.Ordinal);
        // Comparing the raw text also fixes the order of the keys and the escaped form, which a
        // parsed document would hide.
        Assert.Contains("\"params\":{\"b\":true,\"i\":3,\"d\":0.5,\"nan\":\"NaN\",\"none\":null,\"cut\":\"a\\uFFFDb\"}", lines[2], StringComparison.Ordinal);
        Assert.Contains("\"params\":{\"k\":\"v\"}", lines[3], StringComparison.Ordinal);
    }

    [Fact]
    public void ALineAskedForWhileAnotherIsBeingBuiltIsWrittenWholeBeforeIt()
    {
        // Turning the "nested" value into text calls WritesALine.ToString, which writes the
        // "inner" line while "outer" is half built. So "inner" must land first, and "outer" must
        // still hold both "nested" and "last".
        AnalyticsEventLog.Write("svc", "outer", [new("first", 1), new("nested", new WritesALine()), new("last", 2)]);
        AnalyticsEventLog.Write("svc", "after", null);

        var events = Lines()[..^1].Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["inner", "outer", "after"], events.Select(e => e.GetProperty("event").GetString()));
        Assert.Equal("from ToString", events[1].GetProperty("params").GetProperty("nested").GetString());
        Assert.Equal(2, events[1].GetProperty("params").GetProperty("last").GetInt32());
    }

    [Fact]
    public void LinesFromSeveralThreadsAtOnceAreEachWhole()
    {
        const int Threads = 4, PerThread = 100;
        Parallel.For(0, Threads, t =>
        {
            for (var i = 0; i < PerThread; i++)
            {
                // The padding ties a line to its writer and its number: t = 2 with i = 3 gives
                // event "t2" and pad "ccc". Lengths run from 0 to 99, so a mix of two lines would
                // not match.
                AnalyticsEventLog.Write("svc", "t" + t, [new("i", i), new("pad", new string((char)('a' + t), i))]);
            }
        });

        var lines = Lines()[..^1];
        Assert.Equal(Threads * PerThread, lines.Length);
        Assert.All(lines, l => Assert.Matches(LineShape(), l));
        for (var t = 0; t < Threads; t++)
        {
            // Each thread's lines in its own order, each with its own padding.
            var mine = lines.Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("event").GetString() == "t" + t).ToArray();
            // Filtering keeps the order of the file, so the numbers must read 0 to 99 with no gap,
            // repeat or swap.
            Assert.Equal(Enumerable.Range(0, PerThread), mine.Select(e => e.GetProperty("params").GetProperty("i").GetInt32()));
            Assert.All(mine, e => Assert.Equal(new string((char)('a' + t), e.GetProperty("params").GetProperty("i").GetInt32()), e.GetProperty("params").GetProperty("pad").GetString()));
        }
    }

    [Fact]
    public void EachLogGetsOnlyItsOwnLinesWhenTheWritesTakeTurns()
    {
        AnalyticsEventLog.Write("svc", "a1", null);
        AnalyticsEventLog.Append("ads.jsonl", "ads", "b1", null);
        AnalyticsEventLog.Write("svc", "a2", null);
        AnalyticsEventLog.Append("ads.jsonl", "ads", "b2", null);

        Assert.Equal(["a1", "a2"], Lines()[..^1].Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
        Assert.Equal(["b1", "b2"], Lines("ads.jsonl")[..^1].Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
    }

    [Fact]
    public void ADataFolderRemovedDuringTheRunIsMadeAgainForTheNextLine()
    {
        AnalyticsEventLog.Write("svc", "before", null);
        // The first line goes with the folder, so the single line found below also shows that the
        // file was started anew.
        Directory.Delete(AppHost.PersistentDataPath, recursive: true);

        AnalyticsEventLog.Write("svc", "after", null);

        var only = Assert.Single(Lines()[..^1]);
        Assert.Equal("after", JsonDocument.Parse(only).RootElement.GetProperty("event").GetString());
    }

    [Fact]
    public void ALogThatCannotBeWrittenIsReportedByPathAndTheNextLogStillGetsItsLine()
    {
        // A folder where the log file should be: the write fails every time.
        Directory.CreateDirectory(LogPath());

        AnalyticsEventLog.Write("svc", "lost", null);
        AnalyticsEventLog.Append("ads.jsonl", "ads", "kept", null);

        // Exactly one host line may hold both the path and the message; a second report of the
        // same failure would fail here too.
        Assert.Single(m_Host.LogLines, l => l.Contains(LogPath(), StringComparison.Ordinal) && l.Contains("could not be written", StringComparison.Ordinal));
        Assert.Equal("kept", JsonDocument.Parse(Lines("ads.jsonl")[0]).RootElement.GetProperty("event").GetString());
    }

    [Fact]
    public void TheAnalyticsLogIsRotatedAtItsLimitAndTheOtherLogsAreNot()
    {
        // A log just short of its limit, as months of play leave it.
        Directory.CreateDirectory(AppHost.PersistentDataPath);
        // MaxBytes - 20 letters and a newline make MaxBytes - 19 bytes. The next JSON line is
        // longer than 19 bytes, so adding it would pass the limit. The closing newline keeps this
        // text from counting as a torn line.
        var old = new string('x', (int)AnalyticsEventLog.MaxBytes - 20) + "\n";
        File.WriteAllText(LogPath(), old);
        File.WriteAllText(LogPath("ads.jsonl"), old);

        AnalyticsEventLog.Write("svc", "next", null);
        AnalyticsEventLog.Append("ads.jsonl", "ads", "next", null);

        Assert.Equal(old, File.ReadAllText(LogPath() + ".1"));
        Assert.Equal("next", JsonDocument.Parse(Assert.Single(Lines()[..^1])).RootElement.GetProperty("event").GetString());
        Assert.False(File.Exists(LogPath("ads.jsonl") + ".1"));
        // The same size and the same next line, but through Append the old text stays in place and
        // the log grows past MaxBytes.
        Assert.StartsWith(old, File.ReadAllText(LogPath("ads.jsonl")), StringComparison.Ordinal);
    }

    [Fact]
    public void ATornLineLeftInALogIsMovedAsideAndTheNextLineStandsOnItsOwn()
    {
        Directory.CreateDirectory(AppHost.PersistentDataPath);
        // The missing newline at the end is what marks this line as torn.
        File.WriteAllText(LogPath("ads.jsonl"), "{\"service\":\"ads\",\"ev");

        AnalyticsEventLog.Append("ads.jsonl", "ads", "whole", null);

        Assert.Equal("whole", JsonDocument.Parse(Assert.Single(Lines("ads.jsonl")[..^1])).RootElement.GetProperty("event").GetString());
        // The fragment is kept in the ".torn" file, with a newline added to end it.
        Assert.Equal("{\"service\":\"ads\",\"ev\n", File.ReadAllText(LogPath("ads.jsonl") + ".torn"));
    }

    private sealed class WritesALine
    {
        /// <summary>
        /// Has a side effect on purpose: it calls back into the log from inside a write that is
        /// still in progress.
        /// </summary>
        public override string ToString()
        {
            AnalyticsEventLog.Write("svc", "inner", [new("deep", true)]);
            return "from ToString";
        }
    }
}
