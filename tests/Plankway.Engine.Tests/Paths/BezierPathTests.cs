/*
 * Checks the editable curve: how its points are stored, how automatic controls are worked out,
 * what an edit does and which input is refused. Points lie in one row with an anchor at indices 0,
 * 3, 6 and so on, and two controls between neighbouring anchors. The constructor takes anchors and
 * derives the controls, while FromPoints takes the whole row as given, so the tests choose
 * whichever suits the rule being checked. The sampled path is used just once, to show that the
 * curve really passes through its middle anchor.
 */
using System.Numerics;
using Plankway.Engine.Paths;

namespace Plankway.Engine.Tests.Paths;

public class BezierPathTests
{
    [Fact]
    public void PointLayoutForOpenAndClosedPaths()
    {
        var open = new BezierPath([Vector3.Zero, Vector3.UnitX, new Vector3(2, 0, 1)]);
        Assert.Equal(7, open.PointCount);
        Assert.Equal(3, open.AnchorCount);
        Assert.Equal(2, open.SegmentCount);

        // Closing adds the two controls of the stretch from the last anchor back to the first, so
        // 3·2 + 1 = 7 points become 3·3 = 9. The first anchor is not stored twice, so segment 2
        // must wrap to index 0 for its end.
        open.IsClosed = true;
        Assert.Equal(9, open.PointCount);
        Assert.Equal(3, open.AnchorCount);
        Assert.Equal(3, open.SegmentCount);
        open.GetSegment(2, out var a, out _, out _, out var d);
        Assert.Equal(new Vector3(2, 0, 1), a);
        Assert.Equal(Vector3.Zero, d);

        open.IsClosed = false;
        Assert.Equal(7, open.PointCount);
    }

    [Fact]
    public void AutomaticControlsGiveASmoothCurveThroughTheAnchors()
    {
        var path = new BezierPath([new(0, 0, 0), new(5, 0, 5), new(10, 0, 0)], space: PathSpace.XZ);
        // The middle anchor's controls lie on one line through it, level with the neighbours' chord.
        var anchor = path.GetAnchor(1);
        var before = path[2];
        var after = path[4];
        Assert.Equal(anchor.Z, before.Z, 4);
        Assert.Equal(anchor.Z, after.Z, 4);
        Assert.True(before.X < anchor.X && after.X > anchor.X);

        var sampled = new VertexPath(path);
        // The anchors are symmetrical about x = 5, so half the length falls on the middle anchor.
        PathAssert.Near(new Vector3(5, 0, 5), sampled.GetPointAtDistance(sampled.Length / 2f), 0.05f);
    }

    [Fact]
    public void AutomaticControlsFollowTheUniformCatmullRomRuleThatTheTrackFilesAssume()
    {
        Vector3 p0 = new(0, 0, 0), p1 = new(0, 0, 3), p2 = new(2, 1, 5), p3 = new(5, 1, 6);
        var path = new BezierPath([p0, p1, p2, p3]);
        // Inner anchors: a ± (next − previous) / 6; the ends mirror their neighbour: a ± (neighbour − a) / 3.
        PathAssert.Near(p0 + (p1 - p0) / 3f, path[1], 1e-5f);
        // Index 2 is the control before anchor p1 and index 4 the one after it. Here (p2 − p0) / 6
        // is (1/3, 1/6, 5/6), which puts index 2 at about (−0.33, −0.17, 2.17).
        PathAssert.Near(p1 - (p2 - p0) / 6f, path[2], 1e-5f);
        PathAssert.Near(p1 + (p2 - p0) / 6f, path[4], 1e-5f);
        PathAssert.Near(p2 - (p3 - p1) / 6f, path[5], 1e-5f);
        PathAssert.Near(p2 + (p3 - p1) / 6f, path[7], 1e-5f);
        PathAssert.Near(p3 - (p3 - p2) / 3f, path[8], 1e-5f);
    }

    [Fact]
    public void EditsRaiseChangedAndMovingAnAnchorCarriesItsControls()
    {
        var path = BezierPath.FromPoints([Vector3.Zero, new(0, 0, 1), new(0, 0, 2), new(0, 0, 3)]);
        var changes = 0;
        path.Changed += () => changes++;
        var version = path.Version;

        // Index 3 is the end anchor. It moves by (1, 0, 0), and its control at index 2 must move
        // by the same amount, from (0, 0, 2) to (1, 0, 2), within a single event.
        path.SetPoint(3, new Vector3(1, 0, 3));
        Assert.Equal(1, changes);
        Assert.True(path.Version > version);
        Assert.Equal(new Vector3(1, 0, 2), path[2]);

        // Two controls and an anchor join the row, 4 + 3 = 7 points, yet listeners hear of one
        // change.
        path.AddAnchor(new Vector3(1, 0, 6));
        Assert.Equal(7, path.PointCount);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void AddingAnAnchorToAClosedPathKeepsTheLayout()
    {
        var path = new BezierPath([new(0, 0, 0), new(4, 0, 0), new(4, 0, 4)], closed: true);
        path.AddAnchor(new Vector3(0, 0, 4));
        Assert.Equal(12, path.PointCount);
        Assert.Equal(4, path.AnchorCount);
        Assert.Equal(new Vector3(0, 0, 4), path.GetAnchor(3));
        path.GetSegment(3, out var a, out _, out _, out var d);
        Assert.Equal(new Vector3(0, 0, 4), a);
        Assert.Equal(Vector3.Zero, d);
    }

    [Fact]
    public void FlatSpacesKeepPointsInTheirPlane()
    {
        var xz = new BezierPath([new(0, 3, 0), new(1, 5, 1)], space: PathSpace.XZ);
        Assert.Equal(0f, xz[0].Y);
        Assert.Equal(0f, xz.GetAnchor(1).Y);
        Assert.Equal(Vector3.UnitY, xz.GlobalUp);

        var xy = new BezierPath([new(0, 0, 3), new(1, 1, 5)], space: PathSpace.XY);
        Assert.Equal(0f, xy.GetAnchor(1).Z);
        Assert.Equal(Vector3.UnitZ, xy.GlobalUp);
    }

    [Fact]
    public void BadInputIsRefusedWithAClearMessage()
    {
        Assert.Throws<ArgumentException>(() => new BezierPath([Vector3.Zero]));
        var e = Assert.Throws<ArgumentException>(() => BezierPath.FromPoints([Vector3.Zero, Vector3.One, Vector3.UnitX]));
        Assert.Contains("3k + 1", e.Message);
        // A closed row needs a multiple of three points, so four are refused here although four
        // would do for an open path.
        Assert.Throws<ArgumentException>(() => BezierPath.FromPoints([Vector3.Zero, Vector3.One, Vector3.UnitX, Vector3.UnitY], closed: true));
        var auto = new BezierPath([Vector3.Zero, Vector3.UnitZ]);
        // Index 1 is a control derived from the anchors, so it can't be set by hand on an
        // automatic path.
        Assert.Throws<InvalidOperationException>(() => auto.SetPoint(1, Vector3.One));
    }
}
