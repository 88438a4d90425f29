using Plankway.Engine.Rendering;

namespace Plankway.Tests;

/// <summary>The settings screen walked with the keyboard in the real window: the ring shows and moves down the rows.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class FocusRingWindowTests : IDisposable
{
    private readonly GameWindowRun m_Window = new();

    public void Dispose() => m_Window.Dispose();

    // Where two pictures of the same size differ (any channel by more than a little) on the settings card, below its
    // title (the level behind the dimmed screen may still move): the bounding box, or null.
    private static (int Top, int Bottom, int Left, int Right)? Difference(Texture2D i_A, Texture2D i_B)
    {
        int top = int.MaxValue, bottom = -1, left = int.MaxValue, right = -1;
        for (var y = 140; y < i_A.Height - 20; y++)
        {
            for (var x = 25; x < i_A.Width - 45; x++)
            {
                var a = i_A.GetPixel(x, y);
                var b = i_B.GetPixel(x, y);
                if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.15f)
                {
                    (top, bottom, left, right) = (Math.Min(top, y), Math.Max(bottom, y), Math.Min(left, x), Math.Max(right, x));
                }
            }
        }

        return bottom < 0 ? null : (top, bottom, left, right);
    }

    [Fact]
    public void TabShowsTheRingOnTheFirstRowAndWalksItDownTheSettingsScreen()
    {
        GameWindowRun.NeedVirtualDisplay(i_Xdotool: true);

        // Settings open, a picture without the ring, then one after each Tab.
        var actions = "xdotool key --delay 0 s; sleep 0.6; xdotool key F12; sleep 0.4"
            + string.Concat(Enumerable.Repeat("; xdotool key Tab; sleep 0.4; xdotool key F12; sleep 0.4", 3));
        Assert.Equal(0, m_Window.Run("--skip-intro --frames 600", actions).Code);

        var shots = Directory.GetFiles(m_Window.DataDir, "screenshot-*.png").Order(StringComparer.Ordinal).Select(Texture2D.Load).ToList();
        Assert.Equal(4, shots.Count);
        var rings = shots.Skip(1).Select(s => Difference(shots[0], s)).ToList();
        Assert.All(rings, r => Assert.NotNull(r));
        TestContext.Current.SendDiagnosticMessage("rings: {0}", string.Join(" ", rings));

        // Each ring goes round one row (about as wide as the card's rows, one row high), each lower than the last.
        for (var i = 0; i < rings.Count; i++)
        {
            var (top, bottom, left, right) = rings[i]!.Value;
            Assert.True(right - left is > 380 and < 500, $"ring {i}: {rings[i]}");
            Assert.True(bottom - top is > 60 and < 110, $"ring {i}: {string.Join(" ", rings)}");
            if (i > 0)
            {
                Assert.InRange(top - rings[i - 1]!.Value.Top, 60, 110);
            }
        }
    }
}
