using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;
using EngineColor = Plankway.Engine.Core.Color;

namespace Plankway.Raylib.Tests;

/// <summary>
/// Boxes that differ only in colour are drawn in one instanced call, and each still shows its own colour; the
/// frame's draw calls are counted at GL, the sky and the boxes alike.
/// </summary>
public sealed class BatchedDrawingWindowTests
{
    private static readonly (string Name, EngineColor Color, Vector3 At)[] s_Boxes =
    [
        ("Red box", new EngineColor(0.9f, 0.1f, 0.1f), new Vector3(-1.3f, 0f, 6f)),
        ("Green box", new EngineColor(0.1f, 0.8f, 0.2f), new Vector3(0f, 0f, 6f)),
        ("Blue box", new EngineColor(0.15f, 0.25f, 0.95f), new Vector3(1.3f, 0f, 6f)),
    ];

    private sealed class Probe(RaylibHost host) : IWindowLayer
    {
        public int SceneCalls;
        public int FrameCalls;

        public void AfterFrame()
        {
            SceneCalls = host.DrawCalls;
            FrameCalls = host.FrameDrawCalls;
        }
    }

    [Fact]
    public void Boxes_of_three_colours_take_one_call_and_each_shows_its_own_colour()
    {
        Needs.Display();
        Scenes.Register("Batched boxes", _ =>
        {
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.Background = CameraBackground.SolidColor;
            camera.ClearColor = new EngineColor(0.5f, 0.5f, 0.5f);
            camera.FogStart = 100f;
            camera.FogEnd = 200f;
            foreach (var (name, color, at) in s_Boxes)
            {
                // Unlit, so the colour on screen is the material's own whatever the light.
                var box = Primitives.CreateObject(PrimitiveShape.Cube, name, new Material(color, name) { Unlit = true });
                box.Node.Position = at;
            }
        });
        var shot = Path.Combine(Path.GetTempPath(), "plankway-batched-" + Guid.NewGuid().ToString("N") + ".png");
        using var host = new RaylibHost(new RaylibHostOptions { VSync = false, TargetFps = 0, Antialiasing = false, PauseWhenUnfocused = false });
        var probe = new Probe(host);
        host.AddLayer(probe);
        try
        {
            Assert.Equal(0, host.RunAndCapture("Batched boxes", shot, frames: 4));
            var pixels = ImageDecoder.Decode(File.ReadAllBytes(shot), out var width, out var height);
            foreach (var (name, color, _) in s_Boxes)
            {
                var covered = 0;
                for (var i = 0; i < width * height; i++)
                {
                    if (Math.Abs(pixels[i * 4] - color.R8) <= 3 && Math.Abs(pixels[(i * 4) + 1] - color.G8) <= 3
                        && Math.Abs(pixels[(i * 4) + 2] - color.B8) <= 3)
                    {
                        covered++;
                    }
                }

                Assert.True(covered > 2000, $"{name}: {covered} pixels of its colour");
            }
        }
        finally
        {
            File.Delete(shot);
        }

        Assert.Equal(1, probe.SceneCalls);

        // The background and the box call at least; nothing else is drawn in this scene.
        Assert.InRange(probe.FrameCalls, 2, 4);
    }
}
