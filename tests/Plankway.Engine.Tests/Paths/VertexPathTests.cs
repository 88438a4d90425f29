/*
 * Checks the sampled form of a curve, which answers questions by distance: point, direction,
 * normal, rotation and the closest place to a given point. Two shapes with known answers carry
 * most of the tests, a closed circle of radius 5 and a straight line of length 10 along +Z. The
 * circle covers wrapping and the seam, and the line covers the end rules, spacing and placement.
 * Two rising and falling curves, one open and one closed, check that the normals turn without
 * jumps where no flat plane fixes them.
 */
using System.Numerics;
using Plankway.Engine.Paths;

namespace Plankway.Engine.Tests.Paths;

public class VertexPathTests
{
    private const float k_Radius = 5f;
    /// <summary>
    /// Quarter arcs drawn with this ratio stray from a true circle by well under a thousandth of
    /// the radius, so the tolerance of 0.01 on radius 5 leaves room for sampling error.
    /// </summary>
    private const float k_Kappa = 0.5522847f; // control length of a quarter circle, per unit radius

    /// <summary>A circle of radius 5 on the ground, anticlockwise seen from above (+X → +Z → −X → −Z).</summary>
    private static BezierPath Circle(PathSpace space = PathSpace.XZ)
    {
        var r = k_Radius;
        var k = k_Kappa * r;
        return BezierPath.FromPoints(
        [
            new(r, 0, 0), new(r, 0, k), new(k, 0, r),
            new(0, 0, r), new(-k, 0, r), new(-r, 0, k),
            new(-r, 0, 0), new(-r, 0, -k), new(-k, 0, -r),
            new(0, 0, -r), new(k, 0, -r), new(r, 0, -k),
        ], closed: true, space);
    }

    private static BezierPath Line() => new([Vector3.Zero, new Vector3(0, 0, 10)]);

    [Theory]
    [InlineData(PathSpace.XZ)]
    [InlineData(PathSpace.XYZ)]
    public void CircleAnswersPointsTangentsNormalsAndRotations(PathSpace space)
    {
        var path = new VertexPath(Circle(space));
        var length = path.Length;
        Assert.Equal(2f * MathF.PI * k_Radius, length, 0.05f);

        PathAssert.Near(new Vector3(k_Radius, 0, 0), path.GetPointAtDistance(0f), 0.01f);
        PathAssert.Near(new Vector3(0, 0, k_Radius), path.GetPointAtDistance(length / 4f), 0.01f);
        PathAssert.Near(new Vector3(-k_Radius, 0, 0), path.GetPointAtDistance(length / 2f), 0.01f);
        // Beyond the end the default rule wraps round, so 1.25 turns gives the same point as a
        // quarter turn.
        PathAssert.Near(new Vector3(0, 0, k_Radius), path.GetPointAtDistance(length * 1.25f), 0.01f);

        for (var i = 0; i < path.NumPoints; i++)
        {
            var p = path.GetPoint(i);
            Assert.Equal(k_Radius, p.Length(), 0.01f);
            // The normal is the right-hand side: outward for an anticlockwise circle, and level.
            Assert.True(Vector3.Dot(path.GetNormal(i), Vector3.Normalize(p)) > 0.999f);
            Assert.True(MathF.Abs(Vector3.Dot(path.GetTangent(i), path.GetNormal(i))) < 1e-3f);
        }

        // The circle starts at +X and heads for +Z. A quarter on, at (0, 0, 5), it heads for −X,
        // so the rotation there must turn local +Z to −X and leave up unchanged.
        PathAssert.Near(Vector3.UnitZ, path.GetDirectionAtDistance(0f), 0.01f);
        var quarter = path.GetRotationAtDistance(length / 4f);
        PathAssert.Near(-Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, quarter), 0.01f);
        PathAssert.Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, quarter), 0.01f);
    }

    [Theory]
    [InlineData(10f, 0f, 10f, 0.125f)]
    [InlineData(0f, 3f, -7f, 0.75f)]
    [InlineData(-1f, 0f, 0f, 0.5f)]
    [InlineData(4.9f, 0f, -0.2f, 0.9936f)]
    public void CircleClosestDistanceAlongThePath(float x, float y, float z, float expectedFraction)
    {
        // The expected fraction is the angle from +X towards +Z over a full turn: (10, 0, 10) lies
        // at 45 degrees, or 0.125. The last case lies about 2.3 degrees before the start, so the
        // answer must come from the closing stretch near the full length and not from near zero.
        var path = new VertexPath(Circle());
        var d = path.GetClosestDistanceAlongPath(new Vector3(x, y, z));
        Assert.Equal(expectedFraction * path.Length, d, 0.05f);
    }

    [Fact]
    public void CircleTimesRiseFromZeroAndStopShortOfOneBecauseTheLoopClosesOnTheFirstVertex()
    {
        var path = new VertexPath(Circle());
        var times = path.Times;
        Assert.Equal(0f, times[0]);
        for (var i = 1; i < times.Length; i++)
        {
            Assert.True(times[i] > times[i - 1]);
            Assert.Equal(path.GetDistanceAtVertex(i) / path.Length, times[i], 5);
        }
        // The stretch from the last vertex back to the first counts towards the length but has no
        // vertex at its end, so no time reaches 1.
        Assert.True(times[^1] < 1f);
        // Just before the end the point is back near the start.
        PathAssert.Near(new Vector3(k_Radius, 0, 0), path.GetPointAtDistance(path.Length - 1e-4f), 0.01f);
    }

    [Theory]
    // distance, end rule, expected z
    [InlineData(2.5f, EndOfPathInstruction.Stop, 2.5f)]
    [InlineData(12f, EndOfPathInstruction.Stop, 10f)]
    [InlineData(-3f, EndOfPathInstruction.Stop, 0f)]
    [InlineData(12f, EndOfPathInstruction.Loop, 2f)]
    [InlineData(-3f, EndOfPathInstruction.Loop, 7f)]
    [InlineData(12f, EndOfPathInstruction.Reverse, 8f)]
    [InlineData(23f, EndOfPathInstruction.Reverse, 3f)]
    [InlineData(-3f, EndOfPathInstruction.Reverse, 3f)]
    public void StraightLineEndRules(float distance, EndOfPathInstruction end, float expectedZ)
    {
        // Loop takes the distance modulo 10, so −3 gives 7. Reverse runs there and back over 20,
        // so 12 gives 20 − 12 = 8 and 23 gives 3. The direction stays +Z even on the way back,
        // because it belongs to the path and not to the traveller.
        var path = new VertexPath(Line());
        Assert.Equal(10f, path.Length, 4);
        PathAssert.Near(new Vector3(0, 0, expectedZ), path.GetPointAtDistance(distance, end));
        PathAssert.Near(Vector3.UnitZ, path.GetDirectionAtDistance(distance, end));
        PathAssert.Near(Vector3.UnitX, path.GetNormalAtDistance(distance, end));
        Assert.True(Quaternion.Dot(Quaternion.Identity, path.GetRotationAtDistance(distance, end)) > 0.9999f);
    }

    [Theory]
    [InlineData(3f, 1f, 4f, 4f)]
    [InlineData(0f, 0f, -5f, 0f)]
    [InlineData(-2f, 0f, 20f, 10f)]
    public void StraightLineClosestDistance(float x, float y, float z, float expected)
    {
        // The closest place is the projection onto the line, held to its ends: z = −5 gives 0 and
        // z = 20 gives 10.
        var path = new VertexPath(Line());
        Assert.Equal(expected, path.GetClosestDistanceAlongPath(new Vector3(x, y, z)), 3);
    }

    [Fact]
    public void AStraightLineNeedsOnlyItsEndsButFixedSpacingGivesEvenVertices()
    {
        Assert.Equal(2, new VertexPath(Line()).NumPoints);

        var even = VertexPath.WithSpacing(Line(), 1f);
        // Ten stretches of 1 need eleven vertices, since an open path has one at both ends.
        Assert.Equal(11, even.NumPoints);
        for (var i = 0; i < even.NumPoints; i++)
        {
            Assert.Equal(i / 10f, even.Times[i], 3);
            PathAssert.Near(new Vector3(0, 0, i), even.GetPoint(i));
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => VertexPath.WithSpacing(Line(), 0f));
    }

    [Fact]
    public void FixedSpacingOnAClosedPathDoesNotRepeatTheFirstVertex()
    {
        var path = VertexPath.WithSpacing(Circle(), 0.5f);
        Assert.Equal(63, path.NumPoints); // 31.4 / 0.5
        // A repeated first vertex would make this gap zero. The limit is below the spacing of 0.5,
        // so a shorter closing stretch still passes.
        Assert.True(Vector3.Distance(path.GetPoint(path.NumPoints - 1), path.GetPoint(0)) > 0.2f);
    }

    [Fact]
    public void PlacementInTheWorldMovesPointsAndTurnsDirections()
    {
        var path = new VertexPath(Line());
        // With row vectors the left matrix applies first, so the line turns about its own start
        // and then moves. Distance 5 goes from (0, 0, 5) to (5, 0, 0) and ends at (6, 2, 3).
        var world = Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(1, 2, 3);
        path.SetLocalToWorld(world);
        // +Z turned a quarter about +Y is +X.
        PathAssert.Near(new Vector3(1, 2, 3), path.GetPointAtDistance(0f));
        PathAssert.Near(new Vector3(6, 2, 3), path.GetPointAtDistance(5f));
        PathAssert.Near(Vector3.UnitX, path.GetDirectionAtDistance(5f));
        Assert.Equal(4f, path.GetClosestDistanceAlongPath(new Vector3(5, 9, 0)), 3);

        path.SetLocalToWorld(Matrix4x4.CreateScale(2f));
        // Lengths are measured in the world, so doubling the scale turns 10 into 20.
        Assert.Equal(20f, path.Length, 3);
    }

    [Fact]
    public void ThreeDimensionalFramesStayPerpendicularAndTurnSmoothly()
    {
        // A rising, twisting open path.
        var helix = new BezierPath(
        [
            new(0, 0, 0), new(3, 1, 3), new(0, 2, 6), new(-3, 3, 3), new(0, 4, 0),
        ]);
        var path = new VertexPath(helix, 1f, 0.05f);
        // The first normal is up × tangent, the right-hand side. Later ones are checked against
        // their neighbour, where a dot product above 0.99 means a turn of less than about 8
        // degrees.
        PathAssert.Near(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, path.GetTangent(0))), path.GetNormal(0));
        for (var i = 0; i < path.NumPoints; i++)
        {
            Assert.True(MathF.Abs(Vector3.Dot(path.GetTangent(i), path.GetNormal(i))) < 1e-3f);
            Assert.Equal(1f, path.GetNormal(i).Length(), 3);
            if (i > 0)
            {
                Assert.True(Vector3.Dot(path.GetNormal(i), path.GetNormal(i - 1)) > 0.99f, $"normal jumps at {i}");
            }
        }
    }

    [Fact]
    public void AClosedThreeDimensionalLoopsFrameMeetsItselfAtTheSeam()
    {
        var loop = new BezierPath([new(5, 0, 0), new(0, 3, 5), new(-5, 0, 0), new(0, -3, -5)], closed: true);
        var path = new VertexPath(loop, 1f, 0.05f);
        var last = path.NumPoints - 1;
        // A frame carried round a loop that isn't flat can come back twisted about the tangent.
        // The last and first normals must agree to within about 8 degrees, or objects following
        // the path would snap round at the seam.
        Assert.True(Vector3.Dot(path.GetNormal(last), path.GetNormal(0)) > 0.99f);
    }
}
