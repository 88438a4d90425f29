/*
 * Launches the game with PLANKWAY_REPORT_STARTUP set and reads the report back from its standard
 * output. Each launch must print one line for the expected first scene; the value "steps" must add
 * timed step lines, and "1" must not. The two patterns pick the lines apart, and the test then
 * checks the steps' order, number and times.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Plankway.Tests.Desktop;

/// <summary>The start-up diagnostic the start-up benchmark reads, as a launch prints it.</summary>
public sealed partial class StartupReportTests : IDisposable
{
    private static readonly TimeSpan s_Patience = TimeSpan.FromSeconds(90);

    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));

    public StartupReportTests() => Directory.CreateDirectory(m_Root);

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    /// <summary>
    /// Applied to one output line at a time, so it needs no Multiline. The number in brackets must
    /// be there but is not captured.
    /// </summary>
    [GeneratedRegex(@"^start-up step: +(?<ms>\d+\.\d) ms +\[ *\d+\] (?<step>.+)$")]
    private static partial Regex StepLine();

    [GeneratedRegex(@"^start-up: scene (?<scene>\S+) first shown (?<ms>\d+) ms after launch, tap prompt up: (?<prompt>yes|no)$")]
    private static partial Regex SceneLine();

    [Theory]
    [InlineData("1", false, "Splash", "no")]
    [InlineData("steps", false, "Splash", "no")]
    [InlineData("steps", true, "Game", "yes")]
    public void ALaunchReportsItsFirstFrameAndWhenAskedEveryStepOnTheWay(string asked, bool skipIntro, string scene, string prompt)
    {
        DesktopSkip.UnlessDisplay();
        string[] args = skipIntro ? ["--skip-intro", "--frames", "40"] : ["--frames", "40"];
        using var game = GameProcess.Start([.. args, "--data-dir", Path.Combine(m_Root, "data")], new Dictionary<string, string?> { ["PLANKWAY_REPORT_STARTUP"] = asked });
        var exit = game.WaitForExit(s_Patience);
        Assert.True(exit == 0, $"exit code {exit}:\n{game.Output}\n{game.Errors}");

        var lines = game.OutputLines;
        // Filters by scene name, so lines for other scenes do not count; Single returns the
        // matching line, which is compared again at the end.
        var first = Assert.Single(lines, l => SceneLine().Match(l) is { Success: true } m && m.Groups["scene"].Value == scene);
        Assert.Equal(prompt, SceneLine().Match(first).Groups["prompt"].Value);
        var steps = lines.Select(l => StepLine().Match(l)).Where(m => m.Success).ToList();
        if (asked != "steps")
        {
            Assert.Empty(steps);
            return;
        }

        // The way to the first frame, in order and each once, then the next few frames only (not the whole run).
        var names = steps.Select(m => m.Groups["step"].Value).ToList();
        string[] way = ["program: Main entered", "program: window run begins", "host: window opening", "window: GL probe answered", "window: InitWindow done", "host: window open", "host: runtime made", "host: first scene loaded", "frame: swapped"];
        // IndexOf gives each step's first position, or -1 if it is missing. The check for -1 has
        // to be made as well, because a list such as -1, 1, 2 is still in ascending order.
        var at = way.Select(step => names.IndexOf(step)).ToList();
        Assert.DoesNotContain(-1, at);
        Assert.Equal(at.Order(), at);
        // The run lasts 40 frames, so at most 10 swaps shows that the step report stops early.
        Assert.InRange(names.Count(n => n == "frame: swapped"), 2, 10);

        // Every time counts from the launch, so they only grow; the scene line comes right after the first swap.
        var times = steps.Select(m => double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture)).ToList();
        // Equal neighbours pass, as two steps may fall in the same tenth of a millisecond.
        Assert.Equal(times.Order(), times);
        // Searches all the output lines, not the filtered steps, because the scene line is not a
        // step.
        var swapped = lines.ToList().FindIndex(l => l.EndsWith("frame: swapped", StringComparison.Ordinal));
        Assert.Equal(first, lines[swapped + 1]);
    }
}
