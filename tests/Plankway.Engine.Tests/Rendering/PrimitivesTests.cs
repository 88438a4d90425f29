/*
 * Checks the built-in primitive meshes by geometry rather than by vertex lists, so their
 * tessellation may change freely. AssertShape does the main work on each full mesh and on its
 * coarser version if it has one: size, centring, triangle facing and unit normals. A further test
 * measures the round shapes against their ideal surface, and the last one covers the scene object
 * built around such a mesh.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;

namespace Plankway.Engine.Tests.Rendering;

public sealed class PrimitivesTests
{
    /// <summary>
    /// The size is the full extent of the bounds. The flag marks solids, whose faces must look away
    /// from the centre; the two flat shapes have one zero extent and a fixed front.
    /// </summary>
    public static TheoryData<PrimitiveShape, Vector3, bool> Shapes => new()
    {
        { PrimitiveShape.Cube, new Vector3(1, 1, 1), true },
        { PrimitiveShape.Sphere, new Vector3(1, 1, 1), true },
        { PrimitiveShape.Cylinder, new Vector3(1, 2, 1), true },
        { PrimitiveShape.Capsule, new Vector3(1, 2, 1), true },
        { PrimitiveShape.Plane, new Vector3(10, 0, 10), false },
        { PrimitiveShape.Quad, new Vector3(1, 1, 0), false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapesHaveTheirSizeAndEveryFaceShowsItsFrontOutward(PrimitiveShape shape, Vector3 size, bool closed)
    {
        var mesh = Primitives.Get(shape);
        // Get must hand out one cached instance, so every user of a shape shares it and an edit to
        // the mesh would reach them all.
        Assert.Same(mesh, Primitives.Get(shape));
        AssertShape(shape.ToString(), mesh, shape, size, closed);

        // A coarser stand-in, where there is one, has the same size and faces and fewer triangles: drawn in its place
        // where the shape shows small, it must not pop or turn inside out.
        if (mesh.LowDetail is { } low)
        {
            AssertShape(shape + " (low detail)", low, shape, size, closed);
            Assert.True(low.TriangleCount * 2 <= mesh.TriangleCount, $"{shape}: {low.TriangleCount} vs {mesh.TriangleCount} triangles");
            Assert.Null(low.LowDetail);
        }
    }

    [Theory]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Capsule)]
    public void RoundShapesHaveACoarserStandInWhoseSurfaceIsTheSame(PrimitiveShape shape)
    {
        var low = Primitives.Get(shape).LowDetail;
        Assert.NotNull(low);

        // Every vertex lies on the round surface of radius 0.5 round the axis (and the caps' centres).
        foreach (var v in low.Vertices)
        {
            // Finds the nearest point on the capsule's core segment. The tip at y = 1 clamps to
            // 0.5 and lies 0.5 away; a side vertex at y = 0.2 is measured straight out from the
            // axis.
            var centre = shape == PrimitiveShape.Sphere ? Vector3.Zero : new Vector3(0f, Math.Clamp(v.Y, -0.5f, 0.5f), 0f);
            Assert.Equal(0.5f, Vector3.Distance(v, centre), 3);
        }
    }

    private static void AssertShape(string shape, Mesh mesh, PrimitiveShape kind, Vector3 size, bool closed)
    {
        Assert.Null(mesh.Validate());
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 1e-3f, $"{shape} size {mesh.Bounds.Size}");
        Assert.True(Vector3.Distance(Vector3.Zero, mesh.Bounds.Center) < 1e-3f);

        // Read only for open shapes: the plane shows its front upward, the quad toward -Z.
        var expectedFlat = kind == PrimitiveShape.Plane ? Vector3.UnitY : -Vector3.UnitZ;
        var indices = mesh.GetIndices(0);
        Assert.NotEmpty(indices);
        for (var t = 0; t < indices.Length; t += 3)
        {
            Vector3 a = mesh.Vertices[indices[t]], b = mesh.Vertices[indices[t + 1]], c = mesh.Vertices[indices[t + 2]];
            // The winding gives the direction and the length is twice the area, so a length near
            // zero means a collapsed triangle.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, $"{shape}: degenerate triangle {t / 3}");
            // These solids are convex and centred on the origin, so the direction from the origin
            // to a triangle's centroid points outward. A concave or shifted shape would need
            // another test.
            var outward = closed ? (a + b + c) / 3f : expectedFlat;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{shape}: triangle {t / 3} faces inward");
        }

        foreach (var n in mesh.Normals)
        {
            Assert.Equal(1f, n.Length(), 3);
        }
    }

    [Fact]
    public void APrimitiveObjectHasAHolderAndARendererWithTheGivenMaterial()
    {
        using var host = new Plankway.Engine.Hosting.HeadlessHost();
        var material = new Material(Color.Red);
        var box = Primitives.CreateObject(PrimitiveShape.Cube, "Box", material);
        // The holder must refer to the cached cube itself, not a copy.
        Assert.Same(Primitives.Cube, box.GetComponent<MeshHolder>()!.Mesh);
        Assert.Same(material, box.GetComponent<MeshRenderer>()!.SharedMaterial);
    }
}
