using System.Numerics;

namespace Plankway.Engine.Paths;

/// <summary>Point and derivative of one cubic bezier segment.</summary>
internal static class CubicBezier
{
    public static Vector3 Point(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        var u = 1f - t;
        return u * u * u * a + 3f * u * u * t * b + 3f * u * t * t * c + t * t * t * d;
    }

    public static Vector3 Derivative(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        var u = 1f - t;
        return 3f * u * u * (b - a) + 6f * u * t * (c - b) + 3f * t * t * (d - c);
    }

    /// <summary>A length estimate from the control net, for choosing how finely to sample.</summary>
    public static float EstimateLength(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var net = Vector3.Distance(a, b) + Vector3.Distance(b, c) + Vector3.Distance(c, d);
        return (net + Vector3.Distance(a, d)) * 0.5f;
    }
}
