/*
 * Feeds the track loader and builder input that is far too large or is not a plain file, and
 * checks that it is turned down with a TrackFormatException naming file and field. Limits are
 * tested at several entrances: TrackLoader.Parse for text, LoadFile for files on disk,
 * TrackTemplateBuilder.Build for definitions made in code, and TrackLibrary.LoadOrStandIn, which
 * swaps in the plain track instead of throwing. One test goes the other way and proves that a
 * large but reasonable track still passes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Plankway.Game.Tracks;

namespace Plankway.Game.Tests.Tracks;

/// <summary>Track files that ask for more than any track needs: refused by file and field, cheaply, and replaced.</summary>
public sealed class TrackLimitTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));

    public TrackLimitTests() => Directory.CreateDirectory(m_Folder);

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    /// <summary>
    /// Splices raw JSON fragments into an otherwise valid track, so a refusal comes from the points
    /// or props handed in.
    /// </summary>
    private static string Track(string points, string props = "") =>
        "{ \"format\": 1, \"path\": { \"points\": [" + points + "] }, \"finish\": { \"at\": 12 }, \"props\": [" + props + "] }";

    private static string Points(int count, Func<int, string> point) => string.Join(",", Enumerable.Range(0, count).Select(point));

    /// <summary>
    /// Each row holds the JSON, the field to be blamed and a piece of the message. The 2001 points
    /// lie 0.5 apart, which makes only 1,000 units of road, so that row trips the point count and
    /// not the length. Numbers are written in the invariant culture, since a decimal comma would
    /// split one coordinate into two.
    /// </summary>
    public static TheoryData<string, string, string> Hostile => new()
    {
        // A zig-zag of 60 points between x = ±99,999: a 3.6 KB file asking for a road of millions of vertices.
        { Track(Points(60, i => $"[{(i % 2 == 0 ? 99999 : -99999)},0,{i}]")), "path.points", "more than the 2000 a track may have" },

        // A straight road 100,000 units long.
        { Track("[0,0,0],[0,0,100000]"), "path.points", "make a path of up to 100000 units" },
        { Track(Points(2001, i => $"[0,0,{(i * 0.5f).ToString(CultureInfo.InvariantCulture)}]")), "path.points", "at most 2000 points, got 2001" },
        { Track("[0,0,0],[0,0,60]", string.Join(",", Enumerable.Repeat("{\"kind\":\"coin\",\"at\":5}", 100_000))), "props", "at most 2000 props, got 100000" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void ATrackAskingForTooMuchIsRefusedNamingTheField(string i_Json, string i_Field, string i_Problem)
    {
        var ex = Assert.Throws<TrackFormatException>(() => TrackLoader.Parse("track-3.json", i_Json));
        Assert.Equal(i_Field, ex.Field);
        Assert.StartsWith($"track-3.json: {i_Field}: ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(i_Problem, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheLimitsLeaveRoomForARealTrack()
    {
        // Many times the shipped tracks: 1,500 units of road and 1,500 props still load and build.
        var props = string.Join(",", Enumerable.Range(0, 1500).Select(i => $"{{\"kind\":\"coin\",\"at\":{(i * 0.9f).ToString(CultureInfo.InvariantCulture)}}}"));
        // The last prop stands at 1499 × 0.9 = 1349.1, before the finish at 1400, and 100 units of
        // road remain after the finish.
        var json = "{ \"format\": 1, \"path\": { \"points\": [[0,0,0],[0,0,1500]] }, \"finish\": { \"at\": 1400 }, \"props\": [" + props + "] }";
        var def = TrackLoader.Parse("track-5.json", json);
        Assert.Equal(1500, def.Props.Count);
        Assert.NotNull(TrackTemplateBuilder.Build(def, 5));
    }

    [Fact]
    public void AnOversizedFileIsRefusedBeforeItIsRead()
    {
        var path = Path.Combine(m_Folder, "track-2.json");
        using (var file = File.Create(path))
        {
            // SetLength gives the file its size without writing any content. One byte over the
            // limit is enough: 1,048,576 + 1 = 1,048,577, the number expected in the message.
            file.SetLength(TrackLoader.MaxFileBytes + 1L);
        }

        var ex = Assert.Throws<TrackFormatException>(() => TrackLoader.LoadFile(path));
        Assert.StartsWith("track-2.json: (file): is 1048577 bytes", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ANamedPipeInPlaceOfATrackFileIsRefusedAtOnce()
    {
        if (!OperatingSystem.IsLinux())
        {
            // Assert.Skip throws, so nothing below runs on other systems.
            Assert.Skip("named pipes are made with mkfifo on Linux");
        }

        var path = Path.Combine(m_Folder, "track-6.json");
        using (var mkfifo = Process.Start("mkfifo", [path]))
        {
            mkfifo.WaitForExit();
        }

        // Opening the pipe would wait for a writer for ever; the loader never opens it.
        var load = Task.Run(() => Assert.Throws<TrackFormatException>(() => TrackLoader.LoadFile(path)), TestContext.Current.CancellationToken);
        // If the loader did block on the pipe, the timeout would turn the hang into a failed test
        // after 20 seconds.
        var ex = await load.WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);
        Assert.Equal("track-6.json: (file): is not a regular file", ex.Message);
    }

    [Fact]
    public void AHostileFileCostsLittleMemoryAndThePlainTrackStandsIn()
    {
        File.WriteAllText(Path.Combine(m_Folder, "track-3.json"), Track(Points(60, i => $"[{(i % 2 == 0 ? 99999 : -99999)},0,{i}]")), new UTF8Encoding(false));
        var problems = new List<string>();
        // The counter covers this thread only, so tests running in parallel do not disturb it, but
        // work moved to another thread would go unmeasured. The limit below, 64 << 20, is
        // 67,108,864 bytes.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var def = TrackLibrary.LoadOrStandIn(m_Folder, 3, problems, out var template, out var stoodIn);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(stoodIn);
        Assert.Equal("Plain Track", def.Name);
        Assert.Equal("Total_Path_3", template.Name);
        var problem = Assert.Single(problems);
        Assert.Contains("track-3.json: path.points:", problem, StringComparison.Ordinal);

        // The refused file asked for ~22 GB; refusing it and building the plain track takes a few megabytes.
        Assert.True(allocated < 64L << 20, $"{allocated} bytes allocated");
    }

    [Fact]
    public void ADefinitionMadeInCodeIsBoundedToo()
    {
        var def = new TrackDefinition
        {
            FileName = "made.json",
            Name = "Made",
            Points = [new(0f, 0f, 0f), new(0f, 0f, 100_000f)],
            FinishAt = 12f,
            FlagAt = 10f,
            Props = [],
        };
        // This definition never went through Parse, so Build has to apply the path limit itself;
        // FileName supplies the start of the message.
        var ex = Assert.Throws<TrackFormatException>(() => TrackTemplateBuilder.Build(def, 1));
        Assert.StartsWith("made.json: path.points: ", ex.Message, StringComparison.Ordinal);
    }
}
