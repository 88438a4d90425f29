using Plankway.Engine.Core;
using Plankway.Engine.Rendering;

namespace Plankway.Tests;

/// <summary>
/// The real game on a display scaled to 2 (Xft.dpi 192): the window opens at twice the pixels, the interface keeps its
/// size on screen, its texts are drawn at the real pixels (not a small picture blown up) and a click lands where it
/// is seen.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class HighDpiWindowTests : IDisposable
{
    private const string k_Screen = "2160x3840x24";
    private readonly GameWindowRun m_Plain = new();
    private readonly GameWindowRun m_Scaled = new();

    public void Dispose()
    {
        m_Plain.Dispose();
        m_Scaled.Dispose();
    }

    // The settings card, in the picture of a 540x960 window: below its title, inside its edges.
    private const int k_Left = 40, k_Right = 500, k_Top = 230, k_Bottom = 820;

    private static Texture2D SettingsShot(GameWindowRun i_Window, int i_Dpi)
    {
        Assert.Equal(0, i_Window.Run("--skip-intro --frames 400", "xdotool key --delay 0 s; sleep 0.8; xdotool key F12; sleep 0.5", i_Dpi, k_Screen).Code);
        return Texture2D.Load(Assert.Single(Directory.GetFiles(i_Window.DataDir, "screenshot-*.png")));
    }

    private static float Luma(Color c) => (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);

    // Mean squared step between neighbouring pixels: an edge drawn at the picture's own pixels is one pixel wide and
    // steep; a small picture blown up spreads the same edge over two.
    private static double Sharpness(Func<int, int, float> i_Luma, int i_Left, int i_Top, int i_Right, int i_Bottom)
    {
        double sum = 0;
        var count = 0;
        for (var y = i_Top; y < i_Bottom; y++)
        {
            for (var x = i_Left; x < i_Right; x++)
            {
                var here = i_Luma(x, y);
                var dx = i_Luma(x + 1, y) - here;
                var dy = i_Luma(x, y + 1) - here;
                sum += (dx * dx) + (dy * dy);
                count++;
            }
        }

        return sum / count;
    }

    [Fact]
    public void AtScaleTwoThePictureHasTwiceThePixelsTheSameLayoutAndSharperText()
    {
        GameWindowRun.NeedScaledDisplay();

        var plain = SettingsShot(m_Plain, 0);
        var scaled = SettingsShot(m_Scaled, 192);
        Assert.Equal((540, 960), (plain.Width, plain.Height));
        Assert.Equal((1080, 1920), (scaled.Width, scaled.Height));

        // Averaged down to the plain window's pixels, the scaled picture is the plain one: nothing moved or changed size.
        double off = 0;
        for (var y = k_Top; y < k_Bottom; y++)
        {
            for (var x = k_Left; x < k_Right; x++)
            {
                var p = plain.GetPixel(x, y);
                float r = 0, g = 0, b = 0;
                for (var k = 0; k < 4; k++)
                {
                    var s = scaled.GetPixel((2 * x) + (k & 1), (2 * y) + (k >> 1));
                    (r, g, b) = (r + (s.R / 4), g + (s.G / 4), b + (s.B / 4));
                }

                off += (MathF.Abs(r - p.R) + MathF.Abs(g - p.G) + MathF.Abs(b - p.B)) / 3;
            }
        }

        off /= (k_Right - k_Left) * (k_Bottom - k_Top);
        TestContext.Current.SendDiagnosticMessage("mean difference after averaging down: {0:0.0000}", off);
        Assert.True(off < 0.02, $"the scaled picture averaged down differs from the plain one by {off:0.0000} a channel");

        // Against the plain picture blown up to the same size (each pixel shared out between its neighbours), the
        // scaled one has the steep edges of text drawn at its own pixels.
        float Up(int x, int y)
        {
            float fx = (x - 0.5f) / 2, fy = (y - 0.5f) / 2;
            int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
            float tx = fx - x0, ty = fy - y0;
            var top = (Luma(plain.GetPixel(x0, y0)) * (1 - tx)) + (Luma(plain.GetPixel(x0 + 1, y0)) * tx);
            var bottom = (Luma(plain.GetPixel(x0, y0 + 1)) * (1 - tx)) + (Luma(plain.GetPixel(x0 + 1, y0 + 1)) * tx);
            return (top * (1 - ty)) + (bottom * ty);
        }

        var real = Sharpness((x, y) => Luma(scaled.GetPixel(x, y)), 2 * k_Left, 2 * k_Top, 2 * k_Right, 2 * k_Bottom);
        var blownUp = Sharpness(Up, 2 * k_Left, 2 * k_Top, 2 * k_Right, 2 * k_Bottom);
        TestContext.Current.SendDiagnosticMessage("sharpness: drawn {0:0.00000}, blown up {1:0.00000}", real, blownUp);
        Assert.True(real > blownUp * 1.4, $"the scaled picture is no sharper than the plain one blown up ({real:0.00000} against {blownUp:0.00000})");
    }

    [Fact]
    public void AtScaleTwoAClickOnTheMusicSwitchTurnsTheMusicOff()
    {
        GameWindowRun.NeedScaledDisplay();

        // The switch is at (407, 265) in a 540x960 window, so at (814, 530) in the scaled one; at (407, 265) there it
        // would hit the card's title instead.
        // The card grows in: on a loaded machine four times the pixels take a while, so the click waits for it.
        var actions = "xdotool key --delay 0 s; sleep 2.5; xdotool mousemove --window \"$id\" 814 530 click 1; sleep 0.8; xdotool key Escape; sleep 0.3";
        Assert.Equal(0, m_Scaled.Run("--skip-intro --frames 1200", actions, 192, k_Screen).Code);
        Assert.Equal(1, new Plankway.Engine.Storage.KeyValueStore(m_Scaled.DataDir).GetInt("IsMusicMuted"));
    }
}
