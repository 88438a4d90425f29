using System.Globalization;
using Plankway.Game.Gameplay;

namespace Plankway.Game.Autoplay;

/// <summary>How one level went for the built-in player.</summary>
public readonly record struct AutoplayResult(int Level, int Track, bool Won, int Coins, int PlanksLeft, float Seconds)
{
    /// <summary>What ended a lost level (<see cref="eLossCause.None"/> for a win, and in recordings made before causes were kept).</summary>
    public eLossCause Cause { get; init; }

    /// <summary>The same result, or one that differs only by a cause the recording did not keep.</summary>
    public bool Matches(AutoplayResult i_Recorded) =>
        i_Recorded.Cause == eLossCause.None ? this with { Cause = eLossCause.None } == i_Recorded : this == i_Recorded;

    public override string ToString()
    {
        var line = string.Create(
            CultureInfo.InvariantCulture,
            $"level {Level,3}  track {Track}  {(Won ? "won " : "lost")}  coins {Coins,3}  planks left {PlanksLeft,2}  {Seconds,5:0.0} s");
        return Won || Cause == eLossCause.None ? line : line + "  cause " + LossCauses.Key(Cause);
    }
}
