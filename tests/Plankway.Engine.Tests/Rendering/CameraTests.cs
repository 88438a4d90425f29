/*
 * Checks how a camera maps between world, screen and viewport, and how the main camera is chosen.
 * The headless host gives each test a 540 by 960 portrait screen and is disposed after it.
 * MakeCamera builds a posed camera in the current scene; the tests then compare projected points
 * with hand-worked values, or send a point out and back and expect it to return.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Rendering;

namespace Plankway.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// The screen centre is therefore (270, 480) and the aspect 540 / 960 = 0.5625, the numbers the
    /// tests below rely on.
    /// </summary>
    private readonly HeadlessHost m_Host = new(new HeadlessHostOptions { ScreenWidth = 540, ScreenHeight = 960 });

    public void Dispose() => m_Host.Dispose();

    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f, string name = "Cam")
    {
        var obj = new SceneObject(name);
        obj.Node.Position = position;
        obj.Node.EulerAngles = euler;
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fov;
        return camera;
    }

    [Fact]
    public void ScreenPointsFollowTheViewRightUpAndDistance()
    {
        var camera = MakeCamera(new Vector3(0, 2, -5), Vector3.Zero);
        // This point lies on the view axis, so it lands on the screen centre. Z is the distance
        // along the view: 5 - (-5) = 10.
        var ahead = camera.WorldToScreenPoint(new Vector3(0, 2, 5));
        Assert.Equal(270f, ahead.X, 2);
        Assert.Equal(480f, ahead.Y, 2);
        Assert.Equal(10f, ahead.Z, 3);

        var right = camera.WorldToScreenPoint(new Vector3(1, 2, 5));
        var up = camera.WorldToScreenPoint(new Vector3(0, 3, 5));
        Assert.True(right.X > 270f, "+X is on the right of the screen");
        Assert.True(up.Y < 480f, "up is towards the top (y grows downward)");

        // A point on the top edge of a 60° view at distance 10 lands on screen row 0.
        var edge = 10f * MathF.Tan(MathF.PI / 6f);
        // The field of view is vertical: half of 60° is 30°, so the edge lies 10 × tan 30° ≈ 5.77
        // above the axis.
        Assert.Equal(0f, camera.WorldToScreenPoint(new Vector3(0, 2 + edge, 5)).Y, 2);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 2, -10)).Z < 0f, "behind the camera has negative depth");
    }

    /// <summary>
    /// Each point must lie in front of its camera, because the round trip first asserts a positive
    /// depth.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Placements => new()
    {
        { new Vector3(0, 2, -5), Vector3.Zero, new Vector3(0.3f, 1.1f, 2f) },
        { new Vector3(3, 4, 1), new Vector3(25, -40, 0), new Vector3(-1f, 0.5f, 6f) },
        { new Vector3(-2, 0.5f, 7), new Vector3(-10, 170, 5), new Vector3(-3f, 1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void WorldScreenWorldRoundTrips(Vector3 position, Vector3 euler, Vector3 world)
    {
        var camera = MakeCamera(position, euler);
        var screen = camera.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0f);
        var back = camera.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");

        camera.ScreenToWorldRay(new Vector2(screen.X, screen.Y), out var origin, out var direction);
        Assert.Equal(1f, direction.Length(), 4);
        var toPoint = world - origin;
        // Projecting the point onto the unit direction gives the nearest spot on the ray; a
        // distance near zero from there means the ray goes through the point.
        var along = Vector3.Dot(toPoint, direction);
        Assert.True(Vector3.Distance(origin + direction * along, world) < 1e-3f, "the ray passes through the point");
        // The ray starts on the near plane rather than at the camera, so its origin is NearClip
        // away when measured along Forward, even for off-centre pixels.
        Assert.Equal(camera.NearClip, Vector3.Dot(origin - position, camera.Node.Forward), 4);

        var viewport = camera.WorldToViewportPoint(world);
        Assert.True(Vector3.Distance(world, camera.ViewportToWorld(viewport)) < 1e-3f);
    }

    [Fact]
    public void AspectFollowsTheScreen()
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Equal(540f / 960f, camera.Aspect, 5);
        // The camera already exists here, so its aspect and projection must follow the current
        // screen, not the one it was made with. The new centre column is 1080 / 2 = 540.
        Screen.Set(1080, 1080, 160);
        Assert.Equal(1f, camera.Aspect, 5);
        Assert.Equal(540f, camera.WorldToScreenPoint(new Vector3(0, 0, 3)).X, 2);
    }

    [Fact]
    public void MainIsTheEnabledCameraTaggedMainCameraElseTheFirstEnabled()
    {
        Assert.Null(Camera.Main);
        var first = MakeCamera(Vector3.Zero, Vector3.Zero, name: "First");
        var tagged = MakeCamera(Vector3.One, Vector3.Zero, name: "Tagged");
        // With no tag set, the camera made first wins, so the creation order above matters.
        Assert.Same(first, Camera.Main);
        tagged.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(tagged, Camera.Main);
        tagged.SceneObject.SetActive(false);
        Assert.Same(first, Camera.Main);
        // Disabling the component must rule a camera out just as deactivating its object did
        // above.
        first.Enabled = false;
        Assert.Null(Camera.Main);
    }
}
