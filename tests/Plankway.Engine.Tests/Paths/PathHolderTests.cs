/*
 * Checks the component that ties an editable curve to a scene object and answers with a sampled
 * path in world space. The constructor starts a headless host and loads an empty scene before a
 * test makes objects, and Dispose shuts that host down. Most tests build a holder, give it a curve
 * and then read VertexPath, which must reflect the node's placement and the curve's latest edit.
 * The longest test follows one sampling as it passes between holders that come and go.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Paths;

namespace Plankway.Engine.Tests.Paths;

/// <summary>
/// The test framework makes a new instance for each test case, so hosts and scenes aren't carried
/// over from one test to the next.
/// </summary>
public sealed class PathHolderTests : IDisposable
{
    private readonly HeadlessHost m_Host;

    public PathHolderTests()
    {
        m_Host = new HeadlessHost();
        Scenes.Register("path-test", _ => { });
        m_Host.LoadScene("path-test");
    }

    public void Dispose() => m_Host.Dispose();

    private static PathHolder MakeTrack(Vector3 position)
    {
        var track = new SceneObject("track");
        track.Node.Position = position;
        var holder = track.AddComponent<PathHolder>();
        // Two anchors give a straight line of length 10 along local +Z, so a distance along it can
        // be read directly as a local z.
        holder.Path = new BezierPath([Vector3.Zero, new Vector3(0, 0, 10)]);
        return holder;
    }

    [Fact]
    public void TheVertexPathFollowsTheNodesPlacement()
    {
        var holder = MakeTrack(new Vector3(5, 1, 0));
        var path = holder.VertexPath!;
        PathAssert.Near(new Vector3(5, 1, 4), path.GetPointAtDistance(4f));

        holder.Node.Position = new Vector3(0, 0, 100);
        holder.Node.Rotation = EulerMath.FromEuler(0, 90, 0);
        // The path is read again after the node moves. A quarter turn about +Y takes +Z to +X, so
        // distance 4 lands at (4, 0, 100), and the query point (4, 3, 101) projects back onto that
        // same distance.
        path = holder.VertexPath!;
        PathAssert.Near(new Vector3(4, 0, 100), path.GetPointAtDistance(4f));
        Assert.Equal(4f, path.GetClosestDistanceAlongPath(new Vector3(4, 3, 101)), 3);
    }

    [Fact]
    public void EditingTheCurveRaisesTheUpdateEventAndResamples()
    {
        var holder = MakeTrack(Vector3.Zero);
        var updates = 0;
        holder.PathUpdated += () => updates++;
        Assert.Equal(10f, holder.VertexPath!.Length, 3);

        // Index 3 is the far anchor. The derived controls follow it, so the line stays straight
        // and its length is simply the new z.
        holder.Path!.SetPoint(3, new Vector3(0, 0, 20));
        Assert.Equal(1, updates);
        Assert.Equal(20f, holder.VertexPath!.Length, 3);

        // A disabled holder no longer listens; enabling it again does.
        holder.Enabled = false;
        holder.Path.SetPoint(3, new Vector3(0, 0, 30));
        Assert.Equal(1, updates);
        holder.Enabled = true;
        // The count goes from 1 to 2 with this edit, so enabling the holder raised no event of its
        // own for the edit it missed. The length of 40 shows that the curve is followed again.
        holder.Path.SetPoint(3, new Vector3(0, 0, 40));
        Assert.Equal(2, updates);
        Assert.Equal(40f, holder.VertexPath!.Length, 3);
    }

    [Fact]
    public void ACloneAnswersForItsOwnPlacement()
    {
        var template = SceneObject.CreateTemplate("track template");
        template.AddComponent<PathHolder>().Path = new BezierPath([Vector3.Zero, new Vector3(10, 0, 0)]);
        var a = SceneObject.Clone(template, new Vector3(0, 0, 0), Quaternion.Identity);
        var b = SceneObject.Clone(template, new Vector3(0, 5, 0), Quaternion.Identity);
        // Both clones come from one template curve. Each must place it by its own node, so the
        // answers differ by the 5 units of height between them.
        PathAssert.Near(new Vector3(3, 0, 0), a.GetComponent<PathHolder>()!.VertexPath!.GetPointAtDistance(3f));
        PathAssert.Near(new Vector3(3, 5, 0), b.GetComponent<PathHolder>()!.VertexPath!.GetPointAtDistance(3f));
    }

    [Fact]
    public void WithoutACurveThereIsNoVertexPath()
    {
        var o = new SceneObject("empty");
        Assert.Null(o.AddComponent<PathHolder>().VertexPath);
    }

    [Fact]
    public void AHolderThatGoesLeavesItsSamplingForTheNextHolderOfTheSameCurvePlacedWhereThatOneStands()
    {
        var first = MakeTrack(new Vector3(5, 0, 0));
        var curve = first.Path!;
        // Reading VertexPath makes the sampling, so this must come before the holder is destroyed
        // or there would be nothing to hand on.
        var sampled = first.VertexPath!;
        SceneObject.DestroyNow(first.SceneObject);

        // The next level's copy of the track, somewhere else: the same sampling, placed at its own node.
        var next = new SceneObject("next");
        next.Node.Position = new Vector3(0, 2, 0);
        var holder = next.AddComponent<PathHolder>();
        holder.Path = curve;
        Assert.Same(sampled, holder.VertexPath);
        PathAssert.Near(new Vector3(0, 2, 4), holder.VertexPath!.GetPointAtDistance(4f));

        // Only one holder owns it: a third at once samples its own.
        var third = new SceneObject("third").AddComponent<PathHolder>();
        third.Path = curve;
        Assert.NotSame(sampled, third.VertexPath);

        // A curve edited after the holder went is sampled again, as edited; so is one sampled another way.
        SceneObject.DestroyNow(next);
        curve.SetPoint(3, new Vector3(0, 0, 20));
        var edited = new SceneObject("edited").AddComponent<PathHolder>();
        edited.Path = curve;
        // The kept sampling had length 10 and the curve is now 20 long, so handing it on unchanged
        // would fail here.
        Assert.Equal(20f, edited.VertexPath!.Length, 3);
        SceneObject.DestroyNow(edited.SceneObject);
        var spaced = new SceneObject("spaced").AddComponent<PathHolder>();
        spaced.VertexSpacing = 0.5f;
        spaced.Path = curve;
        // A length of 20 at a spacing of 0.5 gives 40 stretches and therefore 41 vertices.
        Assert.Equal(41, spaced.VertexPath!.NumPoints);

        // A sampling offered by whoever built a holder goes to the next holder, not to a holder sampled otherwise.
        var offered = VertexPath.WithSpacing(curve, 0.5f);
        spaced.OfferSampling(offered);
        var other = new SceneObject("other").AddComponent<PathHolder>();
        other.Path = curve;
        Assert.NotSame(offered, other.VertexPath);
        // Offered afresh, so the next check holds whether or not the mismatched holder used up the
        // first offer.
        spaced.OfferSampling(offered);
        var same = new SceneObject("same").AddComponent<PathHolder>();
        same.VertexSpacing = 0.5f;
        same.Path = curve;
        Assert.Same(offered, same.VertexPath);
    }
}
