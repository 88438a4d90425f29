using System.Numerics;
using Jitter2.LinearMath;

namespace Plankway.Engine.Physics;

/// <summary>Conversions between the engine's numerics types and Jitter's.</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);


    /// <summary>Whether two matrices hold the same nine numbers.</summary>
    public static bool Same(in JMatrix a, in JMatrix b) =>
        a.M11 == b.M11 && a.M12 == b.M12 && a.M13 == b.M13
        && a.M21 == b.M21 && a.M22 == b.M22 && a.M23 == b.M23
        && a.M31 == b.M31 && a.M32 == b.M32 && a.M33 == b.M33;

    /// <summary>Rotation and scale of the shape within its body, updated when a static node is scaled.</summary>
    public static JMatrix ShapeTransform(Quaternion rotation, Vector3 scale)
    {
        const float smallest = 1e-4f;
        var sx = MathF.Max(MathF.Abs(scale.X), smallest);
        var sy = MathF.Max(MathF.Abs(scale.Y), smallest);
        var sz = MathF.Max(MathF.Abs(scale.Z), smallest);
        var m = JMatrix.CreateFromQuaternion(rotation.ToJ());
        m.M11 *= sx;
        m.M21 *= sx;
        m.M31 *= sx;
        m.M12 *= sy;
        m.M22 *= sy;
        m.M32 *= sy;
        m.M13 *= sz;
        m.M23 *= sz;
        m.M33 *= sz;
        return m;
    }
}
