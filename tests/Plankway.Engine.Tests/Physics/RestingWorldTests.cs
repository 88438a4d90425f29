using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Physics;

namespace Plankway.Engine.Tests.Physics;

/// <summary>
/// The world lets still shapes rest; these cases are the ones a resting world gets wrong: hazards that are
/// static or kinematic bodies moved by game code must still hit a runner that has stood still for a while,
/// and moving bodies must never fall asleep.
/// </summary>
public sealed class RestingWorldTests : IDisposable
{
    private static int s_SceneCounter;
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    public enum Hazard
    {
        /// <summary>A static blade on a spinning parent, as the sweepers are built.</summary>
        SpinningStaticBlade,

        /// <summary>A static block slid in by setting its position, as a tween would.</summary>
        SlidingStaticBlock,

        /// <summary>A kinematic body moved through its node.</summary>
        MovedKinematicBody,
    }

    private void Load(Action build)
    {
        var name = "resting-" + Interlocked.Increment(ref s_SceneCounter);
        Scenes.Register(name, _ => build());
        m_Host.LoadScene(name);
    }

    [Theory]
    [InlineData(Hazard.SpinningStaticBlade)]
    [InlineData(Hazard.SlidingStaticBlock)]
    [InlineData(Hazard.MovedKinematicBody)]
    public void A_moving_hazard_hits_a_runner_that_has_stood_still_for_seconds(Hazard kind)
    {
        ContactRecorder hits = null!;
        Node mover = null!;
        Load(() =>
        {
            PhysicsFixtures.Box("floor", "Path", new Vector3(0, -0.1f, 0), new Vector3(10, 0.2f, 10));
            var runner = PhysicsFixtures.Runner(new Vector3(0, 0.16f, 0));
            hits = runner.SceneObject.AddComponent<ContactRecorder>();
            switch (kind)
            {
                case Hazard.SpinningStaticBlade:
                    // A blade from the pivot out to 1.5, turned away from the runner; it sweeps over it later.
                    var pivot = new SceneObject("pivot");
                    pivot.Node.Position = new Vector3(-1f, 0.15f, 0);
                    pivot.Node.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0);
                    var blade = PhysicsFixtures.Box("blade", "Die", Vector3.Zero, new Vector3(3f, 0.07f, 0.07f));
                    blade.Node.SetParent(pivot.Node, false);
                    blade.Node.LocalPosition = new Vector3(0.75f, 0, 0);
                    mover = pivot.Node;
                    break;
                case Hazard.SlidingStaticBlock:
                    mover = PhysicsFixtures.Box("saw", "Die", new Vector3(0, 0.2f, 3f), new Vector3(0.6f, 0.4f, 0.4f)).Node;
                    break;
                default:
                    var box = PhysicsFixtures.Box("cart", "Die", new Vector3(0, 0.2f, 3f), new Vector3(0.6f, 0.4f, 0.4f));
                    var body = box.SceneObject.AddComponent<RigidBody>();
                    body.IsKinematic = true;
                    mover = box.Node;
                    break;
            }
        });

        // Long enough for every still body to have been put to rest.
        m_Host.RunSeconds(4f);
        Assert.Equal(0, hits.Count("contact-begin Die"));

        for (var i = 0; i < 120 && hits.Count("contact-begin Die") == 0; i++)
        {
            if (kind == Hazard.SpinningStaticBlade)
            {
                mover.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI + (i * 0.05f), 0, 0);
            }
            else
            {
                mover.Position = new Vector3(0, 0.2f, 3f - (i * 0.04f));
            }

            m_Host.Step();
        }

        Assert.Equal(1, hits.Count("contact-begin Die"));
    }

    [Fact]
    public void A_body_left_still_for_seconds_falls_as_soon_as_its_support_goes()
    {
        BoxCollider floor = null!;
        RigidBody plank = null!;
        Load(() =>
        {
            floor = PhysicsFixtures.Box("floor", "Path", new Vector3(0, -0.1f, 0), new Vector3(2, 0.2f, 2));
            var obj = new SceneObject("plank");
            obj.Node.Position = new Vector3(0, 0.05f, 0);
            obj.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.1f, 0.2f);
            plank = obj.AddComponent<RigidBody>();
        });
        m_Host.RunSeconds(4f);
        var rest = plank.Node.Position.Y;
        Assert.InRange(rest, 0.04f, 0.06f);

        floor.SceneObject.SetActive(false);
        m_Host.RunSeconds(0.5f);
        Assert.True(plank.Node.Position.Y < rest - 0.5f, $"the plank stayed at {plank.Node.Position.Y}");
    }

    [Fact]
    public void Static_colliders_switched_off_and_on_again_block_and_trigger_as_before()
    {
        BoxCollider floor = null!;
        BoxCollider coin = null!;
        RigidBody runner = null!;
        ContactRecorder seen = null!;
        Load(() =>
        {
            floor = PhysicsFixtures.Box("floor", "Path", new Vector3(0, -0.1f, 0), new Vector3(2, 0.2f, 2));
            coin = PhysicsFixtures.Box("coin", "Coin", new Vector3(0, 0.15f, 0), new Vector3(0.3f), trigger: true);
            runner = PhysicsFixtures.Runner(new Vector3(0, 0.16f, 0));
            seen = runner.SceneObject.AddComponent<ContactRecorder>();
        });
        m_Host.RunSeconds(0.5f);
        Assert.Equal(1, seen.Count("trigger-begin coin"));

        // Both off: the runner falls through where the floor was; both on again, and it lands and meets the coin anew.
        floor.SceneObject.SetActive(false);
        coin.SceneObject.SetActive(false);
        m_Host.RunSeconds(0.3f);
        Assert.True(runner.Node.Position.Y < 0f);
        Assert.Equal(1, seen.Count("trigger-end coin"));

        runner.Node.Position = new Vector3(0, 0.4f, 0);
        floor.SceneObject.SetActive(true);
        coin.SceneObject.SetActive(true);
        m_Host.RunSeconds(1f);
        Assert.InRange(runner.Node.Position.Y, 0.14f, 0.17f);
        Assert.Equal(2, seen.Count("trigger-begin coin"));
    }
}
