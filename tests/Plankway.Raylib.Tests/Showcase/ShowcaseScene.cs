/*
 * Builds the showcase scene in code: Register hands Build to the scene registry under Name, and
 * Build creates the objects when the scene is loaded. Build delegates the road mesh to BuildRibbon
 * and the overlay to BuildCanvas, which goes last because its button needs the runner's renderer.
 * The public positions, sizes and colours are shared with ShowcaseProbe and the window tests,
 * which compute expected screen points and colours from them. The number of distinct meshes and
 * the sharing of materials also matter, since those tests check uploads and draw calls.
 */
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Particles;
using Plankway.Engine.Rendering;
using Plankway.Engine.Ui;
using UiImage = Plankway.Engine.Ui.Image;

namespace Plankway.Raylib.Tests.Showcase;

/// <summary>
/// A small scene that shows what the renderer does: lit boxes (one of them large and turned so two faces show),
/// a curved three-part ribbon (top with a tiled texture, underside, sides), a row of identical planks drawn
/// instanced, a 3-D label and a camera-facing one, under a sky gradient with fog. It is also the fixture of the
/// window test: <see cref="ShowcaseProbe"/> records where its landmarks fall on screen.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>
    /// The probe recomputes the box's faces and the label's place from these values rather than
    /// from the objects, so Build must place both with them and nothing else.
    /// </summary>
    public static readonly Vector3 BoxPosition = new(-1.75f, 0.95f, 2.6f);
    public const float BoxSize = 1.3f;
    public const float BoxYaw = 35f;
    public static readonly Vector3 LabelPosition = new(0.6f, 2.35f, 4.5f);
    public const float LabelSize = 0.9f;
    public const string LabelText = "x100";
    public static readonly Color LabelColor = Color.FromHex("#3B2A78");
    public static readonly Color BoxColor = Color.FromHex("#FF7A6B");
    public static readonly Color ButtonColor = Color.FromHex("#6C4BF4");


    /// <summary>Registers the scene (once; later calls do nothing).</summary>
    public static void Register()
    {
        // Several tests in the same process call this, and the check keeps the name from being
        // registered twice.
        if (!Scenes.IsRegistered(Name))
        {
            Scenes.Register(Name, Build);
        }
    }

    private static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Node.Position = new Vector3(0f, 2.8f, -5.2f);
        // Position comes first, since LookAt aims from where the node stands at that moment.
        cameraObject.Node.LookAt(new Vector3(0f, 0.9f, 3.5f), Vector3.UnitY);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FogStart = 18f;
        camera.FogEnd = 60f;

        var lightObject = new SceneObject("Sun");
        // The light's node is not moved, so the target works as a direction: downwards, and
        // towards +X and +Z. That slant gives the two visible box faces different shades.
        lightObject.Node.LookAt(Vector3.Normalize(new Vector3(0.55f, -0.75f, 0.35f)), Vector3.UnitY);
        var light = lightObject.AddComponent<DirectionalLight>();
        light.Intensity = 0.7f;

        BuildRibbon();

        var box = Primitives.CreateObject(PrimitiveShape.Cube, "Shaded Box", new Material(BoxColor, "Box"));
        box.Node.Position = BoxPosition;
        box.Node.EulerAngles = new Vector3(0f, BoxYaw, 0f);
        box.Node.LocalScale = new Vector3(BoxSize);

        // One material for all six planks, made outside the loop: sharing both mesh and material
        // is what lets them go in one instanced call, which the draw-call test counts on.
        var plank = new Material(Color.FromHex("#FFD23F"), "Plank");
        for (var i = 0; i < 6; i++)
        {
            var p = Primitives.CreateObject(PrimitiveShape.Cube, "Plank " + i, plank);
            // Even planks go left and odd ones right, from z = 5 for the first to z = 16 for the
            // last.
            p.Node.Position = new Vector3(i % 2 == 0 ? -0.55f : 0.55f, 0.42f, 5f + i * 2.2f);
            p.Node.LocalScale = new Vector3(0.6f, 0.12f, 0.35f);
        }

        Color[] stack = [Color.FromHex("#FF6B6B"), Color.FromHex("#4ECDC4"), Color.FromHex("#FFD23F"),
            Color.FromHex("#5B8DEF"), Color.FromHex("#B678F0"), Color.FromHex("#6BCB77")];
        // Eight blocks take six colours, so blocks 6 and 7 wrap round to the first two. Each has
        // its own material, unlike the planks. A step of 0.16 with a height of 0.14 leaves a gap
        // of 0.02 between them.
        for (var i = 0; i < 8; i++)
        {
            var p = Primitives.CreateObject(PrimitiveShape.Cube, "Stack " + i, new Material(stack[i % stack.Length], "Stack " + i));
            p.Node.Position = new Vector3(1.7f, 0.1f + i * 0.16f, 1.2f);
            p.Node.LocalScale = new Vector3(0.9f, 0.14f, 0.6f);
        }

        var runner = Primitives.CreateObject(PrimitiveShape.Sphere, "Runner", new Material(Color.FromHex("#2EC4F1"), "Runner"));
        runner.Node.Position = new Vector3(0.1f, 0.75f, 3f);
        runner.Node.LocalScale = new Vector3(0.7f);
        var confetti = new SceneObject("Confetti");
        // The confetti gets the runner's position but is not its child, so the runner's 0.7 scale
        // does not shrink the ring, and moving the runner later would not carry it along.
        confetti.Node.Position = runner.Node.Position;
        confetti.AddComponent<ShowcaseConfetti>();

        var pillar = Primitives.CreateObject(PrimitiveShape.Cylinder, "Pillar", new Material(Color.FromHex("#9D8DF1"), "Pillar"));
        pillar.Node.Position = new Vector3(2.6f, 0.4f, 8f);
        pillar.Node.LocalScale = new Vector3(0.6f, 1.2f, 0.6f);
        var fountain = new SceneObject("Sparkles");
        fountain.Node.Position = pillar.Node.Position + new Vector3(0f, 1.25f, 0f);
        // A turn of -90 degrees about X takes the node's +Z axis to straight up.
        fountain.Node.EulerAngles = new Vector3(-90f, 0f, 0f);
        var sparkles = fountain.AddComponent<ParticleSystem>();
        sparkles.EmissionRate = 40f;
        sparkles.StartLifetime = 1.1f;
        sparkles.StartSpeed = 1.6f;
        sparkles.StartSize = 0.09f;
        sparkles.GravityModifier = 0.35f;
        sparkles.ShapeRadius = 0.1f;
        sparkles.StartColors = [Color.FromHex("#FFD23F"), Color.FromHex("#FF6B6B"), Color.White];

        var capsule = Primitives.CreateObject(PrimitiveShape.Capsule, "Capsule", new Material(Color.FromHex("#6BCB77"), "Capsule"));
        capsule.Node.Position = new Vector3(-2.7f, 0.6f, 9f);
        capsule.Node.LocalScale = new Vector3(0.6f);

        var labelObject = new SceneObject("Label");
        labelObject.Node.Position = LabelPosition;
        var label = labelObject.AddComponent<TextLabel3D>();
        label.Text = LabelText;
        label.Size = LabelSize;
        label.Color = LabelColor;

        var billboard = new SceneObject("Billboard");
        // Half the box's size reaches its top, and 0.3 more clears it: 0.95 + 0.65 + 0.3 puts the
        // text at y = 1.9.
        billboard.Node.Position = BoxPosition + new Vector3(0f, BoxSize * 0.5f + 0.3f, 0f);
        var facing = billboard.AddComponent<TextLabel3D>();
        facing.Text = "Lit box";
        facing.Size = 0.32f;
        facing.Color = Color.FromHex("#3B2A78");
        facing.Facing = LabelFacing.Camera;

        new SceneObject("Probe").AddComponent<ShowcaseProbe>();
        BuildCanvas(runner.GetComponent<MeshRenderer>()!);
    }

    /// <summary>The title, a progress slider and a button that recolours the runner (1080×1920 reference, y down).</summary>
    private static void BuildCanvas(MeshRenderer runner)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.Refresh();

        var title = Element<Text>(canvas, "Title", new Vector2(0.5f, 0f), new Vector2(1000, 160), new Vector2(0, 170));
        title.Value = "SHOWCASE";
        title.FontSize = 120;
        title.Color = Color.White;
        title.OutlineWidth = 4;
        title.OutlineColor = Color.FromHex("#3B2A7880");

        var track = Element<UiImage>(canvas, "Progress", new Vector2(0.5f, 0f), new Vector2(720, 44), new Vector2(0, 290));
        track.Color = Color.White.WithAlpha(0.6f);
        track.CornerRadius = 22;
        // The zero anchor and size are only a start: Stretch then fits the fill to its parent, the
        // track, and the slider drives it through FillRect.
        var fill = Element<UiImage>(track, "Fill", Vector2.Zero, Vector2.Zero);
        fill.GetComponent<RectLayout>()!.Stretch();
        fill.Color = Color.FromHex("#FF6B6B");
        fill.CornerRadius = 22;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.GetComponent<RectLayout>();
        slider.Value = 0.6f;

        // Anchored at the bottom centre with y pointing down, so the negative offset lifts the
        // button up from the lower edge.
        var panel = Element<UiImage>(canvas, "Button", new Vector2(0.5f, 1f), new Vector2(760, 190), new Vector2(0, -190));
        panel.Color = ButtonColor;
        panel.CornerRadius = 48;
        var button = panel.SceneObject.AddComponent<Button>();
        button.TargetGraphic = panel;
        var label = Element<Text>(panel, "Label", new Vector2(0.5f, 0.5f), new Vector2(760, 190));
        label.Value = "TAP TO PAINT";
        label.FontSize = 84;
        label.Color = Color.White;

        Color[] paints = [Color.FromHex("#2EC4F1"), Color.FromHex("#FF6B6B"), Color.FromHex("#6BCB77"), Color.FromHex("#FFD23F")];
        // Index 0 is the colour the runner starts with, so the first click moves on to index 1 and
        // the fourth returns to the start. The listener captures this variable, so the count lives
        // on after the method returns, separately for each build of the scene.
        var next = 0;
        button.Clicked.AddListener(() =>
        {
            next = (next + 1) % paints.Length;
            runner.Material.Color = paints[next];
        });
    }

    /// <summary>
    /// Creates a named child of the parent, places its rectangle and returns the requested
    /// component. The layout is added and placed before T, so T joins an object that already has
    /// its rectangle.
    /// </summary>
    private static T Element<T>(Component parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
        where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.Node.SetParent(parent.Node, keepWorld: false);
        obj.AddComponent<RectLayout>().Place(anchor, size, position);
        return obj.AddComponent<T>();
    }

    /// <summary>A curved road slab in three sub-meshes: 0 top, 1 underside, 2 sides.</summary>
    private static void BuildRibbon()
    {
        const int n = 60;
        const float halfWidth = 1.1f, thickness = 0.3f;
        // Each of the 60 cross-sections owns eight vertices: 0 and 1 are the left and right top
        // edges, 2 and 3 the edges below them, and 4 to 7 repeat those four for the sides. The
        // copies are needed because a vertex has one normal, and top and side need different ones
        // at the same corner.
        var vertices = new Vector3[n * 8];
        var normals = new Vector3[n * 8];
        var uvs = new Vector2[n * 8];
        int[] top = new int[(n - 1) * 6], under = new int[(n - 1) * 6], sides = new int[(n - 1) * 12];
        // Two triangles for one stretch of road, as offsets from the section's first vertex; 8 and
        // 9 are the top edges of the next section.
        int[] map = [0, 8, 1, 1, 8, 9];
        // Four triangles on the copied vertices, the first two for the left wall and the last two
        // for the right, each wound to face outwards.
        int[] sideMap = [4, 6, 14, 12, 4, 14, 5, 15, 7, 13, 15, 5];
        for (var i = 0; i < n; i++)
        {
            var z = -3f + i * 0.75f;
            var point = new Vector3(1.4f * MathF.Sin(z * 0.12f), 0.3f, z);
            // A second point 0.01 further along the same curve gives the direction of travel by
            // difference. It must use the same formula as the point above, or the cross-sections
            // would no longer stand square to the road.
            var ahead = new Vector3(1.4f * MathF.Sin((z + 0.01f) * 0.12f), 0.3f, z + 0.01f);
            var forward = Vector3.Normalize(ahead - point);
            var up = Vector3.UnitY;
            var right = Vector3.Normalize(Vector3.Cross(up, forward));
            Vector3 a = point - right * halfWidth, b = point + right * halfWidth;
            var v = i * 8;
            vertices[v] = a;
            vertices[v + 1] = b;
            vertices[v + 2] = a - up * thickness;
            vertices[v + 3] = b - up * thickness;
            for (var k = 0; k < 4; k++)
            {
                vertices[v + 4 + k] = vertices[v + k];
            }

            // Runs from 0 at the first section to exactly 1 at the last; the cast avoids integer
            // division. Only the top gets texture coordinates, as the other two sub-meshes use an
            // untextured material.
            var along = i / (float)(n - 1);
            uvs[v] = new Vector2(0f, along);
            uvs[v + 1] = new Vector2(1f, along);
            normals[v] = normals[v + 1] = up;
            normals[v + 2] = normals[v + 3] = -up;
            normals[v + 4] = normals[v + 6] = -right;
            normals[v + 5] = normals[v + 7] = right;
            // The last section has no successor to join, so 60 sections give 59 stretches.
            if (i < n - 1)
            {
                var t = i * 6;
                for (var j = 0; j < 6; j++)
                {
                    top[t + j] = v + map[j];
                    // Reading the map backwards reverses the winding so that the triangles face
                    // down, and adding 2 moves from the top edges to the lower ones: 0, 8, 1, 1,
                    // 8, 9 becomes 11, 10, 3, 3, 10, 2.
                    under[t + j] = v + map[5 - j] + 2;
                }

                for (var j = 0; j < 12; j++)
                {
                    sides[2 * t + j] = v + sideMap[j];
                }
            }
        }

        var mesh = new Mesh("Ribbon") { Vertices = vertices, Normals = normals, Uvs = uvs };
        mesh.SetIndices(0, top);
        mesh.SetIndices(1, under);
        mesh.SetIndices(2, sides);
        mesh.RecalculateBounds();

        var checker = new Texture2D(64, 64, "Road Checker");
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // Light where both coordinates fall in the same half, so (0, 0) and (40, 40) are
                // light and (40, 0) is tinted: a two-by-two checker that the road material repeats
                // 22 times along its length.
                var light = (x < 32) == (y < 32);
                checker.SetPixel(x, y, light ? Color.White : Color.FromHex("#E4DEF4"));
            }
        }

        checker.Apply();
        var road = new Material("Road") { MainTexture = checker, TextureScale = new Vector2(1f, 22f) };
        var underside = new Material(Color.FromHex("#7C6BD6"), "Road Underside");

        var holder = new SceneObject("Ribbon");
        holder.AddComponent<MeshHolder>().Mesh = mesh;
        // The order follows the sub-mesh numbers: top, underside, sides. The last two share a
        // material but remain separate sub-meshes, so the ribbon still takes three draw calls.
        holder.AddComponent<MeshRenderer>().SharedMaterials = [road, underside, underside];
    }
}
