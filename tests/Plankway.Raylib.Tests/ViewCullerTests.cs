/*
 * Checks which meshes ViewCuller keeps for a given camera and fog distance. Culler sets up one
 * fixed view, and the theory runs its table of placements through IsVisible. Two further facts
 * cover default bounds and a view without fog.
 */
using System.Numerics;
using Plankway.Engine.Rendering;
using Plankway.Raylib.Rendering;

namespace Plankway.Raylib.Tests;

public class ViewCullerTests
{
    // A camera at the origin looking down +z (the engine's camera space), 60° field of view, square picture,
    // near 0.1, far 200, fog ending at 120.
    private static ViewCuller Culler()
    {
        var view = Matrix4x4.Identity;
        var projection = Camera.CreateProjection(60f, 1f, 0.1f, 200f);
        var culler = new ViewCuller();
        culler.Set(view * projection, Vector3.Zero, 120f);
        return culler;
    }

    /// <summary>
    /// At depth 10 the left edge lies at x = -10 * tan(30°), about -5.77. A centre at -7.5 or -6.2
    /// is therefore outside, and the box decides. Depth 150 is within the far plane at 200, so
    /// there only the fog's end at 120 can reject a mesh.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, bool> Cases => new()
    {
        { "straight ahead", new Vector3(0, 0, 10), 1f, 1f, true },
        { "behind the camera", new Vector3(0, 0, -10), 1f, 1f, false },
        { "far to the left", new Vector3(-40, 0, 10), 1f, 1f, false },
        { "just outside the left edge, its box short of it", new Vector3(-7.5f, 0, 10), 1f, 1f, false },
        { "above the view", new Vector3(0, 40, 10), 1f, 1f, false },
        { "just outside the left edge but its box reaches in", new Vector3(-6.2f, 0, 10), 1f, 1f, true },
        { "a big scaled object beside the camera reaching into the view", new Vector3(-8, 0, 0), 1f, 10f, true },
        { "past the fog's end", new Vector3(0, 0, 150), 1f, 1f, false },
        { "past the fog's end but large enough to reach back into it", new Vector3(0, 0, 150), 1f, 40f, true },
        { "beyond the far plane", new Vector3(0, 0, 300), 1f, 1f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Meshes_are_kept_exactly_when_their_bounds_can_show(string what, Vector3 at, float size, float scale, bool visible)
    {
        var culler = Culler();
        // System.Numerics applies the left matrix first: the mesh is scaled about its own origin
        // and then moved, so the scale does not shift its position.
        var model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(at);
        Assert.True(culler.IsVisible(new Bounds(Vector3.Zero, new Vector3(size)), model) == visible, what);
    }

    [Fact]
    public void A_mesh_without_worked_out_bounds_is_never_left_out()
    {
        var culler = Culler();
        Assert.True(culler.IsVisible(default, Matrix4x4.CreateTranslation(0, 0, 50)));
    }

    /// <summary>
    /// With an infinite fog end no distance is too far. Depth 500 is inside this projection's far
    /// plane of 1000.
    /// </summary>
    [Fact]
    public void Without_fog_only_the_view_decides()
    {
        var culler = new ViewCuller();
        culler.Set(Camera.CreateProjection(60f, 1f, 0.1f, 1000f), Vector3.Zero, float.PositiveInfinity);
        Assert.True(culler.IsVisible(new Bounds(Vector3.Zero, Vector3.One), Matrix4x4.CreateTranslation(0, 0, 500)));
    }
}
