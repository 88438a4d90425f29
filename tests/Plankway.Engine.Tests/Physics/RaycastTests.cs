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

    [Fact]
    public void AStaticColliderWhoseNodeOnlyMovesOnlyTurnsOrOnlyGrowsIsMetWhereItNowIs()
    {
        // A bar 2 long along x, its box centred half a unit off its node, so a turn alone also moves the box.
        BoxCollider bar = null!;
        Load(() =>
        {
            bar = PhysicsFixtures.Box("bar", "Untagged", Vector3.Zero, new Vector3(2f, 0.2f, 0.2f));
            bar.Center = new Vector3(0.5f, 0f, 0f);
        });
        var node = bar.Node;

        // (what changes, where a ray comes down, the top it should meet there or null for a miss)
        (string What, Action Change, Vector3 From, float? Top)[] cases =
        [
            ("as built", () => { }, new Vector3(1.4f, 5f, 0f), 0.1f),
            ("moved up only", () => node.Position = new Vector3(0f, 1f, 0f), new Vector3(1.4f, 5f, 0f), 1.1f),
            ("turned only, half a turn", () => node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), new Vector3(-1.4f, 5f, 0f), 1.1f),
            ("the old side is empty", () => { }, new Vector3(1.4f, 5f, 0f), null),
            // Twice as long: the box's centre goes to a whole unit off the node, so its far end reaches x = -3.
            ("grown only, twice as long and three times as high", () => node.LocalScale = new Vector3(2f, 3f, 1f), new Vector3(-2.8f, 5f, 0f), 1.3f),
            ("moved back only", () => node.Position = Vector3.Zero, new Vector3(-2.8f, 5f, 0f), 0.3f),
        ];
        foreach (var (what, change, from, top) in cases)
        {
            change();
            m_Host.Step(2); // a fixed step is sure to fall within two frames
            var met = World.Raycast(from, -Vector3.UnitY, 10f, out var hit);
            if (top is { } y)
            {
                Assert.True(met, $"{what}: nothing below {from}");
                Assert.Same(bar, hit.Collider);
                Assert.True(MathF.Abs(hit.Point.Y - y) < 1e-3f, $"{what}: met at {hit.Point.Y}, not {y}");
            }
            else
            {
                Assert.False(met, $"{what}: met {hit.Collider?.Name} at {hit.Point}");
            }
        }
    }
}
