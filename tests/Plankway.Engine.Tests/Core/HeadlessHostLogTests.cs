/*
 * Checks the bounded log a headless host keeps of what goes through EngineLog: level prefixes,
 * order, the dropping of the oldest lines once LogCapacity is passed, and that a list already
 * handed out stays as it was. The tests create a host first, then write through the static
 * EngineLog and read the result from host.LogLines.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;

namespace Plankway.Engine.Tests.Core;

/// <summary>The headless host keeps what the engine logged, in order, up to a fixed number of the latest lines.</summary>
public sealed class HeadlessHostLogTests
{
    [Fact]
    public void LinesAreKeptInOrderWithTheirLevel()
    {
        using var host = new HeadlessHost();
        EngineLog.Print("first");
        EngineLog.Warn("second");
        EngineLog.Print("third");

        // Compares the tail alone, so lines the host may have logged while starting do not matter.
        Assert.Equal(["first", "[Warning] second", "third"], host.LogLines.TakeLast(3));
    }

    /// <summary>
    /// The counts lie just below, at and just above the capacity, then past two full turns of it,
    /// where a slip in wrapping round would show.
    /// </summary>
    [Theory]
    [InlineData(HeadlessHost.LogCapacity - 1)]
    [InlineData(HeadlessHost.LogCapacity)]
    [InlineData(HeadlessHost.LogCapacity + 1)]
    [InlineData((2 * HeadlessHost.LogCapacity) + 5)]
    public void ALongRunKeepsTheLatestLinesOldestFirst(int extra)
    {
        using var host = new HeadlessHost();
        // Lines already present take up room too, so they count towards the total.
        var before = host.LogLines.Count;
        for (var i = 0; i < extra; i++)
        {
            EngineLog.Print($"line {i}");
        }

        var lines = host.LogLines;
        var total = before + extra;
        Assert.Equal(Math.Min(total, HeadlessHost.LogCapacity), lines.Count);
        Assert.Equal($"line {extra - 1}", lines[^1]);
        if (total > HeadlessHost.LogCapacity)
        {
            // Exactly the oldest lines made way, and what is left runs on without a gap.
            Assert.Equal($"line {extra - HeadlessHost.LogCapacity}", lines[0]);
            for (var i = 1; i < lines.Count; i++)
            {
                Assert.Equal($"line {extra - HeadlessHost.LogCapacity + i}", lines[i]);
            }
        }
    }

    [Fact]
    public void TheLinesHandedOutDoNotChangeWithLaterLogging()
    {
        using var host = new HeadlessHost();
        EngineLog.Print("kept");
        var snapshot = host.LogLines;
        var count = snapshot.Count;
        // More lines than the log can hold, so "kept" is pushed out of the live log while the
        // snapshot must still end with it.
        for (var i = 0; i < HeadlessHost.LogCapacity + 3; i++)
        {
            EngineLog.Print("later");
        }

        Assert.Equal(count, snapshot.Count);
        Assert.Equal("kept", snapshot[^1]);
    }
}
