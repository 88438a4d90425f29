using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Ui;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Plankway.Raylib.Ui;

/// <summary>
/// Draws the screen text that components asked for in their GUI hook this frame, over the canvases, deepest
/// first, in the shipped font with a thin shadow so it reads on any background. Text is clipped to its rectangle's
/// width only by the font size the caller chose; it starts at the rectangle's top-left corner.
/// </summary>
public sealed class GuiLabelRenderer : IWindowLayer
{
    private const int k_DefaultFontSize = 24;

    private readonly List<GuiLabel> m_Sorted = new(32);

    /// <summary>Labels drawn in the last frame (for tests).</summary>
    public int LabelsDrawn { get; private set; }

    public void Draw(in CanvasDrawContext context)
    {
        LabelsDrawn = 0;
        if (!Runtime.HasCurrent)
        {
            return;
        }

        var labels = Gui.Labels;
        if (labels.Count == 0)
        {
            return;
        }

        m_Sorted.Clear();
        for (var i = 0; i < labels.Count; i++)
        {
            m_Sorted.Add(labels[i]);
        }

        // Stable: equal depths keep call order.
        for (var i = 1; i < m_Sorted.Count; i++)
        {
            var item = m_Sorted[i];
            var j = i - 1;
            while (j >= 0 && m_Sorted[j].Depth < item.Depth)
            {
                m_Sorted[j + 1] = m_Sorted[j];
                j--;
            }

            m_Sorted[j + 1] = item;
        }

        var font = context.Fonts.Bold;
        for (var i = 0; i < m_Sorted.Count; i++)
        {
            var label = m_Sorted[i];
            float size = label.FontSize > 0 ? label.FontSize : k_DefaultFontSize;
            var at = new Vector2(label.Rect.X, label.Rect.Y);
            var spacing = Rendering.FontCache.SpacingFor(size);
            var shadowAlpha = (byte)(Math.Clamp(label.TextColor.A, 0f, 1f) * 160f);
            DrawTextEx(font, label.Text, at + new Vector2(2f, 2f), size, spacing, new RlColor((byte)0, (byte)0, (byte)0, shadowAlpha));
            DrawTextEx(font, label.Text, at, size, spacing, ToRl(label.TextColor));
            LabelsDrawn++;
        }
    }

    private static RlColor ToRl(Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f));
}
