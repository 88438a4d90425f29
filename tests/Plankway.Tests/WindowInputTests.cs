using System.Diagnostics;

namespace Plankway.Tests;

/// <summary>The real game in a window, driven by synthetic clicks and keys as a desktop player makes them.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class WindowInputTests : IDisposable
{
    private readonly GameWindowRun m_Window = new();

    public void Dispose() => m_Window.Dispose();

    [Theory]
    [InlineData("xdotool click --repeat 5 --delay 120 1")]
    [InlineData("xdotool key --delay 0 space")]
    public void InstantClicksOrASpaceTapOnTheStartScreenStartTheRun(string i_Actions)
    {
        GameWindowRun.NeedVirtualDisplay(i_Xdotool: true);

        // Each click is a press and a release sent at once, so both fall between two frames.
        Assert.Equal(0, m_Window.Run("--skip-intro --frames 360", i_Actions).Code);
        Assert.Single(m_Window.Events(), l => l.Contains("\"event\":\"LevelStarted\"", StringComparison.Ordinal) && l.Contains("social-platform", StringComparison.Ordinal));
    }

    [Fact]
    public void InstantKeyTapsAreSeen()
    {
        GameWindowRun.NeedVirtualDisplay(i_Xdotool: true);

        // F12 saves a screenshot into the data folder (one quick tap, one file); E raises the stored level by one.
        Assert.Equal(0, m_Window.Run("--skip-intro --frames 360", "xdotool key --delay 0 F12; sleep 0.5; xdotool key --delay 0 e").Code);
        Assert.Single(Directory.GetFiles(m_Window.DataDir, "screenshot-*.png"));
        Assert.Equal(2, new Plankway.Engine.Storage.KeyValueStore(m_Window.DataDir).GetInt("HighScoreLevel"));
    }

    [Fact]
    public void TheFrameRateAskedForOnTheCommandLineIsTheWindowsRate()
    {
        GameWindowRun.NeedVirtualDisplay(i_Xdotool: false);

        // 30 frames at 10 per second take three seconds; at the game's own 60 they would take half of one.
        var watch = Stopwatch.StartNew();
        Assert.Equal(0, m_Window.Run("--skip-intro --fps 10 --frames 30").Code);
        Assert.True(watch.Elapsed.TotalSeconds >= 2.5, $"30 frames took only {watch.Elapsed.TotalSeconds:0.00} s");
    }
}
