using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;
using Plankway.Engine.Ui;
using Plankway.Raylib.Media;
using Plankway.Raylib.Ui;
using EngineImage = Plankway.Engine.Ui.Image;

namespace Plankway.Raylib.Tests.Ui;

public class CanvasWindowTests
{
    private const string k_Scene = "canvas-window-test";

    private static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        cameraObject.Node.Position = new Vector3(0, 2, -6);

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.Refresh();

        // A dark rounded panel at the top with a white title.
        var panel = Element<EngineImage>(canvas, "panel", new Vector2(0.5f, 0f), new Vector2(900, 300), new Vector2(0, 100));
        panel.Color = new Color(0.1f, 0.1f, 0.2f, 1f);
        panel.CornerRadius = 40;
        var title = Element<Text>(panel, "title", new Vector2(0.5f, 0.5f), new Vector2(900, 300));
        title.Value = "LEVEL 7";
        title.FontSize = 140;
        title.Color = Color.White;

        // A progress bar half full.
        var bar = Element<EngineImage>(canvas, "bar", new Vector2(0.5f, 0.5f), new Vector2(800, 60), new Vector2(0, 200));
        bar.Color = new Color(0.5f, 0.5f, 0.5f, 1f);
        var fill = Element<EngineImage>(bar, "fill", Vector2.Zero, Vector2.Zero);
        fill.GetComponent<RectLayout>()!.Stretch();
        fill.Color = new Color(0.1f, 0.8f, 0.2f, 1f);
        var slider = bar.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.GetComponent<RectLayout>();
        slider.Value = 0.5f;

        // A white picture of a long bar, turned an eighth round: it lies across the screen's diagonal.
        var turned = Element<EngineImage>(canvas, "turned", new Vector2(0.5f, 0.5f), new Vector2(600, 40), new Vector2(0, -200));
        // Four by four pixels of four bytes each; filling every byte with 255 makes them all
        // opaque white.
        var white = new byte[4 * 4 * 4];
        Array.Fill(white, (byte)255);
        turned.Texture = new Texture2D(4, 4, white, "white");
        // Only the node is rotated, while the layout rectangle stays 600 by 40, so the renderer
        // has to take the node's rotation into account.
        turned.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);

        // A red panel faded out completely by its group.
        var hidden = Element<EngineImage>(canvas, "faded", new Vector2(0.5f, 1f), new Vector2(400, 200), new Vector2(0, -100));
        hidden.Color = new Color(1f, 0f, 0f, 1f);
        // The panel keeps its opaque red, so only the group's alpha can make it vanish.
        hidden.SceneObject.AddComponent<UiGroup>().Alpha = 0f;
    }

    /// <summary>
    /// The anchor also decides which point of the element the offset places: at the top, y = 100
    /// sets the upper edge, while at the bottom, y = -100 sets the lower edge 100 units above the
    /// canvas's end.
    /// </summary>
    private static T Element<T>(Component parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
        where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.Node.SetParent(parent.Node, keepWorld: false);
        obj.AddComponent<RectLayout>().Place(anchor, size, position);
        return obj.AddComponent<T>();
    }

    [Fact]
    public void CanvasDrawsPanelsTextAndFillOverTheSceneAndFadesHide()
    {
        Needs.Display();
        Scenes.Register(k_Scene, _ => Build());
        var dir = Path.Combine(Path.GetTempPath(), "plankway-ui-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "canvas.png");
        var renderer = new CanvasRenderer();
        int code;
        using (var host = new RaylibHost(new RaylibHostOptions { VSync = false, TargetFps = 0 }))
        {
            // This layer draws the canvas. The audio and video layers run beside it, and the test
            // asks of them only that the run still ends with code 0.
            host.AddLayer(renderer);
            host.AddLayer(new RaylibAudioBackend());
            host.AddLayer(new FfmpegVideoLayer());
            code = host.RunAndCapture(k_Scene, shot, frames: 4);
        }

        Assert.Equal(0, code);
        var keep = Environment.GetEnvironmentVariable("PLANKWAY_KEEP_UI_SCREENSHOT");
        if (!string.IsNullOrEmpty(keep))
        {
            File.Copy(shot, keep, overwrite: true);
        }

        var image = Texture2D.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));

        // On a 540 × 960 window the canvas is drawn at half scale: the panel spans x 45..495, y 50..200.
        var panelEdge = Pixel(image, 70, 70);
        Assert.True(panelEdge.X < 0.25f && panelEdge.Z < 0.35f, $"panel not dark: {panelEdge}");
        // The radius of 40 is 20 pixels here, so the corner's circle is centred at (65, 70). This
        // point is about 27 pixels from it and lies outside the curve, though inside the panel's
        // rectangle.
        var cornerOutside = Pixel(image, 46, 51);
        Assert.True(cornerOutside.Z > 0.5f, $"panel corner is not rounded (sky expected): {cornerOutside}");

        var white = 0;
        // The scanned area stays within the dark panel, so white pixels there come from the title.
        // It holds 54,600 pixels, and 800 of them is about 1.5%.
        for (var y = 60; y < 190; y++)
        {
            for (var x = 60; x < 480; x++)
            {
                var p = Pixel(image, x, y);
                if (p.X > 0.85f && p.Y > 0.85f && p.Z > 0.85f)
                {
                    white++;
                }
            }
        }

        Assert.True(white > 800, $"title text not drawn ({white} white pixels)");

        // The bar spans x 70..470 at y 580; half of it is filled green.
        var filled = Pixel(image, 120, 580);
        var empty = Pixel(image, 420, 580);
        Assert.True(filled.Y > 0.6f && filled.X < 0.3f, $"fill not green: {filled}");
        Assert.True(MathF.Abs(empty.X - 0.5f) < 0.1f && MathF.Abs(empty.Y - 0.5f) < 0.1f, $"empty part not grey: {empty}");

        // The turned bar is centred at (270, 380) and runs along one diagonal of the box around it; drawn
        // unturned, stretched over that box, it would cover both diagonals.
        bool White(int x, int y)
        {
            var p = Pixel(image, x, y);
            return p.X > 0.9f && p.Y > 0.9f && p.Z > 0.9f;
        }

        // Each point is 80 pixels across and 80 down or up from the centre, about 113 along the
        // diagonal, and the bar reaches 150. Exactly one diagonal may be white, whichever way the
        // turn goes.
        var falling = White(190, 300) && White(350, 460);
        var rising = White(350, 300) && White(190, 460);
        Assert.True(White(270, 380), "turned picture not drawn");
        Assert.True(falling != rising, $"turned picture not drawn turned (falling diagonal {falling}, rising {rising})");

        // The faded panel (x 170..370, y 810..910) leaves the scene visible.
        var faded = Pixel(image, 270, 860);
        Assert.False(faded.X > 0.8f && faded.Y < 0.2f, $"faded panel was drawn: {faded}");
        // Panel, title, bar, fill and turned picture make five visible elements, so the limit
        // leaves one to spare.
        Assert.True(renderer.ElementsDrawn >= 4);
        Directory.Delete(dir, recursive: true);
    }

    private sealed class CallProbe(RaylibHost host) : IWindowLayer
    {
        public int FrameCalls = -1;

        public void AfterFrame() => FrameCalls = host.FrameDrawCalls;
    }

    [Fact]
    public void PanelsAndTheirLabelsInTurnShareDrawCallsAndKeepTheirExactColours()
    {
        Needs.Display();
        Scenes.Register(k_Scene + "-cards", _ =>
        {
            var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cameraObject.AddComponent<Camera>();
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            canvas.Refresh();

            // Six cards down the screen, each a plain and a rounded panel with a label on it: in painting order a
            // shape, then text, then a shape again, six times over.
            for (var i = 0; i < 6; i++)
            {
                var card = Element<EngineImage>(canvas, "card " + i, new Vector2(0.5f, 0f), new Vector2(800, 220), new Vector2(0, 150 + (i * 300)));
                card.Color = new Color(0.9f, 0.5f, 0.1f, 1f);
                var badge = Element<EngineImage>(card, "badge", new Vector2(0f, 0.5f), new Vector2(160, 160), new Vector2(100, 0));
                badge.Color = new Color(0.2f, 0.3f, 0.9f, 1f);
                badge.CornerRadius = 30;
                var label = Element<Text>(card, "label", new Vector2(0.5f, 0.5f), new Vector2(500, 200), new Vector2(80, 0));
                label.Value = "CARD " + i;
                label.FontSize = 90;
                label.Color = Color.White;
            }
        });
        var dir = Path.Combine(Path.GetTempPath(), "plankway-ui-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "cards.png");
        int code;
        CallProbe probe;
        using (var host = new RaylibHost(new RaylibHostOptions { VSync = false, TargetFps = 0 }))
        {
            probe = new CallProbe(host);
            host.AddLayer(new CanvasRenderer());
            host.AddLayer(probe);
            code = host.RunAndCapture(k_Scene + "-cards", shot, frames: 4);
        }

        Assert.Equal(0, code);
        if (Environment.GetEnvironmentVariable("PLANKWAY_KEEP_UI_SCREENSHOT") is { Length: > 0 } keep)
        {
            File.Copy(shot, keep, overwrite: true);
        }

        var image = Texture2D.Load(shot);

        // Half scale on a 540 × 960 window: card i spans x 70..470, y 75 + 150 i .. 185 + 150 i; its badge x 120..200.
        for (var i = 0; i < 6; i++)
        {
            var y = 130 + (150 * i);
            var card = Pixel(image, 455, y);
            var badge = Pixel(image, 160, y);
            Assert.True(MathF.Abs(card.X - 0.9f) < 0.02f && MathF.Abs(card.Y - 0.5f) < 0.02f && MathF.Abs(card.Z - 0.1f) < 0.02f, $"card {i}: {card}");
            Assert.True(MathF.Abs(badge.X - 0.2f) < 0.02f && MathF.Abs(badge.Y - 0.3f) < 0.02f && MathF.Abs(badge.Z - 0.9f) < 0.02f, $"badge {i}: {badge}");
        }

        // The sky, then the canvas in one go (a call or two where raylib's batch fills up), not a call at each of the
        // eighteen changes between a shape and a text.
        Assert.InRange(probe.FrameCalls, 1, 4);
        Directory.Delete(dir, recursive: true);
    }

    private static Vector3 Pixel(Texture2D image, int x, int y)
    {
        var p = image.GetPixel(x, y);
        return new Vector3(p.R, p.G, p.B);
    }
}
