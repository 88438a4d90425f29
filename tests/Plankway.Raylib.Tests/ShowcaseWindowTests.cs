/*
 * Runs a registered scene in a real window for a fixed number of frames, then judges the result
 * from the saved screenshot and from counters read off the host. The nested layers are the tests'
 * way into the running loop: RunAndCapture calls their hooks, where they record numbers or provoke
 * a change such as a scene load, a mesh edit or a resize. The tests read those records only after
 * the run returns. Pixel, Average and Brightness turn screenshot colours into vectors with red in
 * X, green in Y and blue in Z, which the thresholds compare.
 */
using System.Numerics;
using Plankway.Engine.Rendering;
using Plankway.Raylib.Tests.Showcase;

namespace Plankway.Raylib.Tests;

public class ShowcaseWindowTests
{
    [Fact]
    public void ShowcaseScreenshotShowsShadedBoxLabelAndSky()
    {
        Needs.Display();
        ShowcaseScene.Register();
        var dir = Path.Combine(Path.GetTempPath(), "plankway-render-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "shots", "showcase.png");
        int code;
        // The block disposes the host, and with it the window, before any assertion reads the
        // picture; the exit code is declared outside so that it outlives the block.
        using (var host = new RaylibHost(new RaylibHostOptions { VSync = false, TargetFps = 0 }))
        {
            host.AddStandardLayers();
            code = host.RunAndCapture(ShowcaseScene.Name, shot, frames: 8);
        }

        Assert.Equal(0, code);
        Assert.True(File.Exists(shot), "no screenshot at " + shot);
        // The variable names a target file, not a folder. The copy is made ahead of the pixel
        // checks, so a picture that fails them is still kept.
        var keep = Environment.GetEnvironmentVariable("PLANKWAY_KEEP_SCREENSHOT");
        if (!string.IsNullOrEmpty(keep))
        {
            File.Copy(shot, keep, overwrite: true);
        }

        var image = Texture2D.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(ShowcaseProbe.Frames >= 8);

        // The box is lit: its two visible faces are both box-coloured but shaded differently.
        var front = Average(image, ShowcaseProbe.BoxFrontFace, 3);
        var side = Average(image, ShowcaseProbe.BoxSideFace, 3);
        // Box-coloured means red exceeds blue by more than 0.15 on both faces. The brightness test
        // below then needs a gap of over 0.05, which a box painted in one flat colour would not
        // give.
        Assert.True(front.X > front.Z + 0.15f && side.X > side.Z + 0.15f, $"box faces not box-coloured: {front} {side}");
        Assert.True(MathF.Abs(Brightness(front) - Brightness(side)) > 0.05f, $"box faces shaded alike: {front} {side}");

        // The label is drawn: dark text pixels inside its box, against the bright sky around it.
        var dark = 0;
        var c = ShowcaseProbe.LabelCenter;
        var h = ShowcaseProbe.LabelHalfHeight;
        // The scan covers a rectangle about 4h wide and 2h high around the label's centre. The
        // bounds test in the loop skips positions off the image, so a label near an edge is
        // counted only where it is visible.
        for (var y = (int)(c.Y - h); y <= (int)(c.Y + h); y++)
        {
            for (var x = (int)(c.X - 2 * h); x <= (int)(c.X + 2 * h); x++)
            {
                if (x >= 0 && y >= 0 && x < image.Width && y < image.Height && Brightness(Pixel(image, x, y)) < 0.35f)
                {
                    dark++;
                }
            }
        }

        // The limit grows with the label's size: for h = 20 it is 120 dark pixels out of the 81 ×
        // 41 = 3321 scanned, so thin strokes are enough but a few stray pixels are not.
        Assert.True(dark > h * h * 0.3f, $"label pixels: {dark} dark around {c} (half height {h})");

        // The background is the sky gradient: blue at the top, paler further down.
        var top = Average(image, ShowcaseProbe.SkyTop, 2);
        var lower = Average(image, new Vector2(ShowcaseProbe.SkyTop.X, 150), 2);
        Assert.True(top.Z > top.X + 0.2f, $"sky top not blue: {top}");
        Assert.True(lower.X > top.X, $"sky does not pale downwards: {top} then {lower}");

        // The canvas is drawn over the 3-D picture: the button's panel covers the road.
        var panel = Average(image, ShowcaseProbe.ButtonPanel, 2);
        var expected = ShowcaseScene.ButtonColor;
        // The distance is taken over all three channels together, so road showing through the
        // panel would push it past 0.08.
        Assert.True(Vector3.Distance(panel, new Vector3(expected.R, expected.G, expected.B)) < 0.08f, $"button panel {panel}");
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Loads another scene once atFrame counts have been recorded, and keeps one mesh count per
    /// AfterFrame call, so entry n - 1 belongs to the nth call.
    /// </summary>
    private sealed class SceneSwitcher(RaylibHost host, int atFrame, string scene) : IWindowLayer
    {
        public readonly List<int> GpuMeshes = [];
        public bool Opened, Closed;
        public int Draws;

        public void Open(RaylibHost h) => Opened = true;

        public void AfterFrame()
        {
            // The count is stored before the load is asked for. With atFrame 4, GpuMeshes[3]
            // therefore still describes the first scene.
            GpuMeshes.Add(host.GpuMeshCount);
            if (GpuMeshes.Count == atFrame)
            {
                Plankway.Engine.Core.Scenes.Load(scene);
            }
        }

        public void Draw(in CanvasDrawContext context)
        {
            Assert.Equal((540, 960), (context.Width, context.Height));
            Draws++;
        }

        public void Close() => Closed = true;
    }

    [Fact]
    public void LeavingASceneFreesTheMeshesItNoLongerDraws()
    {
        Needs.Display();
        ShowcaseScene.Register();
        // This scene holds a single cube, so one mesh is the exact count expected on the GPU once
        // the showcase's own meshes have been released.
        Plankway.Engine.Core.Scenes.Register("Render Empty", _ =>
        {
            new Plankway.Engine.Core.SceneObject("Camera").AddComponent<Camera>();
            Primitives.CreateObject(PrimitiveShape.Cube, "Only box");
        });
        var shot = Path.Combine(Path.GetTempPath(), "plankway-render-" + Guid.NewGuid().ToString("N") + ".png");
        using var host = new RaylibHost(new RaylibHostOptions { VSync = false, TargetFps = 0 });
        var switcher = new SceneSwitcher(host, atFrame: 4, "Render Empty");
        host.AddLayer(switcher);
        Assert.Equal(0, host.RunAndCapture(ShowcaseScene.Name, shot, frames: 10));
        File.Delete(shot);

        Assert.True(switcher.Opened && switcher.Closed);
        Assert.Equal(10, switcher.Draws);
        Assert.True(switcher.GpuMeshes[3] >= 5, $"showcase meshes on the GPU: {switcher.GpuMeshes[3]}");
        Assert.Equal(1, switcher.GpuMeshes[^1]);
    }

    /// <summary>
    /// Records the host's counters before each frame is drawn and edits one mesh partway through
    /// the run.
    /// </summary>
    private sealed class MeshEditor(RaylibHost host) : IWindowLayer
    {
        public readonly List<(int Uploads, int DrawCalls)> Frames = [];
        public int Renderers;

        public void AfterFrame()
        {
            Frames.Add((host.MeshUploads, host.DrawCalls));
            Renderers = RenderRegistry.Current!.Renderers.Count;
            // The counters were stored just above, so Frames[4] excludes this edit and Frames[5]
            // is the first entry that can include its upload. MarkChanged has to follow the vertex
            // write, since it announces the new data.
            if (Frames.Count == 5)
            {
                var ribbon = Plankway.Engine.Core.Scenes.FindRoot("Ribbon")!.GetComponent<MeshHolder>()!.Mesh!;
                ribbon.Vertices[0] += new Vector3(0f, 0.1f, 0f);
                ribbon.MarkChanged();
            }
        }
    }

    [Fact]
    public void MeshesUploadOnceAgainOnlyAfterAChangeAndIdenticalOnesShareACall()
    {
        Needs.Display();
        ShowcaseScene.Register();
        var shot = Path.Combine(Path.GetTempPath(), "plankway-render-" + Guid.NewGuid().ToString("N") + ".png");
        using var host = new RaylibHost(new RaylibHostOptions { VSync = false, TargetFps = 0 });
        var editor = new MeshEditor(host);
        host.AddLayer(editor);
        Assert.Equal(0, host.RunAndCapture(ShowcaseScene.Name, shot, frames: 9));
        File.Delete(shot);

        // Frames[i] is read before frame i is drawn: frame 0 uploads what it shows and frame 1, the scene's
        // settling frame, whatever else the scene holds (meshes out of view, the far level of detail); the edit
        // made before frame 4 is drawn costs exactly one upload, and nothing else is ever sent again.
        var first = editor.Frames[2].Uploads;
        Assert.True(editor.Frames[1].Uploads >= 5);
        Assert.True(first >= editor.Frames[1].Uploads);
        Assert.Equal(first, editor.Frames[4].Uploads);
        Assert.Equal(first + 1, editor.Frames[5].Uploads);
        Assert.Equal(first + 1, editor.Frames[^1].Uploads);

        // Six planks share mesh and material and go in one instanced call (five saved); the ribbon's three
        // sub-meshes take three calls (two more): one call per renderer otherwise would be two more than this.
        Assert.True(editor.Frames[^1].DrawCalls <= editor.Renderers - 3,
            $"{editor.Frames[^1].DrawCalls} draw calls for {editor.Renderers} renderers");
    }

    private sealed class Resizer : IWindowLayer
    {
        public (int Width, int Height) Canvas;

        /// <summary>
        /// The resize comes early in the eight-frame run, leaving later frames to be drawn at the
        /// new size. Canvas is overwritten by each draw and so ends as the size used last.
        /// </summary>
        public void AfterFrame()
        {
            if (Plankway.Engine.Core.Clock.FrameCount == 2)
            {
                Raylib_cs.Raylib.SetWindowSize(900, 960);
            }
        }

        public void Draw(in CanvasDrawContext context) => Canvas = (context.Width, context.Height);
    }

    [Fact]
    public void AWiderWindowKeepsA9By16PictureBetweenBars()
    {
        Needs.Display();
        ShowcaseScene.Register();
        var shot = Path.Combine(Path.GetTempPath(), "plankway-render-" + Guid.NewGuid().ToString("N") + ".png");
        using var host = new RaylibHost(new RaylibHostOptions { VSync = false, TargetFps = 0 });
        var resizer = new Resizer();
        host.AddLayer(resizer);
        Assert.Equal(0, host.RunAndCapture(ShowcaseScene.Name, shot, frames: 8));
        var image = Texture2D.Load(shot);
        File.Delete(shot);

        Assert.Equal((900, 960), (image.Width, image.Height));
        Assert.Equal((540, 960), resizer.Canvas);
        // A 9:16 picture 960 high is 540 wide, which leaves (900 - 540) / 2 = 180 pixels on either
        // side. Columns 20 and 880 fall in those bars, and column 450 is the middle of the
        // picture.
        Assert.True(Brightness(Pixel(image, 20, 30)) < 0.15f, "left bar");
        Assert.True(Brightness(Pixel(image, 880, 30)) < 0.15f, "right bar");
        var sky = Pixel(image, 450, 30);
        Assert.True(sky.Z > sky.X + 0.2f, $"sky in the middle: {sky}");
    }

    private static Vector3 Pixel(Texture2D image, int x, int y)
    {
        var p = image.GetPixel(x, y);
        return new Vector3(p.R, p.G, p.B);
    }

    /// <summary>
    /// Averages a square of 2 × radius + 1 pixels a side, 49 pixels for radius 3, to even out
    /// noise. It does no bounds check, so the point must lie at least radius pixels inside the
    /// image.
    /// </summary>
    private static Vector3 Average(Texture2D image, Vector2 at, int radius)
    {
        var sum = Vector3.Zero;
        var count = 0;
        for (var y = (int)at.Y - radius; y <= (int)at.Y + radius; y++)
        {
            for (var x = (int)at.X - radius; x <= (int)at.X + radius; x++)
            {
                sum += Pixel(image, x, y);
                count++;
            }
        }

        return sum / count;
    }

    /// <summary>
    /// A plain mean without weighting by channel: pure blue (0, 0, 1) gives 0.33 and so counts as
    /// dark under the label's 0.35 limit.
    /// </summary>
    private static float Brightness(Vector3 c) => (c.X + c.Y + c.Z) / 3f;
}
