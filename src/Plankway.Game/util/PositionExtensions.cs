/*
 * Reads or replaces one coordinate at a time: the node setters copy the whole vector, change one
 * component and assign it back, while the Vector3 overloads only return the changed copy.
 */
using System.Numerics;
using Plankway.Engine.Core;

/// <summary>Shortcuts that replace one coordinate of a node's position or of a vector.</summary>
public static class PositionExtensions
{
    public static void SetPositionX(this Node t, float x) => t.Position = t.Position with { X = x };

    public static void SetPositionY(this Node t, float y) => t.Position = t.Position with { Y = y };

    public static void SetPositionZ(this Node t, float z) => t.Position = t.Position with { Z = z };

    /// <summary>
    /// Goes through LocalPosition, so the y and z that are kept are the local ones, not those of
    /// Position.
    /// </summary>
    public static void SetPositionLocalX(this Node t, float x) => t.LocalPosition = t.LocalPosition with { X = x };

    public static void SetPositionLocalY(this Node t, float y) => t.LocalPosition = t.LocalPosition with { Y = y };

    public static void SetPositionLocalZ(this Node t, float z) => t.LocalPosition = t.LocalPosition with { Z = z };

    /// <summary>
    /// The vector arrives by value, so the caller's own stays unchanged and the result must be
    /// used: (1, 2, 3) with x = 9 returns (9, 2, 3).
    /// </summary>
    public static Vector3 SetPositionX(this Vector3 v, float x) => v with { X = x };

    public static Vector3 SetPositionY(this Vector3 v, float y) => v with { Y = y };

    public static Vector3 SetPositionZ(this Vector3 v, float z) => v with { Z = z };

    public static float GetPositionX(this Node t) => t.Position.X;

    public static float GetPositionY(this Node t) => t.Position.Y;

    public static float GetPositionZ(this Node t) => t.Position.Z;
}
