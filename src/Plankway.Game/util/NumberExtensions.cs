/// <summary>Number helpers.</summary>
public static class NumberExtensions
{
    /// <summary>Rounds to <paramref name="decimals"/> places, halves away from zero (2.345 gives 2.35).</summary>
    public static decimal Rounded(this decimal value, int decimals) =>
        Math.Round(value, decimals, MidpointRounding.AwayFromZero);
}
