/*
 * Supplies the interpolation and offset arithmetic that lets Tweener<T> work without knowing its
 * value type. The runtime keeps a separate static Instance per T, so the type tests in Create run
 * once and later calls to Require only read a field. Lerp gives the value at a progress, and
 * Offset turns a relative tween's start and offset into its end.
 */
using System.Numerics;
using Plankway.Engine.Core;

namespace Plankway.Engine.Tweening;

/// <summary>The arithmetic of each value type a tween can animate, looked up once per type.</summary>
internal static class TweenValueOps<T>
{
    /// <summary>
    /// Stays null for an unsupported type, so the failure comes from Require with a clear message
    /// instead of from the type initializer.
    /// </summary>
    public static readonly ITweenValueOps<T>? Instance = Create();

    private static ITweenValueOps<T>? Create()
    {
        object? ops = typeof(T) == typeof(float) ? new FloatOps()
            : typeof(T) == typeof(Vector2) ? new Vector2Ops()
            : typeof(T) == typeof(Vector3) ? new Vector3Ops()
            : typeof(T) == typeof(Vector4) ? new Vector4Ops()
            : typeof(T) == typeof(Quaternion) ? new QuaternionOps()
            : typeof(T) == typeof(Color) ? new ColorOps()
            : null;
        // The compiler cannot relate FloatOps to ITweenValueOps<T>, hence the detour through
        // object; the typeof tests guarantee that the cast succeeds.
        return (ITweenValueOps<T>?)ops;
    }

    public static ITweenValueOps<T> Require() =>
        Instance ?? throw new NotSupportedException($"Values of type {typeof(T).Name} cannot be tweened.");

    private sealed class FloatOps : ITweenValueOps<float>
    {
        /// <summary>
        /// Progress is not clamped, so an overshooting ease passes the end: from 2 to 10 at 1.25
        /// gives 12.
        /// </summary>
        public float Lerp(float from, float to, float t) => from + (to - from) * t;
        public float Offset(float start, float offset) => start + offset;
    }

    private sealed class Vector2Ops : ITweenValueOps<Vector2>
    {
        public Vector2 Lerp(Vector2 from, Vector2 to, float t) => from + (to - from) * t;
        public Vector2 Offset(Vector2 start, Vector2 offset) => start + offset;
    }

    private sealed class Vector3Ops : ITweenValueOps<Vector3>
    {
        public Vector3 Lerp(Vector3 from, Vector3 to, float t) => from + (to - from) * t;
        public Vector3 Offset(Vector3 start, Vector3 offset) => start + offset;
    }

    private sealed class Vector4Ops : ITweenValueOps<Vector4>
    {
        public Vector4 Lerp(Vector4 from, Vector4 to, float t) => from + (to - from) * t;
        public Vector4 Offset(Vector4 start, Vector4 offset) => start + offset;
    }

    private sealed class QuaternionOps : ITweenValueOps<Quaternion>
    {
        public Quaternion Lerp(Quaternion from, Quaternion to, float t)
        {
            // Spherical interpolation along the shorter arc; t beyond 1 keeps turning the same way.
            var dot = Quaternion.Dot(from, to);
            // A quaternion and its negation are the same rotation, so flipping one end picks the
            // shorter way.
            if (dot < 0f)
            {
                to = -to;
                dot = -dot;
            }
            // Near-equal rotations make sin almost zero, and rounding can push dot above 1, where
            // Acos gives NaN; a normalized straight blend avoids both.
            if (dot > 0.9995f)
            {
                return Quaternion.Normalize(from + (to - from) * t);
            }
            var theta = MathF.Acos(dot);
            var sin = MathF.Sin(theta);
            var a = MathF.Sin((1f - t) * theta) / sin;
            var b = MathF.Sin(t * theta) / sin;
            return Quaternion.Normalize(from * a + to * b);
        }

        /// <summary>
        /// The order matters: offset on the right turns about the start rotation's own axes.
        /// </summary>
        public Quaternion Offset(Quaternion start, Quaternion offset) => Quaternion.Normalize(start * offset);
    }

    private sealed class ColorOps : ITweenValueOps<Color>
    {
        public Color Lerp(Color from, Color to, float t) => Color.LerpUnclamped(from, to, t);
        public Color Offset(Color start, Color offset) => start + offset;
    }
}
