using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;
using EngineColor = Plankway.Engine.Core.Color;

namespace Plankway.Raylib.Tests;

/// <summary>
/// A mesh whose texture coordinates are set anew every frame (a scrolling texture) shows them at once, and is not
/// uploaded again, nor given new batches: its coordinates are written into what was uploaded.
/// </summary>
public sealed class ScrollingUvWindowTests
{
    private static readonly EngineColor s_Left = new(0.9f, 0.1f, 0.1f);
    private static readonly EngineColor s_Right = new(0.1f, 0.2f, 0.95f);

    /// <summary>Scrolls its mesh's coordinates by half the texture from the fourth frame on, setting them every frame.</summary>
    private sealed class Scroller : Behaviour
    {
        public Mesh? Mesh;
        private Vector2[] m_Base = [];
        private Vector2[] m_Uvs = [];

        protected override void OnFirstFrame()
        {
            m_Base = (Vector2[])Mesh!.Uvs.Clone();
            m_Uvs = (Vector2[])m_Base.Clone();
        }

        protected override void OnFrame()
        {
            var offset = Clock.FrameCount >= 4 ? 0.5f : 0f;
            for (var i = 0; i < m_Uvs.Length; i++)
            {
                m_Uvs[i] = m_Base[i] + new Vector2(offset, 0f);
            }

            Mesh!.Uvs = m_Uvs;
        }
    }

    private sealed class Probe(RaylibHost host) : IWindowLayer
    {
        public readonly List<(int Uploads, int Batches)> Frames = [];

        public void AfterFrame() => Frames.Add((host.MeshUploads, host.NativeResources.DrawBatches));
    }

    [Fact]
    public void Coordinates_set_every_frame_show_at_once_without_a_new_upload_or_batch()
    {
        Needs.Display();
        Scenes.Register("Scrolling texture", _ =>
        {
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.Background = CameraBackground.SolidColor;
            camera.ClearColor = new EngineColor(0.5f, 0.5f, 0.5f);
            camera.FogStart = 100f;
            camera.FogEnd = 200f;

            // Two texels, red then blue, unfiltered: half the quad each until the scroll swaps them.
            var texture = new Texture2D(2, 1, "Halves") { Smooth = false };
            texture.SetPixel(0, 0, s_Left);
            texture.SetPixel(1, 0, s_Right);
            texture.Apply();
            var quad = Primitives.CreateObject(PrimitiveShape.Quad, "Screen", new Material(EngineColor.White, "Screen") { Unlit = true, MainTexture = texture });
            quad.Node.Position = new Vector3(0f, 0f, 3f);
            quad.Node.LocalScale = new Vector3(2f, 2f, 1f);
            var holder = quad.GetComponent<MeshHolder>()!;
            holder.Mesh = holder.Mesh!.Copy();
            quad.AddComponent<Scroller>().Mesh = holder.Mesh;
        });
        var shot = Path.Combine(Path.GetTempPath(), "plankway-scroll-" + Guid.NewGuid().ToString("N") + ".png");
        using var host = new RaylibHost(new RaylibHostOptions { VSync = false, TargetFps = 0, Antialiasing = false, PauseWhenUnfocused = false });
        var probe = new Probe(host);
        host.AddLayer(probe);
        try
        {
            Assert.Equal(0, host.RunAndCapture("Scrolling texture", shot, frames: 8));
            var pixels = ImageDecoder.Decode(File.ReadAllBytes(shot), out var width, out var height);

            // Scrolled by half: blue on the left of the middle row, red on the right.
            var row = height / 2;
            Assert.True(Near(pixels, width, (width / 2) - 20, row, s_Right), "the left half is not blue after the scroll");
            Assert.True(Near(pixels, width, (width / 2) + 20, row, s_Left), "the right half is not red after the scroll");
        }
        finally
        {
            File.Delete(shot);
        }

        Assert.True(probe.Frames.Count >= 6);
        // Uploaded with the scene's first two frames (the second makes ready what the scene may show later, the
        // particles' cube among it) and never again; once the scene has settled, the same batches every frame,
        // before the scroll and after it.
        var seen = string.Join(" ", probe.Frames);
        Assert.True(probe.Frames.Count >= 7, seen);
        Assert.All(probe.Frames.Skip(2), f => Assert.True(f.Uploads == probe.Frames[2].Uploads, seen));
        Assert.All(probe.Frames.Skip(3), f => Assert.True(f == probe.Frames[3] && f.Batches > 0, seen));
    }

    private static bool Near(byte[] pixels, int width, int x, int y, EngineColor color)
    {
        var i = ((y * width) + x) * 4;
        return Math.Abs(pixels[i] - color.R8) <= 4 && Math.Abs(pixels[i + 1] - color.G8) <= 4 && Math.Abs(pixels[i + 2] - color.B8) <= 4;
    }
}
