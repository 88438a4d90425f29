namespace Plankway.Engine.Tweening;

/// <summary>The arithmetic a tweened value type needs.</summary>
internal interface ITweenValueOps<T>
{
    /// <summary>Interpolation that also extrapolates for <paramref name="t"/> outside [0, 1].</summary>
    T Lerp(T from, T to, float t);

    /// <summary>The value <paramref name="offset"/> away from <paramref name="start"/> (relative end values).</summary>
    T Offset(T start, T offset);
}
