using System.Globalization;
using Plankway.Game.Autoplay;

namespace Plankway;

/// <summary>Counts what the built-in player did over a run, for the closing line and the exit code (headless and window alike).</summary>
internal sealed class AutoplaySummary(int levelsAsked)
{
    public int Won { get; private set; }

    public int Lost { get; private set; }

    public int Played => Won + Lost;

    public int Coins { get; private set; }

    public float Seconds { get; private set; }

    public void Add(AutoplayResult result)
    {
        if (result.Won)
        {
            Won++;
        }
        else
        {
            Lost++;
        }

        Coins += result.Coins;
        Seconds += result.Seconds;
    }

    /// <summary>Exit code 0 only when no level was lost (a run stopped early by its user counts what was played).</summary>
    public int ExitCode => Lost == 0 ? Program.ExitOk : Program.ExitFailed;

    /// <summary>The closing line; <paramref name="stoppedBy"/> says what ended the run early (a signal, the window), or null.</summary>
    public string Line(int coinTotal, string? stoppedBy)
    {
        var stopped = Played < levelsAsked
            ? string.Create(CultureInfo.InvariantCulture, $" (stopped {stoppedBy ?? "early"} after {Played})")
            : "";
        return string.Create(
            CultureInfo.InvariantCulture,
            $"autoplay: {Won} won, {Lost} lost of {levelsAsked} levels{stopped}; {Coins} coins picked up; {Seconds:0.0} s of play; coin total {coinTotal}");
    }
}
