namespace TarvelSDKSlim;

/// <summary>Whether the tall-phone diagram overlay applies to a screen of the given size.</summary>
public static class IphoneXDiagramRule
{
    /// <summary>Height to width of the reference screen (about 2436 / 1125).</summary>
    public const float k_IphoneXAspectRatio = 2.165333f;

    /// <summary>The screen's height-to-width ratio in single precision, rounded to 2 places (halves to even).</summary>
    public static float RoundedRatio(float i_Ratio) => MathF.Round(i_Ratio, 2, MidpointRounding.ToEven);

    /// <summary>True when the screen's rounded ratio equals the reference's rounded ratio.</summary>
    public static bool Matches(int i_ScreenWidth, int i_ScreenHeight, float i_ReferenceRatio = k_IphoneXAspectRatio)
    {
        if (i_ScreenWidth <= 0)
        {
            return false;
        }

        var ratio = RoundedRatio((float)i_ScreenHeight / i_ScreenWidth);
        return ratio == RoundedRatio(i_ReferenceRatio);
    }
}
