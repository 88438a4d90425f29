using System.Diagnostics;

namespace Plankway.Tests;

/// <summary>The real window under a virtual display, driven by synthetic clicks and keys as a desktop player makes them.</summary>
public sealed class WindowInputTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "plankway-window-input-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter m_Out = new();
    private readonly StringWriter m_Err = new();

    public void Dispose()
    {
        Directory.Delete(m_Root, recursive: true);
        m_Out.Dispose();
        m_Err.Dispose();
    }

    private string DataDir => Path.Combine(m_Root, "data");

    private static void NeedWindowAndXdotool()
    {
        Assert.SkipWhen(
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no X display here (run the tests under xvfb-run)");
        Assert.SkipUnless(
            (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "xdotool"))),
            "xdotool is not installed (apt-get install xdotool; .ci/run installs it)");
    }

    /// <summary>Runs the game in a window for a few seconds while xdotool does <paramref name="i_Actions"/> on it.</summary>
    private int RunWindowWith(string i_Actions)
    {
        // xdotool waits for the window, lets the level come up, then acts: each click is a press and a release sent
        // at once, so both fall between two frames.
        string script = "id=$(xdotool search --sync --name '^Plankway$' | head -n 1); sleep 1.5; "
            + "xdotool mousemove --window \"$id\" 270 480; " + i_Actions;
        var info = new ProcessStartInfo("bash", ["-c", script])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var driver = Process.Start(info)!;
        int code = Program.Run(["--frames", "360", "--data-dir", DataDir], m_Out, m_Err);
        Assert.True(driver.WaitForExit(30_000), "xdotool did not finish");
        Assert.Equal(0, driver.ExitCode);
        return code;
    }

    private string[] Events() =>
        File.Exists(Path.Combine(DataDir, "analytics.jsonl")) ? File.ReadAllLines(Path.Combine(DataDir, "analytics.jsonl")) : [];

    [Theory]
    [InlineData("xdotool click --repeat 5 --delay 120 1")]
    [InlineData("xdotool key --delay 0 space")]
    public void InstantClicksOrASpaceTapOnTheStartScreenStartTheRun(string i_Actions)
    {
        NeedWindowAndXdotool();
        Assert.Equal(0, RunWindowWith(i_Actions));
        Assert.Single(Events(), l => l.Contains("\"event\":\"LevelStarted\"", StringComparison.Ordinal) && l.Contains("social-platform", StringComparison.Ordinal));
    }

    [Fact]
    public void InstantKeyTapsAreSeen()
    {
        NeedWindowAndXdotool();

        // F12 saves a screenshot into the data folder (one quick tap, one file); E raises the stored level by one.
        Assert.Equal(0, RunWindowWith("xdotool key --delay 0 F12; sleep 0.5; xdotool key --delay 0 e"));
        Assert.Single(Directory.GetFiles(DataDir, "screenshot-*.png"));
        Assert.Equal(2, new Plankway.Engine.Storage.KeyValueStore(DataDir).GetInt("HighScoreLevel"));
    }

    [Fact]
    public void TheFrameRateAskedForOnTheCommandLineIsTheWindowsRate()
    {
        Assert.SkipWhen(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no X display here (run the tests under xvfb-run)");

        // 30 frames at 10 per second take three seconds; at the game's own 60 they would take half of one.
        var watch = Stopwatch.StartNew();
        Assert.Equal(0, Program.Run(["--fps", "10", "--frames", "30", "--data-dir", DataDir], m_Out, m_Err));
        Assert.True(watch.Elapsed.TotalSeconds >= 2.5, $"30 frames took only {watch.Elapsed.TotalSeconds:0.00} s");
    }

    [Fact]
    public void TheBuiltInPlayerWinsTheSweeperLevelInTheWindowAndSumsUpAsHeadless()
    {
        Assert.SkipWhen(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no X display here (run the tests under xvfb-run)");

        // Level 4 has the sweeper; the window steps on real frame times.
        Assert.Equal(0, Program.Run(["--autoplay", "--level", "4", "--levels", "1", "--data-dir", DataDir], m_Out, m_Err));
        string[] lines = m_Out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(lines, l => l.StartsWith("level   4  track 4  won", StringComparison.Ordinal));
        Assert.Matches(@"^autoplay: 1 won, 0 lost of 1 levels; \d+ coins picked up; \d+\.\d s of play; coin total \d+$", lines[^1]);
    }
}
