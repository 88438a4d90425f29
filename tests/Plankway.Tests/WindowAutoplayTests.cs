/*
 * Lets the game play level 4 by itself in a window on a private virtual display, through
 * GameWindowRun, and checks the exit code, the level's result line and the closing summary.
 */
namespace Plankway.Tests;

/// <summary>The built-in player in a real window, where frames take what they take.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class WindowAutoplayTests : IDisposable
{
    private readonly GameWindowRun m_Window = new();

    public void Dispose() => m_Window.Dispose();

    [Fact]
    public void TheBuiltInPlayerWinsTheSweeperLevelInTheWindowAndSumsUpAsHeadless()
    {
        GameWindowRun.NeedVirtualDisplay(i_Xdotool: false);

        // Level 4 has the sweeper.
        (var code, var output) = m_Window.Run("--autoplay --level 4 --levels 1");
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(lines, l => l.StartsWith("level   4  track 4  won", StringComparison.Ordinal));
        // The summary must be the last line printed. Coins and time depend on the real frame
        // times, so only their form is checked, while the win count is exact.
        Assert.Matches(@"^autoplay: 1 won, 0 lost of 1 levels; \d+ coins picked up; \d+\.\d s of play; coin total \d+$", lines[^1]);
    }
}
