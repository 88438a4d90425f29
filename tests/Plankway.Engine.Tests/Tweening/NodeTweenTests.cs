/*
 * Checks tweens started through the static Tweens calls while a windowless engine host steps
 * frames. The constructor starts the host and loads an empty scene, a test then creates objects
 * and tweens, and nothing moves until m_Host.Step or RunSeconds advances the frames. Expected
 * values come from linear progress, elapsed time over duration, so half of a one second move is
 * half the distance. Several tests also look at the TweenManager service to see that ended tweens
 * have left the engine. Dispose shuts the host down after the test.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Tweening;

namespace Plankway.Engine.Tests.Tweening;

/// <summary>Tweens on the running engine: node shortcuts, phases, time scale and destroyed targets.</summary>
public sealed class NodeTweenTests : IDisposable
{
    /// <summary>
    /// A frame lasts 0.02 s, so 50 frames make one second; the frame counts and expected values in
    /// the tests rest on this. xUnit builds a new instance of the class per test case, so tests do
    /// not share a host.
    /// </summary>
    private readonly HeadlessHost m_Host;

    /// <summary>
    /// The scene has to be registered before it can be loaded by name. Its setup does nothing, so
    /// the objects in it are those a test creates, and loading the same name again clears them.
    /// </summary>
    public NodeTweenTests()
    {
        m_Host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 0.02f });
        Scenes.Register("tween-test", _ => { });
        m_Host.LoadScene("tween-test");
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Compares by distance rather than by component, with the tolerance included, because summed
    /// frame times and float interpolation seldom land exactly on the ideal value.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");

    [Fact]
    public void UiShortcutsMoveTheAnchoredPositionWithItsDepthAndTurnAGraphicsColourAndAlpha()
    {
        var parent = new SceneObject("canvas");
        parent.AddComponent<Plankway.Engine.Ui.RectLayout>().SizeDelta = new Vector2(400, 400);
        var element = new SceneObject("element");
        element.Node.SetParent(parent.Node, keepWorld: false);
        var rect = element.AddComponent<Plankway.Engine.Ui.RectLayout>();
        rect.Place(new Vector2(0, 0), new Vector2(50, 50), new Vector2(10, 10));
        var image = element.AddComponent<Plankway.Engine.Ui.Image>();
        image.Color = new Color(1, 1, 1, 1);

        Assert.Equal(new Vector3(10, 10, 0), rect.AnchoredPosition3D);
        var move = Tweens.AnchorMove3D(rect, new Vector3(30, 10, -4), 1f);
        // The tween is filed under the scene node, not under the layout component it was given.
        // That is what lets KillTarget with the node find it at the end of the test.
        Assert.Same(element.Node, move.Target);
        Tweens.Color(image, new Color(0, 0, 1, 1), 1f);
        m_Host.RunSeconds(0.5f);
        // Halfway from (10, 10, 0) to (30, 10, -4): x gains 10 of 20 and z loses 2 of 4. White on
        // its way to blue has red at 0.5 while blue stays at 1.
        Near(new Vector3(20, 10, -2), rect.AnchoredPosition3D);
        Assert.Equal(0.5f, image.Color.R, 2);
        Assert.Equal(1f, image.Color.B, 2);

        // 0.5 s and 0.6 s make 1.1 s, past the one second end, so both tweens have settled before
        // the fade starts from the final blue. The fade may change alpha alone.
        m_Host.RunSeconds(0.6f);
        Near(new Vector3(30, 10, -4), rect.AnchoredPosition3D);
        Tweens.Fade(image, 0f, 0.2f);
        m_Host.RunSeconds(0.3f);
        Assert.Equal(new Color(0, 0, 1, 0), image.Color);

        // Killing the node's tweens stops an anchored move too.
        Tweens.AnchorMove3D(rect, Vector3.Zero, 1f);
        // The call returns how many tweens it ended. The earlier ones have run out by now, so the
        // count of 1 is the move started just above.
        Assert.Equal(1, Tweens.KillTarget(element.Node));
    }

    [Fact]
    public void MoveScaleAndLocalMoveReachTheirEndsAndCompleteOnce()
    {
        var parent = new SceneObject("parent");
        parent.Node.Position = new Vector3(10, 0, 0);
        var child = new SceneObject("child");
        // With keepWorld false the child keeps its local position of zero, so it sits on the
        // parent and its world position later is the parent's plus its own local offset.
        child.Node.SetParent(parent.Node, keepWorld: false);

        var completions = 0;
        Tweens.Move(parent.Node, new Vector3(10, 4, 0), 1f);
        Tweens.LocalMove(child.Node, new Vector3(0, 0, 2), 0.5f).OnComplete(() => completions++);
        Tweens.Scale(child.Node, 0.6f, 0.2f);

        // At 0.5 s the parent is halfway up, while the local move has just ended and the 0.2 s
        // scale ended long before. Their values must hold from here on.
        m_Host.RunSeconds(0.5f);
        Near(new Vector3(10, 2, 0), parent.Node.Position);
        Near(new Vector3(0, 0, 2), child.Node.LocalPosition);
        Near(new Vector3(0.6f), child.Node.LocalScale);
        Assert.Equal(1, completions);

        m_Host.RunSeconds(0.6f);
        // The parent's (10, 4, 0) plus the child's local (0, 0, 2). The completion count is read
        // again to show that later frames do not repeat the callback.
        Near(new Vector3(10, 4, 2), child.Node.Position);
        Assert.Equal(1, completions);
        Assert.False(Tweens.IsTweening(parent.Node));
    }

    [Fact]
    public void RotateToAnglesAndAddAroundOwnAxes()
    {
        var a = new SceneObject("a");
        Tweens.Rotate(a.Node, new Vector3(0, 90, 0), 1f);
        // One frame more than the tween's second, so a rounding error in the summed frame times
        // cannot leave it just short of its end.
        m_Host.RunSeconds(1.02f);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, a.Node.Rotation)); // +Z turned 90° about +Y is +X

        // Adding 720° about the own y axis ends where it started but passes through every heading.
        var b = new SceneObject("b");
        b.Node.Rotation = EulerMath.FromEuler(0, 0, 90); // tipped on its side: own y is world −x
        var start = b.Node.Rotation;
        Tweens.Rotate(b.Node, new Vector3(0, 720, 0), 2f, RotationMode.AddAroundOwnAxes);
        m_Host.RunSeconds(0.24f); // 0.12 of the way: 86.4° about own y
        // The added turn stands on the right of the product because System.Numerics applies the
        // right factor first, which makes it a turn about the object's own axes.
        var expected = start * EulerMath.FromEuler(0, 86.4f, 0);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.9999 allows a difference of about 1.6°.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, b.Node.Rotation)) > 0.9999f);
        m_Host.RunSeconds(2f);
        Assert.True(MathF.Abs(Quaternion.Dot(start, b.Node.Rotation)) > 0.9999f);
    }

    [Fact]
    public void RotationAddWithIncrementalLoopsKeepsTurning()
    {
        var a = new SceneObject("spinner");
        Tweens.LocalRotate(a.Node, new Vector3(0, 90, 0), 0.5f, RotationMode.AddAroundOwnAxes).SetLoops(-1, LoopType.Incremental);
        m_Host.RunSeconds(1.5f); // three quarter turns: 270°
        // A turn of 90° about +Y takes +Z to +X, 180° to -Z and 270° to -X. Had the loops
        // restarted instead of adding up, the heading would not get past +X.
        Near(-Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, a.Node.LocalRotation));
        Tweens.KillTarget(a.Node, complete: true); // endless: only killed
        Near(-Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, a.Node.LocalRotation));
        Assert.False(Tweens.IsTweening(a.Node));
    }

    [Fact]
    public void TweenOfADestroyedObjectEndsQuietly()
    {
        var coin = new SceneObject("coin");
        var completed = false;
        Tweens.Scale(coin.Node, 0f, 1f).OnComplete(() => completed = true);
        m_Host.Step();
        SceneObject.Destroy(coin);
        m_Host.Step(); // destroyed at the end of this frame
        // Runs well past the tween's one second, so a tween that had outlived its object would
        // have had time to complete and set the flag.
        m_Host.RunSeconds(1.5f);
        Assert.False(completed);
        Assert.Equal(0, m_Host.Runtime.GetService<TweenManager>().ActiveCount);
    }

    /// <summary>
    /// Names for the switch in the test below. The last one is handled by its default branch, so a
    /// new name without a case of its own would silently run KillTarget.
    /// </summary>
    public static TheoryData<string> WaysToEndAGoneTween => new() { "advance", "kill", "kill completing", "kill all completing", "kill target completing" };

    [Theory]
    [MemberData(nameof(WaysToEndAGoneTween))]
    public void ATweenWhoseObjectWasDestroyedWritesNothingAndCallsNothing(string i_How)
    {
        var coin = new SceneObject("coin");
        var calls = new List<string>();
        var t = Tweens.Move(coin.Node, new Vector3(0, 5, 0), 1f)
            .OnUpdate(() => calls.Add("update"))
            .OnComplete(() => calls.Add("complete"))
            .OnKill(() => calls.Add("kill"));
        m_Host.Step(10);
        // Drops the updates of the ten live frames. The second Clear, after the next step, drops
        // those of the frame in which the object was still there, so what is recorded later can
        // only come from ending the gone tween.
        calls.Clear();
        SceneObject.Destroy(coin);
        m_Host.Step(); // the object goes at the end of this frame; its tween is still listed
        Assert.True(coin.IsDestroyed);
        Assert.True(t.IsActive);
        // The position is read after the destruction and compared at the end, which shows that
        // completing does not push the node to its target of (0, 5, 0).
        var left = coin.Node.Position;
        calls.Clear();

        switch (i_How)
        {
            case "advance":
                // Eleven frames, 0.22 s, have passed, so 1.5 s would carry a live tween far beyond
                // its end.
                m_Host.RunSeconds(1.5f);
                break;
            case "kill":
                t.Kill();
                break;
            case "kill completing":
                t.Kill(complete: true);
                break;
            case "kill all completing":
                Tweens.KillAll(complete: true);
                break;
            default:
                Tweens.KillTarget(coin.Node, complete: true);
                break;
        }

        Assert.Equal(left, coin.Node.Position);
        Assert.Empty(calls);
        Assert.False(t.IsActive);
        Assert.False(t.IsPlaying);

        // The engine heard of the end: the tween object goes back to its pool and serves the next tween.
        m_Host.Step();
        Assert.Equal(0, m_Host.Runtime.GetService<TweenManager>().ActiveCount);
        // Being the same instance proves the reuse. It also means that a reference kept to an
        // ended tween may later stand for somebody else's tween.
        Assert.Same(t, Tweens.Move(new SceneObject("next coin").Node, Vector3.One, 1f));
    }

    /// <summary>
    /// The paused and the manual tween are ones that normal frames do not advance, so they show
    /// that the reload ends tweens without waiting for their next update. The Tint is no scene
    /// object, so its tween is the one left of the four.
    /// </summary>
    [Fact]
    public void ASceneReloadEndsTheTweensOfItsObjectsButNotOfObjectsThatLiveOn()
    {
        var paused = new SceneObject("paused");
        Tweens.Move(paused.Node, Vector3.One, 1f).Pause();
        Tweens.Scale(new SceneObject("manual").Node, 2f, 1f).SetUpdate(TweenUpdatePhase.Manual);
        var material = new Tint();
        Tweens.To(material, static t => ((Tint)t).Value, static (t, c) => ((Tint)t).Value = c, Color.Black, 1f);
        var completed = false;
        Tweens.Move(paused.Node, Vector3.One, 1f).OnComplete(() => completed = true);

        m_Host.LoadScene("tween-test");
        Assert.Equal(1, m_Host.Runtime.GetService<TweenManager>().ActiveCount);
        Assert.True(Tweens.IsTweening(material));

        // Killing with completion a tween whose object is gone does not touch the object.
        Tweens.KillAll(complete: true);
        Assert.False(completed);
        Assert.Equal(Color.Black, material.Value);
    }

    [Fact]
    public void TweensFollowScaledTimeUnlessTheyIgnoreIt()
    {
        var scaled = new SceneObject("scaled");
        var unscaled = new SceneObject("unscaled");
        // The time scale is static and would leak into other tests, so the finally block puts it
        // back even when an assertion fails. One real second is half a scaled one: 5 of 10 against
        // the full 10.
        Clock.TimeScale = 0.5f;
        try
        {
            Tweens.MoveX(scaled.Node, 10f, 1f);
            Tweens.MoveX(unscaled.Node, 10f, 1f).SetUpdate(ignoreTimeScale: true);
            m_Host.RunSeconds(1f);
            Assert.Equal(5f, scaled.Node.Position.X, 1);
            Assert.Equal(10f, unscaled.Node.Position.X, 3);
        }
        finally
        {
            Clock.TimeScale = 1f;
        }
    }

    [Fact]
    public void PhasesRunAtTheirPointsOfTheFrame()
    {
        var obj = new SceneObject("phased");
        var probe = obj.AddComponent<PhaseProbe>();
        float normal = 0f, late = 0f;
        probe.Read = () => new Vector2(normal, late);
        Tweens.To(obj, () => normal, v => normal = v, 1f, 1f);
        Tweens.To(obj, () => late, v => late = v, 1f, 1f).SetUpdate(TweenUpdatePhase.AfterFrame);
        // In this single frame the frame hook reads (0, 0), then the normal tween moves to 0.02,
        // the after-frame hook reads (0.02, 0), and last the late tween moves.
        m_Host.Step();
        // Normal tweens run after the per-frame hooks, after-frame tweens after the after-frame hooks.
        Assert.Equal(Vector2.Zero, probe.SeenInFrame);
        Assert.Equal(new Vector2(0.02f, 0f), probe.SeenAfterFrame);
        Assert.Equal(0.02f, late, 4);

        var physics = 0f;
        Tweens.To(null, () => physics, v => physics = v, 1f, 1f).SetUpdate(TweenUpdatePhase.Physics);
        // Five frames of 0.02 s give 0.1 s of physics time, a tenth of the way.
        m_Host.Step(5);
        Assert.Equal(0.1f, physics, 3);

        var manual = 0f;
        Tweens.To(null, () => manual, v => manual = v, 1f, 1f).SetUpdate(TweenUpdatePhase.Manual);
        m_Host.Step(10);
        Assert.Equal(0f, manual);
        // Frames leave a manual tween at 0; only the time passed here counts, so 0.25 s of one
        // second gives 0.25.
        Tweens.ManualUpdate(0.25f);
        Assert.Equal(0.25f, manual, 4);
    }

    [Fact]
    public void ColourTweenWithZeroDurationAppliesAtOnce()
    {
        var tint = new Tint { Value = new Color(1, 1, 1, 1) };
        Tweens.To(tint, static t => ((Tint)t).Value, static (t, c) => ((Tint)t).Value = c, new Color(1, 1, 1, 0), 0f);
        // Checked without a step in between: a zero duration must write its end value inside the
        // call. The next tween then starts from alpha 0 and is at 0.5 halfway.
        Assert.Equal(0f, tint.Value.A);
        Tweens.To(tint, static t => ((Tint)t).Value, static (t, c) => ((Tint)t).Value = c, Color.White, 1f);
        m_Host.RunSeconds(0.5f);
        Assert.Equal(0.5f, tint.Value.A, 2);
    }

    [Fact]
    public void KillAllSparesTheExceptedIdsOnTheRuntime()
    {
        var rays = new SceneObject("rays");
        var other = new SceneObject("other");
        // The endless spin carries the id that KillAll is told to spare, while the plain move has
        // no id and must go.
        Tweens.LocalRotate(rays.Node, new Vector3(0, 0, 360), 2f, RotationMode.AddAroundOwnAxes).SetLoops(-1).SetId(-100);
        Tweens.Move(other.Node, Vector3.One, 1f);
        int[] except = [-100];
        Tweens.KillAll(false, except);
        Assert.True(Tweens.IsTweening(rays.Node));
        Assert.False(Tweens.IsTweening(other.Node));
        Assert.True(Tweens.IsTweeningById(-100));
    }

    /// <summary>
    /// A class, so the static lambdas can cast the target they are handed and write to that very
    /// instance without capturing anything.
    /// </summary>
    private sealed class Tint
    {
        public Color Value;
    }

    /// <summary>
    /// Keeps the first reading from each hook. The fields start at -1 as a mark for not yet read,
    /// which works because the tweened values begin at 0 and rise; later frames therefore leave
    /// them alone.
    /// </summary>
    private sealed class PhaseProbe : Component
    {
        public Func<Vector2> Read = () => Vector2.Zero;
        public Vector2 SeenInFrame = -Vector2.One;
        public Vector2 SeenAfterFrame = -Vector2.One;

        protected override void OnFrame() => SeenInFrame = SeenInFrame.X < 0f ? Read() : SeenInFrame;

        protected override void OnAfterFrame() => SeenAfterFrame = SeenAfterFrame.X < 0f ? Read() : SeenAfterFrame;
    }
}
