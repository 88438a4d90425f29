/*
 * Carries a decided level's outcome from AutoplayDriver to LevelFinished listeners, printable as
 * one aligned line.
 */
using System.Globalization;

namespace Plankway.Game.Autoplay;

/// <summary>How one level went for the built-in player.</summary>
public readonly record struct AutoplayResult(int Level, int Track, bool Won, int Coins, int PlanksLeft, float Seconds)
{
    /// <summary>
    /// Invariant culture keeps the decimal point in every locale; widths are minimums, so 12.34
    /// seconds prints as " 12.3".
    /// </summary>
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"level {Level,3}  track {Track}  {(Won ? "won " : "lost")}  coins {Coins,3}  planks left {PlanksLeft,2}  {Seconds,5:0.0} s");
}
