/*
 * Runs scenes in a headless host and checks how bodies, colliders, triggers, meshes and scene
 * loads behave in the physics world. A test passes a building delegate to Load, which registers it
 * as a scene and loads it, so the locals the delegate assigns can be used as soon as Load returns.
 * The test then moves time on with Step or RunSeconds and compares positions, velocities, recorded
 * hook logs and world counts with values worked out from the scene's sizes. Gravity is set after
 * Load where a test needs its own; the other tests run on the default. StepLayer is a behaviour
 * used by the two stair tests.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Physics;

// Inside this namespace the bare name Physics means the namespace, so the facade gets its own name.
using EnginePhysics = Plankway.Engine.Physics.Physics;

namespace Plankway.Engine.Tests.Physics;

public sealed class PhysicsWorldTests : IDisposable
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test case: an instance field
    /// would start again at zero and the scene names would repeat from case to case.
    /// </summary>
    private static int s_SceneCounter;
    /// <summary>
    /// Made with the test instance, so a runtime and its physics world exist before the test body
    /// starts; one test uses the world before its first Load. Dispose ends the host after each
    /// case.
    /// </summary>
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Makes the delegate the current scene under a name not used before, such as "physics-7". A
    /// second call in one test replaces the first scene: its objects go, except those marked to be
    /// kept, while the host and the world's gravity stay.
    /// </summary>
    private void Load(Action build)
    {
        var name = "physics-" + Interlocked.Increment(ref s_SceneCounter);
        Scenes.Register(name, _ => build());
        m_Host.LoadScene(name);
    }

    /// <summary>
    /// Looked up on each use instead of being held in a field, so it follows whatever runtime is
    /// current.
    /// </summary>
    private static PhysicsWorld World => Runtime.Current.GetService<PhysicsWorld>();

    /// <summary>
    /// Gives the ground point for a progress d: the vector's X is world X and its Y is world Z. At
    /// d = 9.42 it is about (1.5, 9.42). Since Z equals d, d measures progress along Z and not the
    /// length of the curve.
    /// </summary>
    private static Vector2 Wavy(float d) => new(1.5f * MathF.Sin(d / 6f), d);

    /// <summary>
    /// Guards against slow sinking or creeping upwards on a mesh made of many triangles. The runner
    /// is first left to settle, then moved at 1.25 units/s for 60 s, which is 75 units and so stays
    /// within the 90 units of road.
    /// </summary>
    [Fact]
    public void RunnerPlacedAlongACurvingMeshRoadEveryFrameForAMinuteStaysOnIt()
    {
        RigidBody runner = null!;
        PathMover mover = null!;
        Load(() =>
        {
            PhysicsFixtures.Road(Wavy, 90f);
            runner = PhysicsFixtures.Runner(new Vector3(0, 0.2f, 0));
            mover = runner.SceneObject.AddComponent<PathMover>();
            mover.Path = Wavy;
            // Standing still at first lets the runner drop from 0.2 to its rest height before
            // anything is measured.
            mover.Speed = 0;
        });
        EnginePhysics.Gravity = new Vector3(0, -2.7f, 0);
        m_Host.RunSeconds(1);
        // The settled height is the baseline for the limits below: they allow 0.005 either way,
        // tighter than the absolute range checked here.
        var rest = runner.Node.Position.Y;
        Assert.InRange(rest, 0.14f, 0.16f);

        mover.Speed = 1.25f;
        // Recording starts only after settling; otherwise the drop from 0.2 would count towards
        // HighestY and fail the rise check.
        mover.Recording = true;
        m_Host.RunSeconds(60);

        Assert.True(rest - mover.LowestY < 0.005f, $"sank {rest - mover.LowestY}");
        Assert.True(mover.HighestY - rest < 0.005f, $"rose {mover.HighestY - rest}");
        var expected = Wavy(mover.Distance);
        var at = runner.Node.Position;
        // The path's Y component is compared with the runner's Z, as Wavy lays it out. Height is
        // left out here because the two checks above cover it.
        Assert.True(Vector2.Distance(expected, new Vector2(at.X, at.Z)) < 0.05f, $"at {at}, path at {expected}");
        // 60 s at 1.25 units/s is 75, so this shows the runner really travelled; a mover that
        // stood still would pass the checks above.
        Assert.True(mover.Distance > 74f);
    }

    /// <summary>Lifts its runner while held and lays a thin step under its feet every 0.055 s, as the stair mechanic does.</summary>
    public sealed class StepLayer : Behaviour
    {
        public bool Held { get; set; }

        public int StepsLaid { get; private set; }

        /// <summary>
        /// Seconds until the next step is due. It starts at zero, so the first held frame lays a
        /// step at once, and it does not run down while Held is false.
        /// </summary>
        private float m_NextStep;

        protected override void OnFrame()
        {
            if (!Held)
            {
                return;
            }

            // Set again on each held frame so that gravity cannot slow the climb: a second of
            // holding lifts the runner by about 1.32. The assignment also clears any sideways
            // velocity.
            GetComponent<RigidBody>()!.Velocity = Vector3.UnitY * 1.32f;
            m_NextStep -= Clock.DeltaTime;
            if (m_NextStep <= 0)
            {
                // Adding the interval, instead of setting it, carries the overshoot of a frame
                // into the next wait, so the average stays at one step per 0.055 s, about 18 in a
                // second. At most one step is laid per frame, which is enough while frames are
                // shorter than the interval.
                m_NextStep += 0.055f;
                // 0.15 is the distance from the runner's centre to its feet and 0.025 is half the
                // step's thickness, so the top of the step just meets the feet instead of starting
                // inside the body.
                var feet = Node.Position - new Vector3(0, 0.15f + 0.025f, 0);
                var step = PhysicsFixtures.Box("step", "Untagged", feet, new Vector3(0.5f, 0.05f, 0.5f));
                SceneObject.Destroy(step.SceneObject, 2f);
                StepsLaid++;
            }
        }
    }

    /// <summary>
    /// Follows the stair climb through its phases: lifted, coasting, standing on the last step, and
    /// falling once the steps are gone. The waits are chosen around the two-second life of a step
    /// and gravity of 2.7.
    /// </summary>
    [Fact]
    public void RunnerStandsOnThinStepsLaidUnderItWhileRisingAndFallsWhenTheyGo()
    {
        RigidBody runner = null!;
        StepLayer layer = null!;
        Load(() =>
        {
            PhysicsFixtures.Box("ground", "Path", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            runner = PhysicsFixtures.Runner(new Vector3(0, 0.15f, 0));
            layer = runner.SceneObject.AddComponent<StepLayer>();
        });
        EnginePhysics.Gravity = new Vector3(0, -2.7f, 0);
        m_Host.RunSeconds(0.5f);

        layer.Held = true;
        m_Host.RunSeconds(1f);
        layer.Held = false;
        var top = runner.Node.Position.Y;
        // One second at 1.32 from a start of 0.15 gives about 1.47; the range runs from 1.35 to
        // 1.60.
        Assert.InRange(top, 0.15f + 1.2f, 0.15f + 1.45f);
        Assert.InRange(layer.StepsLaid, 17, 20);

        // Let go: it coasts up, lands back on the last step and stays there while the step lasts.
        m_Host.RunSeconds(1.2f);
        // At 1.32 units/s against 2.7 the runner rises for 0.49 s and needs as long to come back,
        // so 1.2 s is enough for it to have landed on the last step.
        var standing = runner.Node.Position.Y;
        Assert.InRange(standing, top - 0.03f, top + 0.03f);
        // This makes 1.8 s since letting go. The last step was laid at most about one interval
        // before that, so it still has some 0.1 s to last and the runner must not have moved.
        m_Host.RunSeconds(0.6f);
        Assert.True(MathF.Abs(runner.Node.Position.Y - standing) < 0.01f, $"moved from {standing} to {runner.Node.Position.Y} while standing");

        // Two seconds after each step was laid it vanishes; the runner falls back to the ground.
        m_Host.RunSeconds(1.5f);
        // By now 3.3 s have passed since letting go. The last step goes at about 2 s and the fall
        // of 1.32 takes 0.99 s, so the runner is back on the ground with some time to spare.
        Assert.InRange(runner.Node.Position.Y, 0.14f, 0.16f);
    }

    /// <summary>
    /// Here the climb happens while the path mover carries the runner forwards, so after letting go
    /// it must come down on the mesh road and not on a step. In the 0.98 s until it is back at step
    /// height it moves 1.2 units on, far past the 0.25 half-width of the last step.
    /// </summary>
    [Fact]
    public void RunnerRunningAlongTheRoadClimbsOnItsOwnStepsAndLandsBackOnTheRoad()
    {
        RigidBody runner = null!;
        PathMover mover = null!;
        StepLayer layer = null!;
        Load(() =>
        {
            PhysicsFixtures.Road(Wavy, 40f);
            runner = PhysicsFixtures.Runner(new Vector3(0, 0.2f, 0));
            mover = runner.SceneObject.AddComponent<PathMover>();
            mover.Path = Wavy;
            mover.Speed = 0;
            layer = runner.SceneObject.AddComponent<StepLayer>();
        });
        EnginePhysics.Gravity = new Vector3(0, -2.7f, 0);
        m_Host.RunSeconds(0.5f);
        var rest = runner.Node.Position.Y;
        mover.Speed = 1.25f;
        m_Host.RunSeconds(1f);

        layer.Held = true;
        m_Host.RunSeconds(1f);
        layer.Held = false;
        // The climb is measured from the settled height: 1.32 in one second, with little room
        // above it, so a runner thrown up by its own steps would fail.
        Assert.InRange(runner.Node.Position.Y, rest + 1.2f, rest + 1.35f);
        var at = runner.Node.Position;
        Assert.True(Vector2.Distance(Wavy(mover.Distance), new Vector2(at.X, at.Z)) < 0.05f, $"off the path at {at}");

        // Started after the climb so that LowestY covers the landing. A runner that dipped into
        // the road and was pushed out again would end at the right height, and only the recorded
        // minimum shows it.
        mover.Recording = true;
        m_Host.RunSeconds(3f);
        Assert.InRange(runner.Node.Position.Y, rest - 0.005f, rest + 0.005f);
        Assert.True(mover.LowestY > rest - 0.01f, $"went through the road to {mover.LowestY}");
    }

    /// <summary>
    /// A runner crosses a trigger box on solid ground. The coin spans z from 2.7 to 3.3 and the run
    /// covers 6.25 units, so the runner enters it and leaves it again within the test.
    /// </summary>
    [Fact]
    public void TriggerReportsBeginAndEndOnceEachAndDoesNotPush()
    {
        RigidBody runner = null!;
        PathMover mover = null!;
        ContactRecorder onRunner = null!;
        ContactRecorder onCoin = null!;
        Load(() =>
        {
            PhysicsFixtures.Box("ground", "Path", new Vector3(0, -0.5f, 10), new Vector3(4, 1, 40));
            onCoin = PhysicsFixtures.Box("coin", "Coin", new Vector3(0, 0.3f, 3), new Vector3(0.6f), trigger: true).SceneObject.AddComponent<ContactRecorder>();
            runner = PhysicsFixtures.Runner(new Vector3(0, 0.15f, 0));
            onRunner = runner.SceneObject.AddComponent<ContactRecorder>();
            mover = runner.SceneObject.AddComponent<PathMover>();
            mover.Path = d => new Vector2(0, d);
            mover.Speed = 0;
        });
        EnginePhysics.Gravity = new Vector3(0, -2.7f, 0);
        m_Host.RunSeconds(0.5f);
        mover.Speed = 1.25f;
        mover.Recording = true;
        m_Host.RunSeconds(5f);

        // The whole log is compared, so order and number both count. The single ground contact
        // with no end also shows that the runner did not lose the ground on the way through the
        // coin.
        Assert.Equal(new[] { "contact-begin Path", "trigger-begin coin", "trigger-end coin" }, onRunner.Log);
        Assert.Equal(new[] { "trigger-begin runner", "trigger-end runner" }, onCoin.Log);
        // 0.9 units at 1.25 units/s take 0.72 s, which is 36 steps of 0.02 s. The range leaves
        // room for the edges of the overlap.
        Assert.InRange(onRunner.TriggerStays, 25, 45); // about 0.9 units at 1.25 units/s, once a step
        Assert.True(mover.HighestY - mover.LowestY < 0.005f);
        // Height and sideways position are both checked, since a push from the trigger could show
        // in either. The last argument is the number of decimals compared.
        Assert.Equal(0f, runner.Node.Position.X, 3);
    }

    /// <summary>
    /// The box's top is at 0.3 and the runner's underside passes the given clearance above it, so a
    /// contact reported merely because the shapes are near each other would fail the test.
    /// </summary>
    [Theory]
    [InlineData(0.08f)]
    [InlineData(0.05f)]
    [InlineData(0.035f)]
    public void ABodySweepingJustPastABoxMakesNoContact(float clearance)
    {
        ContactRecorder onRunner = null!;
        RigidBody runner = null!;
        Load(() =>
        {
            PhysicsFixtures.Box("saw", "Die", new Vector3(1f, 0.15f, 0), new Vector3(0.5f, 0.3f, 0.5f));
            runner = PhysicsFixtures.Runner(new Vector3(0f, 0.3f + 0.15f + clearance, 0));
            // Without gravity the runner keeps its height, so the clearance stays the same all the
            // way across the box.
            runner.UseGravity = false;
            onRunner = runner.SceneObject.AddComponent<ContactRecorder>();
        });
        runner.Velocity = new Vector3(1.25f, 0f, 0f);
        m_Host.RunSeconds(2f);

        // Checked first because a runner stopped short of the box would have no contact either.
        // Two seconds at 1.25 units/s give 2.5, and the box ends at x = 1.25.
        Assert.True(runner.Node.Position.X > 2f, $"the body did not get past: {runner.Node.Position}");
        Assert.DoesNotContain("contact-begin Die", onRunner.Log);
    }

    /// <summary>
    /// Checks what each side of one landing is told. The platform's top is at 0.62, and the runner
    /// falls on it from 1.5 under default gravity.
    /// </summary>
    [Fact]
    public void LandingOnATaggedBoxRaisesOneContactBeginWithTheOtherSideAndAnUpwardNormal()
    {
        ContactRecorder onRunner = null!;
        ContactRecorder onBlock = null!;
        Load(() =>
        {
            onBlock = PhysicsFixtures.Box("platform", "WinningBlock", new Vector3(0, 0, 0), new Vector3(0.35f, 1.24f, 5f)).SceneObject.AddComponent<ContactRecorder>();
            onRunner = PhysicsFixtures.Runner(new Vector3(0, 1.5f, 0)).SceneObject.AddComponent<ContactRecorder>();
        });
        m_Host.RunSeconds(3f);

        Assert.Equal(new[] { "contact-begin WinningBlock" }, onRunner.Log);
        Assert.Equal(new[] { "contact-begin Player" }, onBlock.Log);
        var contact = onRunner.Begins[0];
        Assert.Equal("platform", contact.OtherObject.Name);
        // The normal given to a receiver points from the other object towards it: up for the
        // runner that lands, down for the block below.
        Assert.True(contact.Normal.Y > 0.9f, $"normal {contact.Normal}");
        // The contact begins when the first contact point exists, by which time the solver has taken most of the fall.
        Assert.True(contact.RelativeVelocity.Y < 0f, $"relative velocity {contact.RelativeVelocity}");
        Assert.True(onBlock.Begins[0].Normal.Y < -0.9f);
        Assert.InRange(contact.Point.Y, 0.55f, 0.7f);
    }

    /// <summary>
    /// Checks free fall against the formula by counting physics steps, not frames: 50 steps of 0.02
    /// s make one second.
    /// </summary>
    [Theory]
    [InlineData(-2.7f)]
    [InlineData(-9.81f)]
    public void FallingForASecondCoversHalfGTSquared(float g)
    {
        RigidBody body = null!;
        Load(() => body = PhysicsFixtures.Runner(new Vector3(0, 10, 0)));
        EnginePhysics.Gravity = new Vector3(0, g, 0);
        m_Host.Step(); // first frame: no step yet at 1/60 s
        var start = body.Node.Position.Y;
        var steps = 0;
        while (steps < 50)
        {
            var before = body.Node.Position.Y;
            m_Host.Step();
            // A frame lasts 1/60 s, less than a 0.02 s step, so some frames run no step and leave
            // the height as it was. Only frames that moved the body are counted.
            if (body.Node.Position.Y != before)
            {
                steps++;
            }
        }

        var fallen = start - body.Node.Position.Y;
        var expected = -0.5f * g;
        // g is negative, so adding g * 0.02 gives the lower limit: for -2.7 the range is 1.35 ±
        // 0.054. The margin is needed because moving in steps differs slightly from the exact
        // curve; updating speed before position, for example, would add 0.027.
        Assert.InRange(fallen, expected + (g * 0.02f), expected - (g * 0.02f));
        Assert.Equal(g, body.Velocity.Y, 2);
    }

    /// <summary>
    /// Gravity belongs to the world and not to the scene: the first load finds the default, and a
    /// value set by game code is still there after the next load.
    /// </summary>
    [Fact]
    public void DefaultGravityIsEarthsAndSurvivesASceneLoad()
    {
        Load(() => PhysicsFixtures.Runner(Vector3.Zero));
        Assert.Equal(PhysicsWorld.DefaultGravity, EnginePhysics.Gravity);
        EnginePhysics.Gravity = new Vector3(0, -2.7f, 0);
        Load(() => { });
        Assert.Equal(new Vector3(0, -2.7f, 0), World.Gravity);
    }

    /// <summary>
    /// Strength falls off in a straight line with the distance from the centre and is zero beyond
    /// the radius. With radius 3, the pieces at 1, 2 and 4 get two thirds, one third and nothing.
    /// </summary>
    [Fact]
    public void ExplosionPushesAwayFromTheCentreWeakerWithDistanceAndNotPastTheRadius()
    {
        var bodies = new List<RigidBody>();
        Load(() =>
        {
            foreach (var x in new[] { 1f, 2f, 4f })
            {
                var obj = new SceneObject("piece " + x);
                obj.Node.Position = new Vector3(x, 0, 0);
                obj.AddComponent<SphereCollider>().Radius = 0.1f;
                var body = obj.AddComponent<RigidBody>();
                body.UseGravity = false;
                bodies.Add(body);
            }
        });
        m_Host.Step();
        foreach (var body in bodies)
        {
            body.AddExplosionImpulse(10f, Vector3.Zero, 3f, 0f);
        }

        // Velocities are read before any further step runs, so they hold the impulse alone. The
        // expected values use the distance to each sphere's centre, not to its surface.
        var near = bodies[0].Velocity;
        var mid = bodies[1].Velocity;
        Assert.Equal(10f * (1f - (1f / 3f)), near.X, 3); // mass 1: impulse becomes speed
        Assert.Equal(10f * (1f - (2f / 3f)), mid.X, 3);
        Assert.Equal(Vector3.Zero, bodies[2].Velocity);
        // An upward modifier of 0 must add no lift when the centre and the body are at the same
        // height.
        Assert.Equal(0f, near.Y, 4);
        m_Host.RunSeconds(0.5f);
        // Free flight at 6.67 units/s would reach about 4.3. The limit is lower because the pieces
        // lie on one line and the nearest catches up with the slower one ahead.
        Assert.True(bodies[0].Node.Position.X > 3f);
    }

    /// <summary>
    /// A radius of 0 switches the fall-off off, so both bodies get the full impulse of 8. With
    /// masses 1 and 4 the speeds are 8 and 2, hence the ratio of 4.
    /// </summary>
    [Fact]
    public void ExplosionUpwardModifierLiftsAndLighterBodiesFlyFaster()
    {
        RigidBody light = null!;
        RigidBody heavy = null!;
        Load(() =>
        {
            light = PhysicsFixtures.Runner(new Vector3(1, 0, 0), "light");
            heavy = PhysicsFixtures.Runner(new Vector3(-1, 0, 0), "heavy");
            heavy.Mass = 4f;
        });
        light.AddExplosionImpulse(8f, Vector3.Zero, 0f, 1f);
        heavy.AddExplosionImpulse(8f, Vector3.Zero, 0f, 1f);
        Assert.True(light.Velocity.Y > 0 && light.Velocity.X > 0);
        Assert.True(heavy.Velocity.X < 0);
        Assert.Equal(4f, light.Velocity.Length() / heavy.Velocity.Length(), 2);
        // The length is still 8 with an upward modifier of 1, so the modifier turns the push
        // upwards without making it stronger.
        Assert.Equal(8f, light.Velocity.Length(), 2); // no radius: full strength
    }

    /// <summary>
    /// A position written to the node must count for an impulse given before the next step runs.
    /// </summary>
    [Fact]
    public void ExplosionRightAfterGameCodePlacedTheBodyPushesFromWhereItWasPlaced()
    {
        RigidBody piece = null!;
        Load(() =>
        {
            piece = PhysicsFixtures.Runner(new Vector3(1, 0, 0), "piece");
            piece.UseGravity = false;
        });
        // Running first gives the simulation its own record of the body at x = 1, which the next
        // line makes out of date.
        m_Host.RunSeconds(0.1f);
        piece.Node.Position = new Vector3(-1, 0, 0);
        piece.Velocity = Vector3.Zero;
        piece.AddExplosionImpulse(5f, Vector3.Zero, 2f);
        // From x = -1 with radius 2 the strength is 5 * (1 - 1/2) = 2.5, pointing to negative X.
        // Had the old place at x = 1 been used, the sign would be positive.
        Assert.Equal(-2.5f, piece.Velocity.X, 3);
        m_Host.RunSeconds(0.2f);
        // 0.2 s at 2.5 units/s lead to about -1.5; a body put back to its old place would be at a
        // positive X.
        Assert.True(piece.Node.Position.X < -1.3f, $"at {piece.Node.Position}");
    }

    [Fact]
    public void TorqueAndOffCentreImpulsesSpinAFreeBodyButNotAFrozenOne()
    {
        RigidBody free = null!;
        RigidBody frozen = null!;
        Load(() =>
        {
            free = PhysicsFixtures.Runner(new Vector3(0, 5, 0), "free");
            // The fixture's runner has its rotation frozen, so it has to be released here; the
            // other runner is left as it comes.
            free.FreezeRotation = false;
            frozen = PhysicsFixtures.Runner(new Vector3(3, 5, 0), "frozen");
        });
        free.AddTorqueImpulse(new Vector3(0, 0.1f, 0));
        frozen.AddTorqueImpulse(new Vector3(0, 0.1f, 0));
        Assert.True(free.AngularVelocity.Y > 1f);
        Assert.Equal(Vector3.Zero, frozen.AngularVelocity);
        m_Host.RunSeconds(0.5f);
        // Rotation.Y is a quaternion component, the sine of half the angle for a turn about Y, so
        // 0.1 means a turn of about 11 degrees.
        Assert.True(MathF.Abs(free.Node.Rotation.Y) > 0.1f);
        Assert.Equal(Quaternion.Identity, frozen.Node.Rotation);
    }

    /// <summary>
    /// Two triggers overlap the runner from the start, and its hook switches each off while begins
    /// are being handed out. Each begin must still be followed by exactly one end.
    /// </summary>
    [Fact]
    public void DeactivatingTheOtherObjectInsideATriggerHookIsSafeAndEndsTheOverlapOnce()
    {
        ContactRecorder onRunner = null!;
        BoxCollider coin = null!;
        Load(() =>
        {
            coin = PhysicsFixtures.Box("coin", "Coin", new Vector3(0, 0, 0), new Vector3(1), trigger: true);
            PhysicsFixtures.Box("coin2", "Coin", new Vector3(0, 0, 0), new Vector3(1), trigger: true);
            var runner = PhysicsFixtures.Runner(new Vector3(0, 0, 0));
            runner.UseGravity = false;
            onRunner = runner.SceneObject.AddComponent<ContactRecorder>();
            onRunner.OnBegin = other => other.SceneObject.SetActive(false);
        });
        m_Host.RunSeconds(0.5f);

        Assert.Equal(2, onRunner.Count("trigger-begin"));
        Assert.Equal(2, onRunner.Count("trigger-end"));
        // "coin2" does not end in "coin", so this counts the first coin alone: one begin and one
        // end.
        Assert.Equal(2, onRunner.Log.Count(l => l.EndsWith("coin", StringComparison.Ordinal)));
        Assert.False(coin.IsInWorld);
        // Both coins have left the world, and only the runner's own collider remains.
        Assert.Equal(1, World.ColliderCount);
    }

    // A runner with a solid box and a larger sensing box meets a coin with both in one step: whichever begin comes
    // first switches the coin off, and the other one must not reach anybody, nor owe an end.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AColliderSwitchedOffByAnEarlierHookOfTheSameStepGetsNoFurtherBegins(bool coinSwitchesItselfOff)
    {
        ContactRecorder onRunner = null!;
        ContactRecorder onCoin = null!;
        Load(() =>
        {
            var coin = PhysicsFixtures.Box("coin", "Coin", new Vector3(0, 0, 0), new Vector3(0.6f), trigger: true);
            onCoin = coin.SceneObject.AddComponent<ContactRecorder>();
            var runner = PhysicsFixtures.Runner(new Vector3(0, 0, 0));
            runner.UseGravity = false;
            // A second collider on the runner, larger than its solid box, so that two pairs with
            // the coin start to overlap in the same step.
            var sense = runner.SceneObject.AddComponent<BoxCollider>();
            sense.Size = new Vector3(0.4f);
            sense.IsTrigger = true;
            onRunner = runner.SceneObject.AddComponent<ContactRecorder>();
            if (coinSwitchesItselfOff)
            {
                onCoin.OnBegin = _ => onCoin.SceneObject.SetActive(false);
            }
            else
            {
                onRunner.OnBegin = other => other.SceneObject.SetActive(false);
            }
        });
        m_Host.RunSeconds(0.5f);

        Assert.Equal(new[] { "trigger-begin coin", "trigger-end coin" }, onRunner.Log);
        // In both cases the coin hears the begin, even when the runner's hook switched it off, but
        // no end, because it is inactive by then.
        Assert.Equal(new[] { "trigger-begin runner" }, onCoin.Log);
        Assert.Equal(0, onRunner.TriggerStays);
        // An overlap still tracked for the pair that was held back would raise an end or a stay
        // later.
        Assert.Equal(0, World.Simulation.TrackedOverlapCount);
    }

    /// <summary>
    /// The runner lands across the seam between two hazards. Whichever hears of it first switches
    /// the runner off, and the other must then hear nothing.
    /// </summary>
    [Fact]
    public void AContactBeginIsNotHandedToABodyAnEarlierHookOfTheSameStepSwitchedOff()
    {
        ContactRecorder onFirst = null!;
        ContactRecorder onSecond = null!;
        RigidBody runner = null!;
        Load(() =>
        {
            // Two hazards under one falling runner, touched in the same step; the first to report switches the
            // runner off, as a lost level does.
            onFirst = PhysicsFixtures.Box("a", "Die", new Vector3(-0.1f, 0, 0), new Vector3(0.2f, 0.2f, 2)).SceneObject.AddComponent<ContactRecorder>();
            onSecond = PhysicsFixtures.Box("b", "Die", new Vector3(0.1f, 0, 0), new Vector3(0.2f, 0.2f, 2)).SceneObject.AddComponent<ContactRecorder>();
            runner = PhysicsFixtures.Runner(new Vector3(0, 0.5f, 0));
            onFirst.OnSolidBegin = _ => runner.SceneObject.SetActive(false);
            onSecond.OnSolidBegin = _ => runner.SceneObject.SetActive(false);
        });
        m_Host.RunSeconds(1f);

        // Which hazard reports first is not fixed by the test, so the two logs are added together:
        // one begin in all, and one end for the hazard that had it.
        var begins = onFirst.Count("contact-begin") + onSecond.Count("contact-begin");
        var ends = onFirst.Count("contact-end") + onSecond.Count("contact-end");
        Assert.Equal(1, begins);
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// The runner is destroyed at once, inside its own contact hook. The other side must still get
    /// a begin and an end that carry the runner's tag.
    /// </summary>
    [Fact]
    public void DestroyingItselfInsideAContactHookLeavesTheWorldConsistent()
    {
        ContactRecorder onBlock = null!;
        RigidBody runner = null!;
        Load(() =>
        {
            onBlock = PhysicsFixtures.Box("hazard", "Die", Vector3.Zero, new Vector3(2, 0.2f, 2)).SceneObject.AddComponent<ContactRecorder>();
            runner = PhysicsFixtures.Runner(new Vector3(0, 0.5f, 0));
            runner.SceneObject.AddComponent<ContactRecorder>().OnSolidBegin = _ => SceneObject.DestroyNow(runner.SceneObject);
        });
        m_Host.RunSeconds(1f);

        Assert.Equal(new[] { "contact-begin Player", "contact-end Player" }, onBlock.Log);
        Assert.Equal(0, World.BodyCount);
        Assert.Equal(1, World.ColliderCount);
        m_Host.RunSeconds(0.5f);
        // Half a second more must add nothing: the log keeps its two entries.
        Assert.Equal(2, onBlock.Log.Count);
    }

    /// <summary>
    /// Writing the node's position is all the test does to move the platform, so the collider has
    /// to follow the node, carry the runner up and stop holding it once it has gone sideways.
    /// </summary>
    [Fact]
    public void AStaticPlatformMovedByGameCodeMovesItsCollider()
    {
        BoxCollider platform = null!;
        RigidBody runner = null!;
        Load(() =>
        {
            platform = PhysicsFixtures.Box("platform", "WinningBlock", Vector3.Zero, new Vector3(1, 0.2f, 1));
            runner = PhysicsFixtures.Runner(new Vector3(0, 0.3f, 0));
        });
        m_Host.RunSeconds(1f);
        Assert.InRange(runner.Node.Position.Y, 0.24f, 0.26f);

        // Raise the platform by 0.5 over half a second, as a tween would, then slide it away.
        for (var i = 1; i <= 30; i++)
        {
            platform.Node.Position = new Vector3(0, 0.5f * i / 30f, 0);
            m_Host.Step();
        }

        m_Host.RunSeconds(0.5f);
        // The platform's top is 0.1 above its centre and the runner's centre 0.15 above that, so a
        // rise of 0.5 takes the rest height from 0.25 to 0.75.
        Assert.InRange(runner.Node.Position.Y, 0.72f, 0.78f);
        platform.Node.Position = new Vector3(5, 0.5f, 0);
        m_Host.RunSeconds(1f);
        // At x = 5 the platform reaches only from 4.5 to 5.5. Nothing is left below the runner at
        // x = 0, so it falls past zero.
        Assert.True(runner.Node.Position.Y < 0f);
    }

    [Fact]
    public void ScaledStaticBoxCollidesAtItsScaledSize()
    {
        RigidBody runner = null!;
        Load(() =>
        {
            var platform = PhysicsFixtures.Box("platform", "WinningBlock", Vector3.Zero, Vector3.One);
            // The scale is set after the collider was added, so the collider has to take up the
            // change. The scaled box is 1.24 high, which puts its top at 0.62, and reaches z = 25;
            // unscaled it would end at 0.5, far from the runner at z = 20.
            platform.Node.LocalScale = new Vector3(0.35f, 1.24f, 50f);
            runner = PhysicsFixtures.Runner(new Vector3(0, 1.2f, 20f));
        });
        m_Host.RunSeconds(1.5f);
        Assert.InRange(runner.Node.Position.Y, 0.62f + 0.14f, 0.62f + 0.16f);
    }

    /// <summary>
    /// Both colliders, one on the crate and one on its child, exist before the body is added, so
    /// the body has to find them and take them over, and give them up when it is disabled.
    /// </summary>
    [Fact]
    public void ColliderAddedBeforeItsRigidBodyMovesWithItAndTurnsStaticWhenTheBodyGoes()
    {
        SceneObject crate = null!;
        Load(() =>
        {
            PhysicsFixtures.Box("ground", "Path", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            crate = new SceneObject("crate");
            crate.Node.Position = new Vector3(0, 3, 0);
            var child = new SceneObject("lid");
            child.Node.SetParent(crate.Node, false);
            child.Node.LocalPosition = new Vector3(0, 0.5f, 0);
            child.AddComponent<SphereCollider>().Radius = 0.25f;
            crate.AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 1);
            crate.AddComponent<RigidBody>().FreezeRotation = true;
        });
        Assert.Equal(1, World.BodyCount);
        Assert.Same(crate.GetComponent<RigidBody>(), crate.GetComponent<BoxCollider>()!.AttachedRigidBody);
        Assert.Same(crate.GetComponent<RigidBody>(), crate.Node.GetChild(0).SceneObject.GetComponent<SphereCollider>()!.AttachedRigidBody);
        m_Host.RunSeconds(3f);
        Assert.InRange(crate.Node.Position.Y, 0.24f, 0.26f);

        crate.GetComponent<RigidBody>()!.Enabled = false;
        Assert.Null(crate.GetComponent<BoxCollider>()!.AttachedRigidBody);
        Assert.True(crate.GetComponent<BoxCollider>()!.IsInWorld);
        Assert.Equal(0, World.BodyCount);
        // The ground, the crate's box and the lid's sphere: disabling the body removes no
        // collider, it only makes the two on the crate static.
        Assert.Equal(3, World.ColliderCount);
    }

    /// <summary>
    /// Components set up on a template are copied to each clone, while the template itself stays
    /// out of the simulation: the count is 3 bodies, not 4.
    /// </summary>
    [Fact]
    public void ClonesOfATemplateGetBodiesOfTheirOwn()
    {
        var falling = new List<SceneObject>();
        Load(() =>
        {
            var template = SceneObject.CreateTemplate("piece");
            template.AddComponent<SphereCollider>().Radius = 0.2f;
            template.AddComponent<RigidBody>().Mass = 2f;
            for (var i = 0; i < 3; i++)
            {
                falling.Add(SceneObject.Clone(template, new Vector3(i, 2 + i, 0), Quaternion.Identity));
            }
        });
        Assert.Equal(3, World.BodyCount);
        m_Host.RunSeconds(0.5f);
        for (var i = 0; i < 3; i++)
        {
            var body = falling[i].GetComponent<RigidBody>()!;
            Assert.Equal(2f, body.Mass);
            // Half a second of default gravity gives a fall of about 1.2, so 0.5 shows that each
            // clone falls on its own. They start one unit apart in X and have radius 0.2, so they
            // do not touch.
            Assert.True(body.Node.Position.Y < 2 + i - 0.5f);
            Assert.Equal(i, body.Node.Position.X, 3);
        }
    }

    /// <summary>
    /// The first scene is left with five resting runners so that there are live contacts when it is
    /// replaced. Their ends must not turn up in the new scene's log.
    /// </summary>
    [Fact]
    public void SceneLoadClearsTheWorldAndOwesNoHooksToTheNewScene()
    {
        ContactRecorder onKept = null!;
        Load(() =>
        {
            PhysicsFixtures.Box("ground", "Path", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            for (var i = 0; i < 5; i++)
            {
                PhysicsFixtures.Runner(new Vector3(i, 0.15f, 0), "r" + i);
            }
        });
        m_Host.RunSeconds(0.5f);
        Assert.Equal(5, World.BodyCount);
        Load(() =>
        {
            onKept = PhysicsFixtures.Runner(new Vector3(0, 1, 0), "new").SceneObject.AddComponent<ContactRecorder>();
        });
        Assert.Equal(1, World.BodyCount);
        Assert.Equal(1, World.ColliderCount);
        m_Host.RunSeconds(1f);
        Assert.Empty(onKept.Log);
        // The old ground must be gone too: with nothing below it, the new runner falls from 1 past
        // zero.
        Assert.True(onKept.Node.Position.Y < 0);
    }

    /// <summary>
    /// The body is still in the air at the second load. It must stay in the world, go on falling
    /// and land on ground that belongs to the new scene.
    /// </summary>
    [Fact]
    public void ObjectKeptAcrossSceneLoadsKeepsItsBody()
    {
        RigidBody kept = null!;
        Load(() =>
        {
            kept = PhysicsFixtures.Runner(new Vector3(0, 5, 0), "kept");
            kept.SceneObject.KeepAcrossSceneLoads();
        });
        m_Host.RunSeconds(0.5f);
        Load(() => PhysicsFixtures.Box("ground", "Path", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)));
        Assert.True(kept.IsInWorld);
        Assert.Equal(2, World.ColliderCount);
        m_Host.RunSeconds(4f);
        Assert.InRange(kept.Node.Position.Y, 0.14f, 0.16f);
    }

    /// <summary>
    /// Covers a list whose length is not a multiple of three, an index equal to the vertex count
    /// and a negative index. After the three refusals the same collider still accepts a good list
    /// and enters the world.
    /// </summary>
    [Fact]
    public void MeshColliderRefusesBadTriangleLists()
    {
        Load(() => { });
        var mesh = new SceneObject("road").AddComponent<MeshCollider>();
        var vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        Assert.Throws<ArgumentException>(() => mesh.SetMesh(vertices, new[] { 0, 1 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetMesh(vertices, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetMesh(vertices, new[] { 0, -1, 2 }));
        mesh.SetMesh(vertices, new[] { 0, 2, 1 });
        Assert.Equal(1, mesh.TriangleCount);
        Assert.True(mesh.IsInWorld);
    }

    [Fact]
    public void ASharedCollisionMeshIsBuiltOncePerScaleAndHoldsUpEveryColliderOnIt()
    {
        // A 4 × 4 slab top at y = 0, wound to face up.
        var shared = new CollisionMesh(
            [new Vector3(-2, 0, -2), new Vector3(2, 0, -2), new Vector3(-2, 0, 2), new Vector3(2, 0, 2)],
            [0, 2, 1, 1, 2, 3]);
        RigidBody left = null!, right = null!, tall = null!;
        Load(() =>
        {
            foreach (var (x, scale) in new[] { (-5f, 1f), (5f, 1f), (15f, 2f) })
            {
                var ground = new SceneObject("ground " + x);
                ground.Node.Position = new Vector3(x, 0, 0);
                ground.Node.LocalScale = new Vector3(scale);
                ground.AddComponent<MeshCollider>().SetMesh(shared);
            }

            left = PhysicsFixtures.Runner(new Vector3(-5, 2, 0), "left");
            right = PhysicsFixtures.Runner(new Vector3(5, 2, 0), "right");
            // Stands at x = 18. The doubled slab around 15 reaches 19 but an unscaled one would
            // end at 17, so this runner falls through if the scale is ignored.
            tall = PhysicsFixtures.Runner(new Vector3(15 + 3, 2, 0), "tall");
        });
        m_Host.RunSeconds(2f);

        // Two colliders of one scale share one build; the doubled one needs its own (its slab reaches x = 19).
        Assert.Equal(2, shared.Builds);
        Assert.All(new[] { left, right, tall }, r => Assert.InRange(r.Node.Position.Y, 0.14f, 0.16f));

        // A reload that brings back the last build's collider (the same road again) builds nothing.
        Load(() =>
        {
            var again = new SceneObject("again");
            again.Node.LocalScale = new Vector3(2f);
            again.AddComponent<MeshCollider>().SetMesh(shared);
            // x = 3 lies past the unscaled edge at 2 and within the doubled one at 4, so the build
            // that is reused must be the one for scale 2.
            left = PhysicsFixtures.Runner(new Vector3(3, 2, 0), "again runner");
        });
        m_Host.RunSeconds(2f);
        Assert.Equal(2, shared.Builds);
        Assert.InRange(left.Node.Position.Y, 0.14f, 0.16f);
    }

    /// <summary>
    /// Shapes made for a mesh are passed on when the body that held them has left. A second
    /// collider that needs them at the same time gets its own.
    /// </summary>
    [Fact]
    public void AMeshsTriangleShapesGoToTheNextColliderOfThatMeshOnceTheirBodyHasLeft()
    {
        var shared = new CollisionMesh(
            [new Vector3(-2, 0, -2), new Vector3(2, 0, -2), new Vector3(-2, 0, 2), new Vector3(2, 0, 2)],
            [0, 2, 1, 1, 2, 3]);
        MeshCollider first = null!, second = null!, third = null!;
        RigidBody runner = null!;
        ContactRecorder seen = null!;
        Load(() =>
        {
            first = new SceneObject("road") { Tag = "Road A" }.AddComponent<MeshCollider>();
            first.SetMesh(shared);
            runner = PhysicsFixtures.Runner(new Vector3(0, 1, 0));
        });
        m_Host.RunSeconds(1f);
        // Copied to an array before the next load, so the comparison below does not depend on what
        // becomes of the first collider's own list.
        var shapes = first.m_Info!.Shapes.ToArray();

        // The next level on the same road: its collider is given the same shapes, and contacts name the new one.
        Load(() =>
        {
            second = new SceneObject("road") { Tag = "Road B" }.AddComponent<MeshCollider>();
            second.SetMesh(shared);
            runner = PhysicsFixtures.Runner(new Vector3(1, 1, 1));
            seen = runner.SceneObject.AddComponent<ContactRecorder>();

            // A second road on the same mesh in the same world at once cannot share them: it makes its own.
            var other = new SceneObject("road copy") { Tag = "Road C" };
            other.Node.Position = new Vector3(20, 0, 0);
            third = other.AddComponent<MeshCollider>();
            third.SetMesh(shared);
        });
        var copyRunner = PhysicsFixtures.Runner(new Vector3(20, 1, 0), "copy runner");
        m_Host.RunSeconds(1f);

        Assert.Equal(shapes, second.m_Info!.Shapes);
        // Each shape points back to its owner, and contacts find the other object through it. If
        // only the shapes moved and not this link, the runner's log would name Road A.
        Assert.All(second.m_Info.Shapes, s => Assert.Same(second.m_Info, ((IOwnedShape)s).Info));
        Assert.DoesNotContain(third.m_Info!.Shapes, s => shapes.Contains(s));
        Assert.Contains("contact-begin Road B", seen.Log);
        Assert.InRange(runner.Node.Position.Y, 0.14f, 0.16f);
        Assert.InRange(copyRunner.Node.Position.Y, 0.14f, 0.16f);
    }

    /// <summary>
    /// Preparing builds the mesh and its shapes before any collider exists. The first collider of
    /// that scale must then take exactly those and cause no second build.
    /// </summary>
    [Fact]
    public void AMeshPreparedAheadGivesItsFirstColliderTheShapesMadeThenAndHoldsUpARunner()
    {
        var shared = new CollisionMesh(
            [new Vector3(-2, 0, -2), new Vector3(2, 0, -2), new Vector3(-2, 0, 2), new Vector3(2, 0, 2)],
            [0, 2, 1, 1, 2, 3]);
        var world = PhysicsWorld.Current!;
        world.PrepareMesh(shared, Vector3.One, Vector3.Zero);
        Assert.Equal(1, shared.Builds);
        var made = world.Simulation.PreparedShapes(shared.For(Vector3.One, Vector3.Zero)!);
        Assert.NotNull(made);

        // Preparing again changes nothing; the collider of that scale takes the prepared shapes, owned by it.
        world.PrepareMesh(shared, Vector3.One, Vector3.Zero);
        // The very same instance is expected, so a second call must not make new shapes to replace
        // the first ones.
        Assert.Same(made, world.Simulation.PreparedShapes(shared.For(Vector3.One, Vector3.Zero)!));
        MeshCollider road = null!;
        RigidBody runner = null!;
        ContactRecorder seen = null!;
        Load(() =>
        {
            road = new SceneObject("road") { Tag = "Road A" }.AddComponent<MeshCollider>();
            road.SetMesh(shared);
            runner = PhysicsFixtures.Runner(new Vector3(0, 1, 0));
            seen = runner.SceneObject.AddComponent<ContactRecorder>();
        });
        m_Host.RunSeconds(1f);

        Assert.Equal(1, shared.Builds);
        Assert.Equal(made, road.m_Info!.Shapes);
        Assert.All(road.m_Info.Shapes, s => Assert.Same(road.m_Info, ((IOwnedShape)s).Info));
        Assert.Contains("contact-begin Road A", seen.Log);
        Assert.InRange(runner.Node.Position.Y, 0.14f, 0.16f);

        // An empty mesh is nothing to prepare.
        var empty = new CollisionMesh([Vector3.Zero], []);
        world.PrepareMesh(empty, Vector3.One, Vector3.Zero);
        Assert.Equal(0, empty.Builds);
    }

    /// <summary>
    /// Destroying the road and switching it off must both take out all of its triangles and free
    /// them for the next collider of the same mesh.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMeshRoadThatGoesTakesItsTrianglesOutOfTheWorldAndTheNextRoadOfThatMeshGetsThem(bool destroy)
    {
        var shared = new CollisionMesh(
            [new Vector3(-2, 0, -2), new Vector3(2, 0, -2), new Vector3(-2, 0, 2), new Vector3(2, 0, 2)],
            [0, 2, 1, 1, 2, 3]);
        MeshCollider first = null!;
        ContactRecorder seen = null!;
        Load(() =>
        {
            first = new SceneObject("road") { Tag = "Road A" }.AddComponent<MeshCollider>();
            first.SetMesh(shared);
            seen = PhysicsFixtures.Runner(new Vector3(0, 1, 0)).SceneObject.AddComponent<ContactRecorder>();
        });
        m_Host.RunSeconds(1f);
        Assert.InRange(seen.Node.Position.Y, 0.14f, 0.16f);
        var shapes = first.m_Info!.Shapes.ToArray();
        var colliders = World.ColliderCount;

        if (destroy)
        {
            SceneObject.Destroy(first.SceneObject);
        }
        else
        {
            first.SceneObject.SetActive(false);
        }

        m_Host.RunSeconds(0.5f);

        // Gone with every triangle: the runner is told once and falls through where the road was.
        Assert.Equal(1, seen.Count("contact-end Road A"));
        Assert.All(shapes, s => Assert.Null(s.RigidBody));
        // The mesh has two triangles, but the count drops by one: it counts colliders, not shapes.
        Assert.Equal(colliders - 1, World.ColliderCount);
        Assert.True(seen.Node.Position.Y < 0);

        // A road of the same mesh further down takes the same triangles and holds the runner up.
        var lower = new SceneObject("road below") { Tag = "Road B" };
        lower.Node.Position = new Vector3(0, -5, 0);
        var second = lower.AddComponent<MeshCollider>();
        second.SetMesh(shared);
        m_Host.RunSeconds(2f);
        Assert.Equal(shapes, second.m_Info!.Shapes);
        Assert.Contains("contact-begin Road B", seen.Log);
        // The lower road is at -5, and the runner's centre rests 0.15 above it, at -4.85.
        Assert.InRange(seen.Node.Position.Y, -4.86f, -4.84f);
    }
}
