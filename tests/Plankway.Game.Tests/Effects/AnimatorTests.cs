/*
 * Tests the looping decorations of a scene: animators that drive a tween, then rotators and a
 * texture panner that work frame by frame. Components are set up on a stage with a host, stepped
 * for a known number of frames or seconds, and compared with the value that time should give. For
 * the animators the recurring rules are that the initial value is captured at creation, a stop
 * leaves the object where it stands, and a reset returns it to the captured value. Tweens, the
 * shared reset listener and the clock are global, so each test disposes its stage.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;
using Plankway.Engine.Tweening;
using Plankway.Engine.Ui;
using TarvelSDKSlim;
using TarvelSDKSlim.GameManagerV1;

namespace Plankway.Game.Tests.Effects;

public sealed class AnimatorTests : IDisposable
{
    private readonly EffectsStage m_Stage = new(static () => { });

    public void Dispose() => m_Stage.Dispose();

    private static T Make<T>(Action<T> i_Configure, string i_Name = "Animated", Vector3 i_Position = default)
        where T : Component, new()
    {
        // Made switched off, configured, then switched on: as the editor's values stand before creation.
        var obj = new SceneObject(i_Name);
        // Keeps the creation and enable hooks from running while the fields still hold defaults;
        // PlayOnEnable and RandomStartTime would otherwise be read too early.
        obj.SetActive(false);
        obj.Node.Position = i_Position;
        var c = obj.AddComponent<T>();
        i_Configure(c);
        obj.SetActive(true);
        return c;
    }

    private static Mover FiniteMover(float i_StartTime, float i_Duration) => Make<Mover>(m =>
    {
        m.FinalPosition = new Vector3(10f, 0f, 0f);
        m.Duration = i_Duration;
        m.StartTime = i_StartTime;
        // A single pass, so the tween has a definite end and its elapsed time maps directly to a
        // position.
        m.LoopCount = 1;
    });

    /// <summary>
    /// The offset is StartTime times Duration: 0.5 of 2 s and 0.25 of 4 s both skip 1 s. The end
    /// values 0 and 1 skip nothing, so a start time of 1 does not begin at the finished position.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1f, 2f, 0f)]
    [InlineData(0.5f, 2f, 1f)]
    [InlineData(0.25f, 4f, 1f)]
    public void TheStartOffsetIsAFractionOfTheDurationStrictlyBetweenTheEnds(float i_StartTime, float i_Duration, float i_Seconds)
    {
        var mover = FiniteMover(i_StartTime, i_Duration);
        mover.StartAnimation();
        var tween = mover.Tween.Tween!;
        Assert.Equal(i_Seconds, tween.Elapsed, 4);
        // Expects travel in proportion to time: 1 s of 2 s along 10 units is 5, and 1 s of 4 s is
        // 2.5.
        Assert.Equal(10f * i_Seconds / i_Duration, mover.Node.Position.X, 3);
        Assert.True(tween.IsPlaying);
    }

    [Fact]
    public void ARandomStartTimeIsDrawnAtCreationAndReplacesTheEditedOne()
    {
        RandomGen.Seed(1234);
        // Draws the number the animator should get, then seeds again with the same value so that
        // the animator's own draw repeats it.
        var expected = RandomGen.Value;
        RandomGen.Seed(1234);
        var mover = Make<Mover>(m =>
        {
            // A value to be overwritten; if the random draw were skipped, 0.9 would remain.
            m.StartTime = 0.9f;
            m.RandomStartTime = true;
            m.Duration = 3f;
            m.FinalPosition = Vector3.One;
        });
        Assert.Equal(expected, mover.StartTime);
        mover.StartAnimation();
        // The drawn fraction is scaled by the duration, here 3 s, as an edited start time would
        // be.
        Assert.Equal(expected * 3f, mover.Tween.Tween!.Elapsed, 4);
    }

    /// <summary>
    /// Zero is a real id. A tween without an id also reports 0, so HasId is what tells the two
    /// cases apart.
    /// </summary>
    [Theory]
    [InlineData(AnimatorBase.k_NoId, false, 0)]
    [InlineData(-100, true, -100)]
    [InlineData(0, true, 0)]
    [InlineData(17, true, 17)]
    public void TheIdIsGivenUnlessItIsTheNoIdValue(int i_Id, bool i_HasId, int i_TweenId)
    {
        var mover = Make<Mover>(m =>
        {
            m.Id = i_Id;
            m.FinalPosition = Vector3.UnitY;
        });
        mover.StartAnimation();
        Assert.Equal(i_HasId, mover.Tween.Tween!.HasId);
        Assert.Equal(i_TweenId, mover.Tween.Tween!.Id);
    }

    [Fact]
    public void WithoutPlayOnEnableItWaitsAtItsInitialValueUntilStarted()
    {
        var mover = Make<Mover>(m => m.FinalPosition = new Vector3(0f, 5f, 0f), i_Position: new Vector3(1f, 2f, 3f));
        // Gives an unwanted start time to show itself before the position is compared with the
        // initial one.
        m_Stage.Host.Step(20);
        Assert.False(mover.IsPlaying);
        Assert.Equal(new Vector3(1f, 2f, 3f), mover.Node.Position);

        mover.StartAnimation();
        Assert.True(mover.IsPlaying);
        m_Stage.Host.Step(20);
        Assert.True(mover.Node.Position.Y > 2f);
    }

    [Fact]
    public void ReEnablingAnAnimatorThatPlaysOnEnableRestartsItFromItsInitialValue()
    {
        var mover = Make<Mover>(m =>
        {
            m.IsLocal = true;
            m.IsRelative = true;
            m.FinalPosition = new Vector3(0f, 1f, 0f);
            m.PlayOnEnable = true;
        }, i_Position: new Vector3(0f, 2f, 0f));
        m_Stage.Host.Step(30);
        // The move is relative, from 2 towards 3, so the range brackets the middle of the way at
        // 2.5.
        Assert.InRange(mover.Node.LocalPosition.Y, 2.3f, 2.7f);

        // A stop of an endless tween leaves the object where it was; the next enable starts over from the start.
        mover.Enabled = false;
        var stoppedAt = mover.Node.LocalPosition.Y;
        m_Stage.Host.Step(10);
        Assert.Equal(stoppedAt, mover.Node.LocalPosition.Y);
        Assert.False(Tweens.IsTweening(mover.Node));

        mover.Enabled = true;
        // Checked before another step: enabling puts the object back at 2 at once, and does not go
        // on from where it was stopped.
        Assert.Equal(2f, mover.Node.LocalPosition.Y);
        Assert.True(mover.IsPlaying);
        m_Stage.Host.Step(15);
        Assert.InRange(mover.Node.LocalPosition.Y, 2.1f, 2.4f);
    }

    [Fact]
    public void AGameResetPutsEveryEnabledAnimatorBackAndLeavesAStoppedOneStillWhileDisabledOnesAreNotTouched()
    {
        var mover = Make<Mover>(m =>
        {
            m.FinalPosition = new Vector3(4f, 0f, 0f);
            m.PlayOnEnable = true;
            // Uses the reserved id on purpose, so the reset is tested on a tween that a kill of
            // the game flow would pass over.
            m.Id = TweenIDs.RateUsRays;
        });
        var scaler = Make<Scaler>(s =>
        {
            s.FinalScale = new Vector3(3f);
            s.PlayOnEnable = true;
        });
        var off = Make<Mover>(m =>
        {
            m.FinalPosition = new Vector3(0f, 0f, 9f);
            m.PlayOnEnable = true;
        });
        m_Stage.Host.Step(20);
        // Disabled in mid-move, so its position differs from its start and a reset that reached it
        // would be noticed.
        off.Enabled = false;
        var offAt = off.Node.Position;
        Assert.NotEqual(Vector3.Zero, offAt);

        m_Stage.ResetGame();
        Assert.Equal(Vector3.Zero, mover.Node.Position);
        Assert.Equal(Vector3.One, scaler.Node.LocalScale);
        Assert.False(mover.IsPlaying);
        Assert.False(scaler.IsPlaying);
        Assert.Equal(offAt, off.Node.Position);

        // The reserved id spares a tween from the game flow's kill, not from the animator's own reset.
        Assert.False(Tweens.IsTweeningById(TweenIDs.RateUsRays));
        // Steps on after the reset, since a tween still alive would move the object away from its
        // start again.
        m_Stage.Host.Step(20);
        Assert.Equal(Vector3.Zero, mover.Node.Position);
    }

    [Fact]
    public void AnimatorsShareOneGameResetListenerThatGoesWithTheLastOfThem()
    {
        // Other parts of the stage may listen as well, so the test compares with this starting
        // count and not with zero.
        var before = GameManagerBase.ListenerCount;
        var movers = new List<Mover>();
        for (var i = 0; i < 5; i++)
        {
            movers.Add(Make<Mover>(m => m.PlayOnEnable = true));
        }

        Assert.Equal(5, AnimatorBase.EnabledCount);
        // Five animators add one listener between them, not five.
        Assert.Equal(before + 1, GameManagerBase.ListenerCount);

        // Switching them all off (the level's last coin taken) keeps the one shared listener: rebuilding the
        // event's handler list in play would make garbage. Switched on again, they share it still.
        foreach (var m in movers)
        {
            m.SceneObject.SetActive(false);
        }

        Assert.Equal(0, AnimatorBase.EnabledCount);
        Assert.Equal(before + 1, GameManagerBase.ListenerCount);
        movers[0].SceneObject.SetActive(true);
        Assert.Equal(before + 1, GameManagerBase.ListenerCount);

        // Once they are destroyed (as a scene unload does) nothing is left behind.
        foreach (var m in movers)
        {
            SceneObject.DestroyNow(m.SceneObject);
        }

        Assert.Equal(0, AnimatorBase.EnabledCount);
        Assert.Equal(before, GameManagerBase.ListenerCount);
    }

    [Fact]
    public void ARotatorAddsItsTurnAboutItsOwnAxesFromWhereverItStandsAndAResetRestoresTheCapturedRotation()
    {
        // A quarter turn about Z, so the object's own Y axis no longer matches its parent's and
        // the two ways of combining the rotations give different results.
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var rotator = Make<Rotator>(r =>
        {
            r.Node.LocalRotation = start;
            r.FinalLocalRotation = new Vector3(0f, 90f, 0f);
            r.Duration = 0.5f;
            r.LoopCount = 1;
        });
        rotator.StartAnimation();
        // Slightly longer than the 0.5 s duration, so the single pass has surely ended.
        m_Stage.Host.RunSeconds(0.6f);
        // The turn stands on the right of the product, which applies it about the object's own
        // axes; the other order would turn it about the parent's.
        var once = start * EulerMath.FromEuler(new Vector3(0f, 90f, 0f));
        Assert.True(Quaternion.Dot(once, rotator.Node.LocalRotation) > 0.9999f, $"{rotator.Node.LocalRotation}");

        // A second start goes on from there.
        rotator.StartAnimation();
        m_Stage.Host.RunSeconds(0.6f);
        var twice = once * EulerMath.FromEuler(new Vector3(0f, 90f, 0f));
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(twice, rotator.Node.LocalRotation)) > 0.9999f);

        // Goes back to the rotation captured at creation, not to where the second start began.
        rotator.ResetValues();
        Assert.True(MathF.Abs(Quaternion.Dot(start, rotator.Node.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void AScalerJumpsToItsStartScaleWhenToldAndRunsInTheUpdatePhaseItIsGiven()
    {
        var scaler = Make<Scaler>(s =>
        {
            s.SetInitialScaleStart = true;
            s.InitialScale = new Vector3(0.5f);
            s.FinalScale = new Vector3(2f);
            s.UpdateType = TweenUpdatePhase.Physics;
            s.UpdateFrameIndependant = true;
        });
        scaler.StartAnimation();
        // The jump to the initial scale happens inside StartAnimation, before a frame has run.
        Assert.Equal(new Vector3(0.5f), scaler.Node.LocalScale);
        var tween = scaler.Tween.Tween!;
        Assert.Equal(TweenUpdatePhase.Physics, tween.UpdatePhase);
        Assert.True(tween.IgnoreTimeScale);
        m_Stage.Host.Step(10);
        Assert.True(scaler.Node.LocalScale.X > 0.5f);

        scaler.ResetValues();
        // The reset returns to the scale the object had at creation, 1, and not to the
        // InitialScale of 0.5 that the animation starts from.
        Assert.Equal(Vector3.One, scaler.Node.LocalScale);
    }

    [Fact]
    public void AnAnchorMoverMovesTheElementsAnchoredPositionWithItsDepthAndResetsIt()
    {
        var mover = Make<AnchorMover>(m =>
        {
            // The layout is added while the object is still switched off, so it exists and is
            // placed when the mover's creation hook runs.
            m.SceneObject.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), new Vector2(10f, 20f));
            m.FinalPosition = new Vector3(110f, 20f, -5f);
            m.LoopCount = 1;
            m.Duration = 0.5f;
        });
        var rect = mover.GetComponent<RectLayout>()!;
        mover.StartAnimation();
        m_Stage.Host.RunSeconds(0.25f);
        // Half of the 0.5 s takes X from 10 to about 60, and the range leaves room around that.
        Assert.InRange(rect.AnchoredPosition.X, 40f, 80f);
        m_Stage.Host.RunSeconds(0.5f);
        // The depth travels too, from 0 to -5, and the reset below has to bring it back to 0.
        Assert.Equal(new Vector3(110f, 20f, -5f), rect.AnchoredPosition3D);

        mover.ResetValues();
        Assert.Equal(new Vector3(10f, 20f, 0f), rect.AnchoredPosition3D);

        // A stop ends the move where it stands: the anchored tween is bound to the element's node.
        mover.LoopCount = -1;
        mover.StartAnimation();
        m_Stage.Host.RunSeconds(0.2f);
        mover.StopAnimation();
        var stoppedAt = rect.AnchoredPosition3D;
        m_Stage.Host.RunSeconds(0.2f);
        Assert.Equal(stoppedAt, rect.AnchoredPosition3D);
    }

    [Fact]
    public void AStopOrResetOfATextBlinkerEndsTheBlinkAndTheResetColourHolds()
    {
        var blinker = Make<TextBlinker>(b =>
        {
            b.Text = b.SceneObject.AddComponent<Text>();
            b.Initial = new Color(1f, 1f, 1f, 1f);
            b.Final = new Color(1f, 0f, 0f, 0.2f);
            b.Duration = 0.4f;
            b.LoopType = LoopType.Yoyo;
            b.PlayOnEnable = true;
        });
        var text = blinker.Text!;
        m_Stage.Host.Step(10);
        Assert.NotEqual(blinker.Initial, text.Color);

        blinker.ResetValues();
        Assert.Equal(blinker.Initial, text.Color);
        m_Stage.Host.Step(10);
        // The second look, ten frames later, catches a blink that was reset but not ended and
        // would tint the text again.
        Assert.Equal(blinker.Initial, text.Color);
        // The blink's target is the text component, not its node, so this is the object to ask
        // about.
        Assert.False(Tweens.IsTweening(text));

        blinker.StartAnimation();
        m_Stage.Host.Step(5);
        blinker.StopAnimation();
        var stoppedAt = text.Color;
        m_Stage.Host.Step(10);
        Assert.Equal(stoppedAt, text.Color);
    }

    [Fact]
    public void TheAnimatorsHandleNoLongerReachesItsTweenOnceThePooledTweenIsReused()
    {
        var mover = Make<Mover>(m =>
        {
            m.FinalPosition = Vector3.UnitX;
            m.Duration = 0.05f;
            m.LoopCount = 1;
        });
        mover.StartAnimation();
        // Ten steps outlast the 0.05 s pass, so the tween has ended and gone back to the pool.
        m_Stage.Host.Step(10);
        Assert.False(mover.Tween.IsActive);

        // Tweens made now reuse ended tween objects; the animator's old handle must not touch them.
        var other = new SceneObject("Other");
        var others = new List<Tween>();
        // Several are made so that the ended tween object is likely to be among those taken up
        // again.
        for (var i = 0; i < 4; i++)
        {
            others.Add(Tweens.MoveY(other.Node, 5f + i, 3f));
        }

        Assert.Null(mover.Tween.Tween);
        // A completing kill would throw its target to the end value. Had it reached one of the new
        // tweens, Y would have jumped to somewhere from 5 to 8 instead of staying at 0.
        mover.Tween.Kill(complete: true);
        Assert.Contains(others, t => t.IsActive);
        Assert.Equal(0f, other.Node.Position.Y, 3);
    }
}

/// <summary>
/// Covers effects that change their object directly in a frame or physics hook, without a tween, so
/// the expected result is speed times the time of that phase.
/// </summary>
public sealed class FrameDrivenEffectTests : IDisposable
{
    private readonly EffectsStage m_Stage = new(static () => { });

    public void Dispose() => m_Stage.Dispose();

    /// <summary>
    /// Counts physics steps, because a host frame need not contain exactly one; the rotator test
    /// needs the true number.
    /// </summary>
    private sealed class StepCounter : Behaviour
    {
        public int Steps;

        protected override void OnPhysicsStep() => Steps++;
    }

    /// <summary>
    /// Heading about Y in degrees, taken from the rotation with Atan2. It wraps at 180 degrees, so
    /// the tests keep their total turn below that.
    /// </summary>
    private static float Yaw(Node i_Node) => MathF.Atan2(2f * ((i_Node.LocalRotation.W * i_Node.LocalRotation.Y) + (i_Node.LocalRotation.X * i_Node.LocalRotation.Z)), 1f - (2f * ((i_Node.LocalRotation.Y * i_Node.LocalRotation.Y) + (i_Node.LocalRotation.X * i_Node.LocalRotation.X)))) * (180f / MathF.PI);

    [Theory]
    [InlineData(eUpdateType.PerFrame)]
    [InlineData(eUpdateType.PerPhysicsStep)]
    [InlineData(eUpdateType.AfterFrame)]
    public void ASimpleRotatorTurnsByTheTimeOfThePhaseItWorksIn(eUpdateType i_Phase)
    {
        var counter = new SceneObject("Counter").AddComponent<StepCounter>();
        var rotator = new SceneObject("Spinner").AddComponent<SimpleRotator>();
        rotator.UpdateType = i_Phase;
        rotator.Speed = 2f;
        rotator.RotationVector = new Vector3(0f, 45f, 0f);
        var frames = 0;
        var stepsBefore = counter.Steps;
        for (var i = 0; i < 10; i++)
        {
            var steps = counter.Steps;
            var yaw = Yaw(rotator.Node);
            m_Stage.Host.Step();
            frames++;
            // In a frame without a physics step, a rotator of the physics phase must stand still.
            if (i_Phase == eUpdateType.PerPhysicsStep && counter.Steps == steps)
            {
                Assert.Equal(yaw, Yaw(rotator.Node), 4);
            }
        }

        // The physics phase is measured in fixed steps that really ran; both frame phases are
        // measured in host frames.
        var seconds = i_Phase == eUpdateType.PerPhysicsStep ? (counter.Steps - stepsBefore) * Clock.FixedDeltaTime : frames * m_Stage.Host.FrameTime;
        // Speed 2 times 45 degrees gives 90 degrees a second.
        Assert.Equal(seconds * 90f, Yaw(rotator.Node), 2);
    }

    [Fact]
    public void TheSecondSimpleRotatorTurnsEveryFrame()
    {
        var rotator = new SceneObject("Spinner").AddComponent<SimpleRotatorV2>();
        rotator.Speed = 1f;
        rotator.RotationVector = new Vector3(0f, 60f, 0f);
        m_Stage.Host.Step(12);
        Assert.Equal(12 * m_Stage.Host.FrameTime * 60f, Yaw(rotator.Node), 2);
    }

    /// <summary>
    /// Both holders point at one mesh, so a panner that wrote to the mesh directly would change the
    /// other object as well.
    /// </summary>
    private static (MeshHolder Panned, MeshHolder Other) TwoHoldersOfOneMesh()
    {
        var mesh = new Mesh("Strip") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.One], Uvs = [new(0f, 0f), new(1f, 0f), new(1f, 1f)] };
        var panned = new SceneObject("Panned").AddComponent<MeshHolder>();
        panned.Mesh = mesh;
        var other = new SceneObject("Other").AddComponent<MeshHolder>();
        other.Mesh = mesh;
        return (panned, other);
    }

    [Fact]
    public void AUVPannerScalesItsOwnCopyOfTheMeshOnceAndLeavesTheSharedMeshAlone()
    {
        var (panned, other) = TwoHoldersOfOneMesh();
        var panner = panned.SceneObject.AddComponent<UVPanner>();
        panner.MeshHolder = panned;
        panner.UVScale = new Vector2(2f, 1f);
        // Several frames, because a scale applied again in each of them would grow: after five, 2
        // would have become 32.
        m_Stage.Host.Step(5);

        Assert.NotSame(other.Mesh, panned.Mesh);
        Assert.Same(panner.PannedMesh, panned.Mesh);
        // Only U is doubled, since the scale is 2 by 1; the point at 0 stays put.
        Assert.Equal([new(0f, 0f), new(2f, 0f), new(2f, 1f)], panned.Mesh!.Uvs);
        Assert.Equal([new(0f, 0f), new(1f, 0f), new(1f, 1f)], other.Mesh!.Uvs);
    }

    [Fact]
    public void AUVPannersScrollStaysWithinOneUnitOfItsStartHoweverLongItRuns()
    {
        var (panned, _) = TwoHoldersOfOneMesh();
        var panner = panned.SceneObject.AddComponent<UVPanner>();
        panner.MeshHolder = panned;
        // Over the 10 s run this makes 0.35 × 10 = 3.5 units in U and -0.1 × 10 = -1 in V.
        panner.UVPanDirection = new Vector2(0.35f, -0.1f);
        panner.AnimationSpeed = 1f;
        m_Stage.Host.RunSeconds(10f);

        // 3.5 and −1 units scrolled: the texture stands as if it had moved 0.5 and 0.
        var offset = panner.Offset;
        Assert.Equal(0.5f, offset.X, 2);
        Assert.True(offset.Y is >= 0f and < 1f);
        // The wrapped V may land just above 0 or just below 1 through rounding, so the test takes
        // the distance to the nearer end.
        Assert.True(MathF.Min(offset.Y, 1f - offset.Y) < 0.01f, $"{offset.Y}");
        var uvs = panned.Mesh!.Uvs;
        // The offset is added to the starting coordinate (1, 0) and not to the previous frame's
        // result, so errors do not pile up.
        Assert.Equal(new Vector2(1f, 0f) + offset, uvs[1]);
        // The starting coordinates reach 1 and the offset stays below 1, so no coordinate should
        // get to 2; unwrapped, U would have reached 4.5.
        Assert.All(uvs, uv => Assert.True(uv.X < 3f && uv.Y < 2f));
    }
}
