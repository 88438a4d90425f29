/*
 * Turns the linear fraction of a tween's loop into the fraction that is shown. Tween.RenderLoop
 * calls Evaluate after any Yoyo mirroring and passes the result on to Apply, so an overshooting
 * curve makes Apply extrapolate. Evaluate settles both ends itself, then picks one formula per
 * ease, with Pow, InOutPower and OutBounce as shared arithmetic. No state is kept between calls.
 */
namespace Plankway.Engine.Tweening;

/// <summary>
/// Maps a linear fraction t in [0, 1] to an eased fraction. Every curve starts at 0 and ends at 1;
/// back and elastic curves overshoot in between.
/// </summary>
public static class Easing
{
    private const float k_BackOvershoot = 1.70158f;
    /// <summary>
    /// InOutBack draws each half at half height, which halves the overshoot. The larger constant
    /// makes up for it, so the dip is still about -0.1, as in InBack.
    /// </summary>
    private const float k_BackOvershootInOut = k_BackOvershoot * 1.525f;
    /// <summary>
    /// Radians per unit of 10t: the sine repeats when 10t grows by 3, so one wave takes 0.3 of the
    /// loop.
    /// </summary>
    private const float k_ElasticPeriod = 2f * MathF.PI / 3f;
    private const float k_ElasticPeriodInOut = 2f * MathF.PI / 4.5f;

    public static float Evaluate(Ease ease, float t)
    {
        // Fixed ends close the small gaps some formulas leave: InExpo would give 2^-10, about
        // 0.001, at t = 0. An unknown ease is therefore not rejected at or beyond the ends.
        if (t <= 0f)
        {
            return 0f;
        }
        if (t >= 1f)
        {
            return 1f;
        }
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return InOutPower(t, 2);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return InOutPower(t, 3);
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return InOutPower(t, 4);
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return InOutPower(t, 5);
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f
                    ? MathF.Pow(2f, 20f * t - 10f) * 0.5f
                    : (2f - MathF.Pow(2f, -20f * t + 10f)) * 0.5f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) * 0.5f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) * 0.5f;
            case Ease.InBack: return (k_BackOvershoot + 1f) * t * t * t - k_BackOvershoot * t * t;
            case Ease.OutBack:
                {
                    var u = t - 1f;
                    return 1f + (k_BackOvershoot + 1f) * u * u * u + k_BackOvershoot * u * u;
                }
            case Ease.InOutBack:
                {
                    const float c = k_BackOvershootInOut;
                    return t < 0.5f
                        ? (4f * t * t * ((c + 1f) * 2f * t - c)) * 0.5f
                        : (Pow(2f * t - 2f, 2) * ((c + 1f) * (t * 2f - 2f) + c) + 2f) * 0.5f;
                }
            case Ease.InElastic:
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * k_ElasticPeriod);
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * k_ElasticPeriod) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * k_ElasticPeriodInOut)) * 0.5f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * k_ElasticPeriodInOut) * 0.5f + 1f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f
                    ? (1f - OutBounce(1f - 2f * t)) * 0.5f
                    : (1f + OutBounce(2f * t - 1f)) * 0.5f;
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        }
    }

    private static float Pow(float x, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++)
        {
            r *= x;
        }
        return r;
    }

    /// <summary>
    /// Both halves meet at 0.5 because 2^(n-1) * 0.5^n is 0.5. With n = 3, t = 0.25 gives 4 *
    /// 0.015625 = 0.0625, and t = 0.75 gives the mirrored 1 - 0.125 * 0.5 = 0.9375.
    /// </summary>
    private static float InOutPower(float t, int n) =>
        t < 0.5f ? Pow(2f, n - 1) * Pow(t, n) : 1f - Pow(-2f * t + 2f, n) * 0.5f;

    /// <summary>
    /// Four parabolas that join at height 1. As n is d squared, the first reaches 1 at t = 1/d;
    /// each later one moves t to its own centre and adds the height of its low point. At t = 0.5
    /// the second gives about 0.0156 + 0.75 = 0.766.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
