/*
 * Runs a headless physics scene to check what happens to a static collider's body while its object
 * is switched off. Tests build objects through Load, step time with RunSeconds, and read both the
 * world's count of parked bodies and the visible effect, such as a ball that lands or falls
 * through. The parked count must rise on switching off and return to zero when the collider is
 * switched on, resized, destroyed or lost to a reload. Colliders prepared in advance follow the
 * same rules without having been switched on first.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Physics;

using EnginePhysics = Plankway.Engine.Physics.Physics;

namespace Plankway.Engine.Tests.Physics;

/// <summary>
/// A static collider switched off keeps its body out of reach and takes it up again when switched on (pooled
/// objects come and go without new bodies): it must behave exactly as a collider made afresh.
/// </summary>
public sealed class ParkedColliderTests : IDisposable
{
    /// <summary>
    /// Shared by the tests so that scene names differ from one load to the next, including two
    /// loads within one test. Interlocked keeps the numbers distinct even if loads overlap.
    /// </summary>
    private static int s_SceneCounter;
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Looked up on each use through the current runtime, so no test holds on to a world from an
    /// earlier host.
    /// </summary>
    private static PhysicsWorld World => Runtime.Current.GetService<PhysicsWorld>();

    /// <summary>
    /// Tests use the objects straight after this returns, so the build action must have run by the
    /// end of LoadScene. That is why their locals can start as null.
    /// </summary>
    private void Load(Action build)
    {
        var name = "parking-" + Interlocked.Increment(ref s_SceneCounter);
        Scenes.Register(name, _ => build());
        m_Host.LoadScene(name);
        EnginePhysics.Gravity = new Vector3(0, -9.81f, 0);
    }

    [Fact]
    public void ASwitchedOffFloorIsGoneAndSwitchedOnSomewhereElseItHoldsABodyThere()
    {
        BoxCollider floor = null!;
        RigidBody ball = null!;
        Load(() =>
        {
            floor = PhysicsFixtures.Box("floor", "Untagged", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
            ball = PhysicsFixtures.Runner(new Vector3(0, 1f, 0), "ball");
        });
        m_Host.RunSeconds(1f);
        // The floor is 1 high and centred at −0.5, so its top is at 0 and the ball's centre comes
        // to rest about 0.15 above it.
        Assert.InRange(ball.Node.Position.Y, 0.14f, 0.16f);

        floor.SceneObject.SetActive(false);
        Assert.Equal(1, World.ParkedColliderCount);
        Assert.False(floor.IsInWorld);
        m_Host.RunSeconds(0.5f);
        // Half a second of free fall drops the ball about 1.2, to roughly −1.1. That is clearly
        // below the old floor and still above −2.5, where the top of the moved floor will be.
        Assert.True(ball.Node.Position.Y < -0.5f, $"the ball still stands on the switched-off floor: {ball.Node.Position.Y}");

        // The floor comes back lower down, under the falling ball.
        floor.Node.Position = new Vector3(0, -3f, 0);
        floor.SceneObject.SetActive(true);
        Assert.Equal(0, World.ParkedColliderCount);
        Assert.True(floor.IsInWorld);
        m_Host.RunSeconds(1.5f);
        // The moved floor's top is at −3 + 0.5 = −2.5, so the ball should rest near −2.35. A body
        // left at its old place would let it fall on past this range.
        Assert.InRange(ball.Node.Position.Y, -2.5f - 0.01f, -2.5f + 0.01f + 0.15f);
    }

    [Fact]
    public void ASizeChangedWhileSwitchedOffIsTheSizeUsedWhenSwitchedOn()
    {
        BoxCollider floor = null!;
        RigidBody ball = null!;
        Load(() =>
        {
            floor = PhysicsFixtures.Box("floor", "Untagged", new Vector3(0, -0.5f, 0), new Vector3(1, 1, 1));
            ball = PhysicsFixtures.Runner(new Vector3(3f, 1f, 0), "ball");
        });
        floor.SceneObject.SetActive(false);
        // At its first size the floor reaches x = 0.5 and would miss the ball at x = 3, while at
        // size 8 it reaches x = 4. The new size also discards the parked body, which has the old
        // shape, so the count falls to 0 before the floor is switched on.
        floor.Size = new Vector3(8, 1, 8);
        Assert.Equal(0, World.ParkedColliderCount);
        floor.SceneObject.SetActive(true);
        m_Host.RunSeconds(1f);
        Assert.InRange(ball.Node.Position.Y, 0.14f, 0.16f);
    }

    [Fact]
    public void ATriggerSwitchedOffEndsItsOverlapAndSwitchedOnAgainBeginsIt()
    {
        BoxCollider zone = null!;
        ContactRecorder onBall = null!;
        Load(() =>
        {
            PhysicsFixtures.Box("floor", "Untagged", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
            // The zone spans y from −0.2 to 0.8, so the ball resting at 0.15 overlaps it without
            // moving. The begin and end events can therefore come only from switching the zone.
            zone = PhysicsFixtures.Box("zone", "Coin", new Vector3(0, 0.3f, 0), new Vector3(1f), trigger: true);
            onBall = PhysicsFixtures.Runner(new Vector3(0, 0.15f, 0), "ball").SceneObject.AddComponent<ContactRecorder>();
        });
        m_Host.RunSeconds(0.3f);
        Assert.Equal(1, onBall.Count("trigger-begin zone"));

        zone.SceneObject.SetActive(false);
        m_Host.RunSeconds(0.3f);
        Assert.Equal(1, onBall.Count("trigger-end zone"));
        var stays = onBall.TriggerStays;
        m_Host.RunSeconds(0.3f);
        // An unchanged count shows that the overlap has stopped being reported, beyond the single
        // end event.
        Assert.Equal(stays, onBall.TriggerStays);

        zone.SceneObject.SetActive(true);
        m_Host.RunSeconds(0.3f);
        Assert.Equal(2, onBall.Count("trigger-begin zone"));
    }

    [Fact]
    public void DestroyingASwitchedOffColliderRemovesItsParkedBody()
    {
        BoxCollider box = null!;
        Load(() => box = PhysicsFixtures.Box("box", "Untagged", Vector3.Zero, Vector3.One));
        var bodies = World.Simulation.BodyCount;
        box.SceneObject.SetActive(false);
        Assert.Equal(1, World.ParkedColliderCount);
        SceneObject.DestroyNow(box.SceneObject);
        Assert.Equal(0, World.ParkedColliderCount);
        // The first count was taken with the box switched on, so one body fewer means that
        // destroying it removed the parked body too and not just its entry in the parked count.
        Assert.Equal(bodies - 1, World.Simulation.BodyCount);
    }

    [Fact]
    public void AReloadForgetsTheParkedBodies()
    {
        BoxCollider box = null!;
        Load(() => box = PhysicsFixtures.Box("box", "Untagged", Vector3.Zero, Vector3.One));
        box.SceneObject.SetActive(false);
        Assert.Equal(1, World.ParkedColliderCount);
        Load(() => { });
        Assert.Equal(0, World.ParkedColliderCount);
    }

    // A pool's spare is made switched off; its body is made at load (prepared) so the first switch-on in play makes
    // none. The prepared collider must be out of play until switched on, then hold bodies where its node is.
    [Fact]
    public void APreparedSpareIsOutOfPlayUntilSwitchedOnAndThenHoldsABodyWhereItIs()
    {
        BoxCollider spare = null!;
        RigidBody ball = null!;
        Load(() =>
        {
            var obj = new SceneObject("spare");
            // Switched off before the collider is added, so the collider has not been in play when
            // it is prepared.
            obj.SetActive(false);
            obj.Node.Position = new Vector3(0, -0.5f, 0);
            spare = obj.AddComponent<BoxCollider>();
            spare.Size = new Vector3(4, 1, 4);

            // Colliders that will move with a body are not prepared: they join their body when switched on.
            var carried = new SceneObject("carried");
            carried.SetActive(false);
            carried.AddComponent<BoxCollider>();
            carried.AddComponent<RigidBody>();
            World.Prepare(carried);
            ball = PhysicsFixtures.Runner(new Vector3(0, 1f, 0), "ball");
        });
        World.Prepare(spare.SceneObject);
        // Preparing twice must not make a second body, so the count stays at 1. It also shows that
        // the carried collider, prepared during the load, added nothing.
        World.Prepare(spare.SceneObject);
        Assert.Equal(1, World.ParkedColliderCount);
        Assert.False(spare.IsInWorld);
        m_Host.RunSeconds(0.6f);
        // In 0.6 seconds the ball falls from 1 to about 1 − ½ · 9.81 · 0.36 = −0.77, passing
        // through the place where the spare was prepared.
        Assert.True(ball.Node.Position.Y < -0.5f, $"the ball stands on a spare that is switched off: {ball.Node.Position.Y}");

        // Moved after being prepared, so the body has to be placed from the node at switch-on and
        // not from where it was made.
        spare.Node.Position = new Vector3(0, -3f, 0);
        spare.SceneObject.SetActive(true);
        Assert.Equal(0, World.ParkedColliderCount);
        Assert.True(spare.IsInWorld);
        m_Host.RunSeconds(1.5f);
        Assert.InRange(ball.Node.Position.Y, -2.5f - 0.01f, -2.5f + 0.01f + 0.15f);
    }
}
