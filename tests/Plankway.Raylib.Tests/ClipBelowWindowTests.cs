using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;
using EngineColor = Plankway.Engine.Core.Color;

namespace Plankway.Raylib.Tests;

/// <summary>
/// A camera's hide-below height cuts lit surfaces off at that world height: a tall column standing across it shows
/// only its upper part, and a box wholly above it is whole; without the height the column shows whole.
/// </summary>
public sealed class ClipBelowWindowTests
{
    private static readonly EngineColor s_Column = new(0.9f, 0.1f, 0.1f);
    private static readonly EngineColor s_Box = new(0.1f, 0.2f, 0.95f);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_column_is_cut_off_at_the_cameras_hide_below_height(bool hide)
    {
        Needs.Display();
        var scene = "Clip below " + hide;
        Scenes.Register(scene, _ =>
        {
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.Background = CameraBackground.SolidColor;
            camera.ClearColor = new EngineColor(0.5f, 0.5f, 0.5f);
            camera.FogStart = 100f;
            camera.FogEnd = 200f;
            if (hide)
            {
                camera.HideBelowY = 0f;
            }

            // A column from y = −2 to 2 straight ahead, and a box above the cut beside it; unlit, so the colours are exact.
            var column = Primitives.CreateObject(PrimitiveShape.Cube, "Column", new Material(s_Column, "Column") { Unlit = true });
            column.Node.Position = new Vector3(-0.8f, 0f, 8f);
            column.Node.LocalScale = new Vector3(1f, 4f, 1f);
            var box = Primitives.CreateObject(PrimitiveShape.Cube, "Box", new Material(s_Box, "Box") { Unlit = true });
            box.Node.Position = new Vector3(1.2f, 1f, 8f);
        });
        var shot = Path.Combine(Path.GetTempPath(), "plankway-clip-" + Guid.NewGuid().ToString("N") + ".png");
        using var host = new RaylibHost(new RaylibHostOptions { VSync = false, TargetFps = 0, Antialiasing = false, PauseWhenUnfocused = false });
        try
        {
            Assert.Equal(0, host.RunAndCapture(scene, shot, frames: 4));
            var pixels = ImageDecoder.Decode(File.ReadAllBytes(shot), out var width, out var height);
            var (columnTop, columnBottom, columnPixels) = Rows(pixels, width, height, s_Column);
            var (_, _, boxPixels) = Rows(pixels, width, height, s_Box);
            Assert.True(columnPixels > 500, $"column: {columnPixels} pixels");
            Assert.True(boxPixels > 500, $"box: {boxPixels} pixels");

            // The camera looks straight ahead from y = 0: the horizon (the cut) is the picture's middle row.
            var middle = height / 2;
            if (hide)
            {
                Assert.InRange(columnBottom, middle - 3, middle + 3);
            }
            else
            {
                Assert.True(columnBottom > middle + ((middle - columnTop) * 3 / 4), $"column rows {columnTop}–{columnBottom} of {height}");
            }
        }
        finally
        {
            File.Delete(shot);
        }
    }

    private static (int Top, int Bottom, int Count) Rows(byte[] pixels, int width, int height, EngineColor color)
    {
        int top = height, bottom = -1, count = 0;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                if (Math.Abs(pixels[i] - color.R8) <= 3 && Math.Abs(pixels[i + 1] - color.G8) <= 3 && Math.Abs(pixels[i + 2] - color.B8) <= 3)
                {
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                    count++;
                }
            }
        }

        return (top, bottom, count);
    }
}
