/*
 * Compares two points by straight-line distance, with the tolerance itself still passing, and
 * reports both on failure.
 */
using System.Numerics;

namespace Plankway.Engine.Tests.Paths;

internal static class PathAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual} (tolerance {tolerance}).");
    }
}
