using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;

namespace Plankway.Game.Art;

/// <summary>
/// The game's shared look: materials and the few meshes the primitives do not have. Made once per process and shared
/// by every track template and level (what an editor would keep as assets).
/// </summary>
public static class GameArt
{
    private static Mesh? s_Pyramid;
    private static Texture2D? s_SoftDisc;

    public static Material Plank { get; } = new(Color.FromHex("#C98A4B"), "Plank");

    public static Material PlankDark { get; } = new(Color.FromHex("#9C6535"), "Plank Dark");

    public static Material Step { get; } = new(Color.FromHex("#E0A25E"), "Step");

    /// <summary>
    /// A coin glows rather than taking the scene's light: lit, the gold came out mustard by day and brown at night.
    /// Its face carries a raised ring and a bright rim, with a highlight towards the top left.
    /// </summary>
    public static Material Coin { get; } = new(Color.White, "Coin") { Unlit = true, MainTexture = BuildCoinTexture() };

    public static Material Hazard { get; } = new(Color.FromHex("#E8423A"), "Hazard");

    public static Material HazardStripe { get; } = new(Color.FromHex("#FFFFFF"), "Hazard Stripe");

    public static Material Metal { get; } = new(Color.FromHex("#C9CED6"), "Metal");

    public static Material DarkMetal { get; } = new(Color.FromHex("#5A6270"), "Dark Metal");

    /// <summary>Molten rock: a red-hot texture with yellow veins, scrolled by each pool; a pool pulses in its own copy, so this one never changes.</summary>
    public static Material Lava { get; } = new(Color.White, "Lava") { Unlit = true, MainTexture = BuildLavaTexture() };

    /// <summary>The lava's bubbles: the hottest yellow.</summary>
    public static Material LavaBubble { get; } = new(Color.FromHex("#FFD23A"), "Lava Bubble") { Unlit = true };

    /// <summary>A street lamp's bulb at night, unlit so it glows.</summary>
    public static Material LampBulb { get; } = new(Color.FromHex("#FFE9A8"), "Lamp Bulb") { Unlit = true };

    /// <summary>The pool of light a lamp throws on the road.</summary>
    public static Material LampGlow { get; } = new(new Color(1f, 0.86f, 0.5f, 0.38f), "Lamp Glow") { Unlit = true, MainTexture = SoftDisc };

    public static Material LavaRim { get; } = new(Color.FromHex("#6B3B2A"), "Lava Rim");

    public static Material WallBody { get; } = new(Color.FromHex("#7E8CE0"), "Wall");

    public static Material WallTop { get; } = new(Color.FromHex("#B9C3FF"), "Wall Top");

    public static Material Trunk { get; } = new(Color.FromHex("#8A5A36"), "Trunk");

    public static Material Leaves { get; } = new(Color.FromHex("#4CC45A"), "Leaves");

    public static Material LeavesLight { get; } = new(Color.FromHex("#7FE06A"), "Leaves Light");

    public static Material Rock { get; } = new(Color.FromHex("#A3A8B4"), "Rock");

    public static Material White { get; } = new(Color.White, "White");

    public static Material Flag { get; } = new(Color.FromHex("#222831"), "Flag");

    public static Material Pillar { get; } = new(Color.FromHex("#D8C7A6"), "Pillar");

    public static Material Skin { get; } = new(Color.FromHex("#FFD2A6"), "Skin");

    public static Material Shirt { get; } = new(Color.FromHex("#2F8CFF"), "Shirt");

    public static Material Trousers { get; } = new(Color.FromHex("#2B3A67"), "Trousers");

    public static Material Shoes { get; } = new(Color.FromHex("#FFFFFF"), "Shoes");

    public static Material Hair { get; } = new(Color.FromHex("#4A2C1A"), "Hair");

    public static Material Eye { get; } = new(Color.FromHex("#1B1B1B"), "Eye");

    /// <summary>The soft round shadow under pickups and coins (a 1 × 1 disc on <see cref="ShadowMesh"/> scaled by 0.1).</summary>
    public static Material Shadow { get; } = NewShadow("Shadow", 0.3f);

    /// <summary>A soft blob shadow's own material (its strength changes with height, so it is not shared).</summary>
    public static Material NewShadow(string name, float strength) =>
        new(new Color(0.12f, 0.08f, 0.2f, strength), name) { MainTexture = SoftDisc, Unlit = true };

    /// <summary>
    /// What a blob shadow is drawn on: a flat square, 10 × 10 at unit scale, facing up, textured like the plane
    /// primitive but in two triangles (the plane's 200 buy nothing under a soft disc, and every shadow pays them).
    /// </summary>
    public static Mesh ShadowMesh => s_ShadowMesh ??= BuildShadowSquare();

    private static Mesh? s_ShadowMesh;

    private static Mesh BuildShadowSquare()
    {
        var mesh = new Mesh("Shadow Square")
        {
            Vertices = [new(-5f, 0f, -5f), new(5f, 0f, -5f), new(5f, 0f, 5f), new(-5f, 0f, 5f)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Uvs = [new(0f, 1f), new(1f, 1f), new(1f, 0f), new(0f, 0f)],
        };
        mesh.SetIndices(0, [0, 2, 1, 0, 3, 2]);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A white disc whose alpha falls off smoothly to nothing at its rim.</summary>
    public static Texture2D SoftDisc => s_SoftDisc ??= BuildSoftDisc();

    private static Texture2D BuildLavaTexture()
    {
        const int size = 32;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Two crossing waves that tile seamlessly: bright where they meet, deep red between.
                var u = x * MathF.Tau / size;
                var v = y * MathF.Tau / size;
                var heat = 0.5f + (0.25f * MathF.Sin(u + (2f * MathF.Sin(v)))) + (0.25f * MathF.Sin((2f * v) + MathF.Sin(u * 2f)));
                heat = heat * heat;
                var i = ((y * size) + x) * 4;
                rgba[i] = 255;
                rgba[i + 1] = (byte)(40 + (200 * heat));
                rgba[i + 2] = (byte)(20 + (60 * heat * heat));
                rgba[i + 3] = 255;
            }
        }

        return new Texture2D(size, size, rgba, "Lava");
    }

    private static Texture2D BuildCoinTexture()
    {
        const int size = 64;
        Span<Vector3> gold = [new(1f, 0.80f, 0.12f), new(0.90f, 0.62f, 0.02f), new(1f, 0.93f, 0.55f)];
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = ((x + 0.5f) / size * 2f) - 1f;
                var dy = ((y + 0.5f) / size * 2f) - 1f;
                var r = MathF.Sqrt((dx * dx) + (dy * dy));

                // Face, a darker raised ring, then the bright rim (also what the thin edge of the coin samples).
                var c = r < 0.6f ? gold[0] : r < 0.72f ? gold[1] : r < 0.8f ? gold[0] : gold[2];
                var shine = MathF.Max(0f, 1f - (MathF.Sqrt(((dx + 0.35f) * (dx + 0.35f)) + ((dy + 0.35f) * (dy + 0.35f))) / 0.45f));
                c = Vector3.Lerp(c, Vector3.One, 0.55f * shine * shine);
                var i = ((y * size) + x) * 4;
                rgba[i] = (byte)MathF.Round(255f * c.X);
                rgba[i + 1] = (byte)MathF.Round(255f * c.Y);
                rgba[i + 2] = (byte)MathF.Round(255f * c.Z);
                rgba[i + 3] = 255;
            }
        }

        return new Texture2D(size, size, rgba, "Coin") { Repeat = false };
    }

    private static Texture2D BuildSoftDisc()
    {
        const int size = 64;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = ((x + 0.5f) / size * 2f) - 1f;
                var dy = ((y + 0.5f) / size * 2f) - 1f;
                var r = MathF.Min(1f, MathF.Sqrt((dx * dx) + (dy * dy)));
                var a = 1f - (r * r);
                var i = ((y * size) + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)MathF.Round(255f * a * a);
            }
        }

        return new Texture2D(size, size, rgba, "Soft Disc") { Repeat = false };
    }

    /// <summary>The finish platforms' colours, cycled over the staircase.</summary>
    public static Material[] StairColours { get; } =
    [
        new(Color.FromHex("#FF5A5F"), "Stair Red"),
        new(Color.FromHex("#FF9F1C"), "Stair Orange"),
        new(Color.FromHex("#FFD93D"), "Stair Yellow"),
        new(Color.FromHex("#6BCB77"), "Stair Green"),
        new(Color.FromHex("#4D96FF"), "Stair Blue"),
        new(Color.FromHex("#9B5DE5"), "Stair Violet"),
        new(Color.FromHex("#F15BB5"), "Stair Pink"),
    ];

    /// <summary>Platforms per colour band of the finish staircase.</summary>
    public const int StairBandWidth = 3;

    /// <summary>
    /// The colours cycled over the finish staircase: each colour for <see cref="StairBandWidth"/> platforms in a row, so
    /// from afar the staircase reads as broad steps of colour rather than a wall of one-pixel stripes.
    /// </summary>
    public static Material[] StairBands { get; } = [.. StairColours.SelectMany(m => Enumerable.Repeat(m, StairBandWidth))];

    /// <summary>A four-sided spike: base 1 × 1 on y = 0, tip at y = 1.</summary>
    public static Mesh Pyramid => s_Pyramid ??= BuildPyramid();

    private static Mesh BuildPyramid()
    {
        var tip = new Vector3(0f, 1f, 0f);
        Vector3[] b = [new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f)];
        var verts = new List<Vector3>();
        var idx = new List<int>();

        // Sides: counter-clockwise seen from outside.
        for (var i = 0; i < 4; i++)
        {
            var a = b[i];
            var c = b[(i + 1) % 4];
            var start = verts.Count;
            verts.Add(a);
            verts.Add(tip);
            verts.Add(c);
            var n = Vector3.Cross(tip - a, c - a);
            if (Vector3.Dot(n, ((a + c) * 0.5f) - new Vector3(0f, 0.5f, 0f)) < 0f)
            {
                idx.Add(start);
                idx.Add(start + 2);
                idx.Add(start + 1);
            }
            else
            {
                idx.Add(start);
                idx.Add(start + 1);
                idx.Add(start + 2);
            }
        }

        var mesh = new Mesh("Pyramid") { Vertices = verts.ToArray() };
        mesh.SetIndices(0, idx.ToArray());
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A template object showing a mesh (not in any scene until cloned).</summary>
    public static SceneObject Shape(Mesh mesh, Material material, string name, Node? parent, Vector3 localPosition, Vector3 localScale, Vector3 localEuler = default)
    {
        var obj = SceneObject.CreateTemplate(name);
        obj.AddComponent<MeshHolder>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        if (parent != null)
        {
            obj.Node.SetParent(parent, keepWorld: false);
        }

        obj.Node.LocalPosition = localPosition;
        obj.Node.LocalScale = localScale;
        obj.Node.LocalEulerAngles = localEuler;
        return obj;
    }

    /// <summary>An empty template object under <paramref name="parent"/>.</summary>
    public static SceneObject Empty(string name, Node? parent, Vector3 localPosition = default, Vector3 localEuler = default)
    {
        var obj = SceneObject.CreateTemplate(name);
        if (parent != null)
        {
            obj.Node.SetParent(parent, keepWorld: false);
        }

        obj.Node.LocalPosition = localPosition;
        obj.Node.LocalEulerAngles = localEuler;
        return obj;
    }

    public static SceneObject Cube(Material m, string name, Node? parent, Vector3 pos, Vector3 scale, Vector3 euler = default) =>
        Shape(Primitives.Cube, m, name, parent, pos, scale, euler);

    public static SceneObject Sphere(Material m, string name, Node? parent, Vector3 pos, Vector3 scale) =>
        Shape(Primitives.Sphere, m, name, parent, pos, scale);

    public static SceneObject Cylinder(Material m, string name, Node? parent, Vector3 pos, Vector3 scale, Vector3 euler = default) =>
        Shape(Primitives.Cylinder, m, name, parent, pos, scale, euler);

    public static SceneObject Capsule(Material m, string name, Node? parent, Vector3 pos, Vector3 scale, Vector3 euler = default) =>
        Shape(Primitives.Capsule, m, name, parent, pos, scale, euler);
}
