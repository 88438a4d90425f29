using System.Numerics;
using Plankway.Engine.Core;

namespace Plankway.Engine.Rendering;

/// <summary>
/// Built-in meshes, made once and shared: every caller gets the same instance, so do not edit them
/// (build your own <see cref="Mesh"/> instead). Sizes: cube 1, sphere diameter 1, cylinder and capsule
/// diameter 1 and height 2, plane 10×10 facing up, quad 1×1 facing −Z (towards a camera that looks along +Z).
/// </summary>
public static class Primitives
{
    private static Mesh? s_Cube, s_Sphere, s_Cylinder, s_Capsule, s_Plane, s_Quad;

    public static Mesh Cube => s_Cube ??= BuildCube();
    public static Mesh Sphere => s_Sphere ??= BuildSphere();
    public static Mesh Cylinder => s_Cylinder ??= BuildCylinder();
    public static Mesh Capsule => s_Capsule ??= BuildCapsule();
    public static Mesh Plane => s_Plane ??= BuildPlane();
    public static Mesh Quad => s_Quad ??= BuildQuad();

    public static Mesh Get(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => Cube,
        PrimitiveShape.Sphere => Sphere,
        PrimitiveShape.Cylinder => Cylinder,
        PrimitiveShape.Capsule => Capsule,
        PrimitiveShape.Plane => Plane,
        PrimitiveShape.Quad => Quad,
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "Unknown primitive shape."),
    };

    /// <summary>A new object in the active scene showing a primitive, with its holder and renderer.</summary>
    public static SceneObject CreateObject(PrimitiveShape shape, string? name = null, Material? material = null)
    {
        var obj = new SceneObject(name ?? shape.ToString());
        obj.AddComponent<MeshHolder>().Mesh = Get(shape);
        var renderer = obj.AddComponent<MeshRenderer>();
        if (material is not null)
        {
            renderer.SharedMaterial = material;
        }

        return obj;
    }

    private sealed class Builder
    {
        public readonly List<Vector3> Positions = [];
        public readonly List<Vector3> Normals = [];
        public readonly List<Vector2> Uvs = [];
        public readonly List<int> Indices = [];

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            Positions.Add(p);
            Normals.Add(n);
            Uvs.Add(uv);
            return Positions.Count - 1;
        }

        /// <summary>Adds a triangle and turns it so its front faces the way its vertex normals point.</summary>
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            if (Vector3.Dot(face, Normals[a] + Normals[b] + Normals[c]) < 0)
            {
                (b, c) = (c, b);
            }

            Indices.Add(a);
            Indices.Add(b);
            Indices.Add(c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name)
            {
                Vertices = Positions.ToArray(),
                Normals = Normals.ToArray(),
                Uvs = Uvs.ToArray(),
            };
            mesh.SetIndices(0, Indices.ToArray());
            mesh.RecalculateBounds();
            return mesh;
        }
    }

    private static Mesh BuildCube()
    {
        var b = new Builder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 1));
            var i1 = b.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 1));
            var i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 0));
            var i3 = b.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 0));
            b.Quad(i0, i1, i2, i3);
        }

        return b.Build("Cube");
    }

    private static Mesh BuildPlane()
    {
        var b = new Builder();
        const int cells = 10;
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                b.Add(new Vector3(x - cells / 2f, 0, z - cells / 2f), Vector3.UnitY, new Vector2(x / (float)cells, 1 - z / (float)cells));
            }
        }

        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var i = z * (cells + 1) + x;
                b.Quad(i, i + 1, i + cells + 2, i + cells + 1);
            }
        }

        return b.Build("Plane");
    }

    private static Mesh BuildQuad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        var i0 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 1));
        var i1 = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 1));
        var i2 = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 0));
        var i3 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 0));
        b.Quad(i0, i1, i2, i3);
        return b.Build("Quad");
    }

    /// <summary>Turns a profile of (radius, height, profile normal) rings around the Y axis.</summary>
    private static void Revolve(Builder b, ReadOnlySpan<Vector3> profile, ReadOnlySpan<Vector2> profileNormals, int segments)
    {
        var start = b.Positions.Count;
        for (var r = 0; r < profile.Length; r++)
        {
            for (var s = 0; s <= segments; s++)
            {
                var angle = s * MathF.Tau / segments;
                float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
                Vector3 p = new(profile[r].X * cos, profile[r].Y, profile[r].X * sin);
                var n = Vector3.Normalize(new Vector3(profileNormals[r].X * cos, profileNormals[r].Y, profileNormals[r].X * sin));
                b.Add(p, n, new Vector2(s / (float)segments, profile[r].Z));
            }
        }

        for (var r = 0; r + 1 < profile.Length; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var i = start + r * (segments + 1) + s;
                var j = i + segments + 1;
                if (profile[r].X > 1e-6f || profile[r + 1].X > 1e-6f)
                {
                    if (profile[r].X <= 1e-6f)
                    {
                        b.Triangle(i, j, j + 1);
                    }
                    else if (profile[r + 1].X <= 1e-6f)
                    {
                        b.Triangle(i, i + 1, j);
                    }
                    else
                    {
                        b.Quad(i, i + 1, j + 1, j);
                    }
                }
            }
        }
    }

    /// <summary>Rings of a hemisphere from the equator (k = 0) to the pole; z carries the v coordinate.</summary>
    private static void Hemisphere(List<Vector3> rings, List<Vector2> normals, float radius, float centerY, float sign,
        int steps, float vEquator, float vPole, bool includeEquator)
    {
        for (var k = includeEquator ? 0 : 1; k <= steps; k++)
        {
            var a = k * MathF.PI / 2 / steps;
            float rr = radius * MathF.Cos(a), y = radius * MathF.Sin(a) * sign;
            var v = vEquator + (vPole - vEquator) * k / steps;
            rings.Add(new Vector3(rr, centerY + y, v));
            normals.Add(new Vector2(MathF.Cos(a), MathF.Sin(a) * sign));
        }
    }

    /// <summary>The sphere, with a coarser one for where it shows small.</summary>
    private static Mesh BuildSphere()
    {
        var sphere = BuildSphere(8, 24, "Sphere");
        sphere.LowDetail = BuildSphere(4, 12, "Sphere (low detail)");
        return sphere;
    }

    private static Mesh BuildSphere(int steps, int segments, string name)
    {
        var rings = new List<Vector3>();
        var normals = new List<Vector2>();
        for (var k = steps; k >= -steps; k--)
        {
            var a = k * MathF.PI / 2 / steps;
            rings.Add(new Vector3(0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a), 0.5f - k / (2f * steps)));
            normals.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }

        var b = new Builder();
        Revolve(b, rings.ToArray(), normals.ToArray(), segments);
        return b.Build(name);
    }

    /// <summary>The capsule, with a coarser one for where it shows small.</summary>
    private static Mesh BuildCapsule()
    {
        var capsule = BuildCapsule(6, 24, "Capsule");
        capsule.LowDetail = BuildCapsule(3, 12, "Capsule (low detail)");
        return capsule;
    }

    private static Mesh BuildCapsule(int steps, int segments, string name)
    {
        var rings = new List<Vector3>();
        var normals = new List<Vector2>();
        var top = new List<Vector3>();
        var topN = new List<Vector2>();
        Hemisphere(top, topN, 0.5f, 0.5f, 1f, steps, 0.25f, 0f, true);
        for (var i = top.Count - 1; i >= 0; i--)
        {
            rings.Add(top[i]);
            normals.Add(topN[i]);
        }

        Hemisphere(rings, normals, 0.5f, -0.5f, -1f, steps, 0.75f, 1f, true);
        var b = new Builder();
        Revolve(b, rings.ToArray(), normals.ToArray(), segments);
        return b.Build(name);
    }

    /// <summary>The cylinder, with a coarser one for where it shows small (a distant coin).</summary>
    private static Mesh BuildCylinder()
    {
        var cylinder = BuildCylinder(24, "Cylinder");
        cylinder.LowDetail = BuildCylinder(12, "Cylinder (low detail)");
        return cylinder;
    }

    private static Mesh BuildCylinder(int segments, string name)
    {
        var b = new Builder();
        Revolve(b, [new Vector3(0.5f, 1f, 0f), new Vector3(0.5f, -1f, 1f)], [Vector2.UnitX, Vector2.UnitX], segments);
        foreach (var y in (ReadOnlySpan<float>)[1f, -1f])
        {
            Vector3 n = new(0, y, 0);
            var center = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            var first = b.Positions.Count;
            for (var s = 0; s <= segments; s++)
            {
                var angle = s * MathF.Tau / segments;
                b.Add(new Vector3(0.5f * MathF.Cos(angle), y, 0.5f * MathF.Sin(angle)), n,
                    new Vector2(0.5f + 0.5f * MathF.Cos(angle), 0.5f - 0.5f * MathF.Sin(angle)));
            }

            for (var s = 0; s < segments; s++)
            {
                b.Triangle(center, first + s, first + s + 1);
            }
        }

        return b.Build(name);
    }
}
