/*
 * Checks downward, upward and zero-length raycasts against small scenes built in a headless host.
 * xUnit makes a new instance for each test case, so each gets its own host and disposes of it
 * afterwards. A test passes a build callback to Load, which registers it as a scene, loads it and
 * steps the host before any ray is cast through the current runtime's PhysicsWorld.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Physics;

namespace Plankway.Engine.Tests.Physics;

/// <summary>A ray finds the nearest solid collider below a point: what a blob shadow or a probe needs.</summary>
public sealed class RaycastTests : IDisposable
{
    /// <summary>
    /// Shared by the instances, so each registered scene name is distinct within the process.
    /// </summary>
    private static int s_SceneCounter;
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    private static PhysicsWorld World => Runtime.Current.GetService<PhysicsWorld>();

    private void Load(Action build)
    {
        var name = "raycast-" + Interlocked.Increment(ref s_SceneCounter);
        Scenes.Register(name, _ => build());
        m_Host.LoadScene(name);
        m_Host.Step(1);
    }

    [Fact]
    public void ARayDownFindsTheNearestSolidTopAndPassesThroughTriggersAndTheBodyItIgnores()
    {
        BoxCollider floor = null!, step = null!;
        RigidBody runner = null!;
        Load(() =>
        {
            floor = PhysicsFixtures.Box("floor", "Untagged", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
            step = PhysicsFixtures.Box("step", "Untagged", new Vector3(1f, 0.25f, 0), new Vector3(1, 0.5f, 1));
            PhysicsFixtures.Box("sensor", "Untagged", new Vector3(-1f, 1f, 0), new Vector3(1, 0.5f, 1), trigger: true);
            runner = PhysicsFixtures.Runner(new Vector3(-1f, 2f, 0));
            // Without gravity the runner stays in the sensor's column during the step in Load.
            runner.UseGravity = false;
        });

        // (from, expected top, expected collider): the floor, the step standing on it, and the floor under the sensor.
        (Vector3 From, float Top, Collider Hit)[] cases =
        [
            (new Vector3(-1.5f, 3f, 1.5f), 0f, floor),
            (new Vector3(1f, 3f, 0f), 0.5f, step),
            (new Vector3(-1f, 1.6f, 0f), 0f, floor),
        ];
        // Tops are centre plus half height: floor -0.5 + 0.5 = 0, step 0.25 + 0.25 = 0.5. The
        // third ray starts above the sensor, which spans 0.75 to 1.25, and must pass through it.
        foreach (var (from, top, collider) in cases)
        {
            Assert.True(World.Raycast(from, -Vector3.UnitY, 10f, out var hit, runner), $"nothing below {from}");
            Assert.Equal(top, hit.Point.Y, 3);
            Assert.Equal(from.Y - top, hit.Distance, 3);
            Assert.Same(collider, hit.Collider);
            Assert.True(hit.Normal.Y > 0.99f);
        }

        // Without ignoring it, the runner's own box is the first thing met from inside its column.
        Assert.True(World.Raycast(new Vector3(-1f, 4f, 0f), -Vector3.UnitY, 10f, out var own));
        Assert.Same(runner.GetComponent<Collider>(), own.Collider);
    }

    [Theory]
    [InlineData(2.9f)]
    [InlineData(0f)]
    public void NothingWithinReachOrNoDistanceAtAllIsAMiss(float reach)
    {
        Load(() => PhysicsFixtures.Box("floor", "Untagged", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4)));
        // The floor top is 3 below the start, so a reach of 2.9 stops 0.1 short.
        Assert.False(World.Raycast(new Vector3(0, 3f, 0), -Vector3.UnitY, reach, out var hit));
        Assert.Null(hit.Collider);
        // With ample reach, a zero direction and a ray pointing away from the floor must still
        // miss.
        Assert.False(World.Raycast(new Vector3(0, 3f, 0), Vector3.Zero, 10f, out _));
        Assert.False(World.Raycast(new Vector3(0, 3f, 0), Vector3.UnitY, 10f, out _));
    }
}
