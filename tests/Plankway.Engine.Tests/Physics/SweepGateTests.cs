using System.Numerics;
using Jitter2.LinearMath;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Physics;

namespace Plankway.Engine.Tests.Physics;

/// <summary>A body swept only on the steps that could carry it into or through something thin.</summary>
public sealed class SweepGateTests : IDisposable
{
    private const float Across = 0.035f;
    private const float Vertical = 0.005f;
    private const float Dt = 0.02f;

    private static int s_SceneCounter;
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    private void Load(Action build)
    {
        var name = "sweep-gate-" + Interlocked.Increment(ref s_SceneCounter);
        Scenes.Register(name, _ => build());
        m_Host.LoadScene(name);
    }

    private static RigidBody GatedRunner(Vector3 position)
    {
        var runner = PhysicsFixtures.Runner(position);
        runner.SweepAcrossBeyond = Across;
        runner.SweepVerticalBeyond = Vertical;
        return runner;
    }

    public static TheoryData<string, float, float, float, bool> Steps => new()
    {
        { "running along the road", 1.25f, 0f, 0f, false },
        { "standing", 0f, 0f, 0f, false },
        { "standing, gravity's pull alone", 0f, 0f, -9.81f, false },
        { "running fast enough to cover the threshold", 1.8f, 0f, 0f, true },
        { "rising while building", 1.25f, 1.32f, -9.81f, true },
        { "landing", 1.25f, -2.7f, -9.81f, true },
        { "slow drift up, no gravity", 0f, 0.2f, 0f, false },
        { "slow drift up, with gravity", 0f, 0.2f, -9.81f, true },
        { "settling down onto a step", 0f, -0.3f, -9.81f, true },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void AStepIsSweptOnlyWhenItMayCoverMoreThanTheThreshold(string what, float across, float up, float gravity, bool swept)
    {
        // The across speed is split over x and z: it is the distance over the ground that counts, not one axis.
        var v = new JVector(across * 0.6f, up, across * 0.8f);
        Assert.True(swept == PhysicsSimulation.NeedsSweep(v, new JVector(0f, gravity, 0f), Dt, Across, Vertical), what);
    }

    [Fact]
    public void AGateOnOneAxisOnlyNeverSweepsForTheOther()
    {
        Assert.False(PhysicsSimulation.NeedsSweep(new JVector(0f, -30f, 0f), JVector.Zero, Dt, Across, 0f));
        Assert.False(PhysicsSimulation.NeedsSweep(new JVector(30f, 0f, 0f), JVector.Zero, Dt, 0f, Vertical));
        Assert.True(PhysicsSimulation.NeedsSweep(new JVector(0f, -30f, 0f), JVector.Zero, Dt, 0f, Vertical));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    [InlineData(12f)]
    [InlineData(40f)]
    public void AGatedRunnerDroppedOntoAThinSlabLandsOnItAndNeverSinksThrough(float height)
    {
        // 4 cm thick, as thin as anything a runner lands on; at 40 m the runner falls 28 m/s, 56 cm a step.
        const float top = 0.02f;
        RigidBody runner = null!;
        Load(() =>
        {
            PhysicsFixtures.Box("slab", "Path", Vector3.Zero, new Vector3(2f, 0.04f, 2f));
            runner = GatedRunner(new Vector3(0f, top + 0.15f + height, 0f));
        });

        var lowest = float.MaxValue;
        var sweptWhileFalling = false;
        for (var i = 0; i < 60 * 6; i++)
        {
            m_Host.Step();
            lowest = MathF.Min(lowest, runner.Node.Position.Y - 0.15f);
            sweptWhileFalling |= runner.Velocity.Y < -3f && runner.m_Body!.EnableCcd;
        }

        // Swept at every step, a runner rests 2.5 mm into a slab from 3 m and at its top from 40 m; a looser gate (half
        // the slab, 2 cm) left it 7.4 mm deep from 40 m, sunk for good.
        Assert.True(lowest > top - 0.005f, $"from {height} m the runner's feet went down to {lowest}, the slab's top is {top}");
        Assert.InRange(runner.Node.Position.Y - 0.15f, top - 0.005f, top + 0.005f);
        Assert.True(height < 1f || sweptWhileFalling, "a fast fall was not swept");

        // At rest on the slab the steps are no longer swept.
        Assert.False(runner.m_Body!.EnableCcd);
    }

    [Fact]
    public void AGatedRunnerRunningAlongTheRoadIsNotSweptDoesNotSinkAndStillMeetsATriggerOnTheWay()
    {
        static Vector2 Straight(float d) => new(0f, d);
        RigidBody runner = null!;
        PathMover mover = null!;
        ContactRecorder recorder = null!;
        Load(() =>
        {
            PhysicsFixtures.Road(Straight, 30f);

            // About a coin's size, a little above the road, 10 m on.
            var coin = new SceneObject("coin") { Tag = "Coin" };
            coin.Node.Position = new Vector3(0f, 0.2f, 10f);
            var sphere = coin.AddComponent<SphereCollider>();
            sphere.Radius = 0.17f;
            sphere.IsTrigger = true;
            runner = GatedRunner(new Vector3(0f, 0.2f, 0f));
            mover = runner.SceneObject.AddComponent<PathMover>();
            mover.Path = Straight;
            mover.Speed = 0f;
            recorder = runner.SceneObject.AddComponent<ContactRecorder>();
        });
        m_Host.RunSeconds(1);
        var rest = runner.Node.Position.Y;
        Assert.InRange(rest, 0.14f, 0.16f);

        mover.Speed = 1.25f;
        mover.Recording = true;
        // One fixed step a frame: every step covers the 2.5 cm a run does.
        var sweptSteps = 0;
        for (var i = 0; i < 50 * 15; i++)
        {
            m_Host.StepTaking(Dt);
            sweptSteps += runner.m_Body!.EnableCcd ? 1 : 0;
        }

        Assert.Equal(0, sweptSteps);
        Assert.True(rest - mover.LowestY < 0.005f, $"sank {rest - mover.LowestY}");
        Assert.Equal(1, recorder.Count("trigger-begin coin"));
        Assert.Equal(1, recorder.Count("trigger-end coin"));

        // At 60 frames a second some steps catch up two frames, 4.2 cm: those are swept, and only those.
        sweptSteps = 0;
        for (var i = 0; i < 60 * 3; i++)
        {
            m_Host.Step();
            sweptSteps += runner.m_Body!.EnableCcd ? 1 : 0;
        }

        Assert.InRange(sweptSteps, 20, 40);
        Assert.True(rest - mover.LowestY < 0.005f, $"sank {rest - mover.LowestY} with the catching-up steps");
    }

    [Fact]
    public void SweepingCanBeTurnedOffAndOnAgainWithTheGateInPlace()
    {
        RigidBody runner = null!;
        Load(() =>
        {
            PhysicsFixtures.Box("slab", "Path", Vector3.Zero, new Vector3(2f, 0.04f, 2f));
            runner = GatedRunner(new Vector3(0f, 8f, 0f));
        });
        runner.ContinuousCollision = false;
        for (var i = 0; i < 40; i++)
        {
            m_Host.Step();
            Assert.False(runner.m_Body!.EnableCcd, "a body with no sweep was swept by its gate");
        }

        runner.ContinuousCollision = true;
        m_Host.Step();
        m_Host.Step();
        Assert.True(runner.m_Body!.EnableCcd, "the gate did not come back with the sweep");

        // Landed and standing, the gate has the sweep off; taking the gate away sweeps every step again.
        m_Host.RunSeconds(3f);
        Assert.False(runner.m_Body!.EnableCcd);
        runner.SweepAcrossBeyond = 0f;
        runner.SweepVerticalBeyond = 0f;
        for (var i = 0; i < 20; i++)
        {
            m_Host.Step();
            Assert.True(runner.m_Body!.EnableCcd, "a body with no gate left was not swept");
        }
    }
}
