using System.Numerics;
using Plankway.Engine.Rendering;
using Plankway.Raylib.Showcase;

namespace Plankway.Raylib.Tests;

public class ShowcaseWindowTests
{
    [DisplayFact]
    public void Showcase_screenshot_shows_shaded_box_label_and_sky()
    {
        ShowcaseScene.Register();
        string dir = Path.Combine(Path.GetTempPath(), "plankway-render-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "shots", "showcase.png");
        int code;
        using (var host = new RaylibHost(new RaylibHostOptions { VSync = false, TargetFps = 0 }))
        {
            code = host.RunAndCapture(ShowcaseScene.Name, shot, frames: 8);
        }

        Assert.Equal(0, code);
        Assert.True(File.Exists(shot), "no screenshot at " + shot);
        string? keep = Environment.GetEnvironmentVariable("PLANKWAY_KEEP_SCREENSHOT");
        if (!string.IsNullOrEmpty(keep))
        {
            File.Copy(shot, keep, overwrite: true);
        }

        Texture2D image = Texture2D.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(ShowcaseProbe.Frames >= 8);

        // The box is lit: its two visible faces are both box-coloured but shaded differently.
        var front = Average(image, ShowcaseProbe.BoxFrontFace, 3);
        var side = Average(image, ShowcaseProbe.BoxSideFace, 3);
        Assert.True(front.X > front.Z + 0.15f && side.X > side.Z + 0.15f, $"box faces not box-coloured: {front} {side}");
        Assert.True(MathF.Abs(Brightness(front) - Brightness(side)) > 0.05f, $"box faces shaded alike: {front} {side}");

        // The label is drawn: dark text pixels inside its box, against the bright sky around it.
        int dark = 0;
        Vector2 c = ShowcaseProbe.LabelCenter;
        float h = ShowcaseProbe.LabelHalfHeight;
        for (int y = (int)(c.Y - h); y <= (int)(c.Y + h); y++)
        {
            for (int x = (int)(c.X - 2 * h); x <= (int)(c.X + 2 * h); x++)
            {
                if (x >= 0 && y >= 0 && x < image.Width && y < image.Height && Brightness(Pixel(image, x, y)) < 0.35f)
                {
                    dark++;
                }
            }
        }

        Assert.True(dark > h * h * 0.3f, $"label pixels: {dark} dark around {c} (half height {h})");

        // The background is the sky gradient: blue at the top, paler further down.
        Vector3 top = Average(image, ShowcaseProbe.SkyTop, 2);
        Vector3 lower = Average(image, new Vector2(ShowcaseProbe.SkyTop.X, 150), 2);
        Assert.True(top.Z > top.X + 0.2f, $"sky top not blue: {top}");
        Assert.True(lower.X > top.X, $"sky does not pale downwards: {top} then {lower}");
        Directory.Delete(dir, recursive: true);
    }

    private static Vector3 Pixel(Texture2D image, int x, int y)
    {
        var p = image.GetPixel(x, y);
        return new Vector3(p.R, p.G, p.B);
    }

    private static Vector3 Average(Texture2D image, Vector2 at, int radius)
    {
        Vector3 sum = Vector3.Zero;
        int count = 0;
        for (int y = (int)at.Y - radius; y <= (int)at.Y + radius; y++)
        {
            for (int x = (int)at.X - radius; x <= (int)at.X + radius; x++)
            {
                sum += Pixel(image, x, y);
                count++;
            }
        }

        return sum / count;
    }

    private static float Brightness(Vector3 c) => (c.X + c.Y + c.Z) / 3f;
}
