using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Physics;

namespace Plankway.Engine.Tests.Physics;

/// <summary>A world's simulation made ahead on a worker, as a window's start does, taken by the next world.</summary>
public sealed class PhysicsWorldAheadTests
{
    private static int s_SceneCounter;

    // A runner dropped onto a curving road beside a box it slides into: where it ends up after three seconds, and the
    // world's simulation.
    private static (Vector3 Position, object Simulation, Vector3 Gravity) Drop()
    {
        using var host = new HeadlessHost();
        var name = "ahead-" + Interlocked.Increment(ref s_SceneCounter);
        RigidBody runner = null!;
        Scenes.Register(name, _ =>
        {
            PhysicsFixtures.Road(d => new Vector2(0.8f * MathF.Sin(d / 5f), d), 30f);
            PhysicsFixtures.Box("wall", "Untagged", new Vector3(0.4f, 0.5f, 3f), new Vector3(0.6f, 1f, 0.2f));
            runner = PhysicsFixtures.Runner(new Vector3(0.1f, 1.5f, 0.5f));
            runner.Velocity = new Vector3(0.2f, 0f, 2.5f);
        });
        host.LoadScene(name);
        host.RunSeconds(3f);
        var world = Runtime.Current.GetService<PhysicsWorld>();
        return (runner.Node.Position, world.Simulation, world.Gravity);
    }

    [Fact]
    public void TheNextWorldTakesTheOneMadeAheadAndPlaysExactlyAsOneMadeInPlace()
    {
        var inPlace = Drop();

        PhysicsWorld.PrepareAhead();
        PhysicsWorld.PrepareAhead(); // asked twice while the first is being made: still one
        Assert.True(PhysicsSimulation.IsMadeAhead);
        var ahead = Drop();
        Assert.False(PhysicsSimulation.IsMadeAhead);

        // The warm-up's heap and its filter are gone from the world taken, and the default gravity is set on it:
        // the same fall to the last bit.
        Assert.Equal(PhysicsWorld.DefaultGravity, ahead.Gravity);
        Assert.Equal(inPlace.Position, ahead.Position);
        Assert.True(inPlace.Position.Y > -1f, $"the runner fell through the road: {inPlace.Position}");

        // Only the next world takes it: the one after is a world of its own.
        var after = Drop();
        Assert.NotSame(ahead.Simulation, after.Simulation);
        Assert.Equal(inPlace.Position, after.Position);
    }
}
