using Plankway.Engine.Core;

namespace Plankway.Engine.Ui;

/// <summary>
/// Immediate-mode screen text: components call <see cref="Label"/> from their GUI hook every frame, and the
/// window backend draws what the current frame asked for over everything else. Labels from an earlier frame
/// are dropped, so a component that stops calling stops showing. Nothing is kept between runs.
/// </summary>
public static class Gui
{
    private const int k_MaxLabels = 256;

    private static readonly List<GuiLabel> s_Labels = new(32);
    private static int s_Frame = -1;

    /// <summary>Depth given to the next labels: greater depths are drawn first, under smaller ones.</summary>
    public static int Depth { get; set; }

    /// <summary>The labels asked for in the current frame, in call order (empty when none were).</summary>
    public static IReadOnlyList<GuiLabel> Labels
    {
        get
        {
            Expire();
            return s_Labels;
        }
    }

    /// <summary>Draws <paramref name="text"/> in <paramref name="rect"/> (screen pixels) this frame.</summary>
    public static void Label(UiRect rect, string? text, GuiStyle? style = null)
    {
        Expire();
        if (string.IsNullOrEmpty(text) || s_Labels.Count >= k_MaxLabels)
        {
            return;
        }

        s_Labels.Add(new GuiLabel(rect, text, style?.TextColor ?? Color.White, style?.FontSize ?? 0, Depth));
    }

    internal static void ResetForRuntime()
    {
        s_Labels.Clear();
        s_Frame = -1;
        Depth = 0;
    }

    private static void Expire()
    {
        var frame = Runtime.HasCurrent ? Clock.FrameCount : -1;
        if (frame != s_Frame)
        {
            s_Labels.Clear();
            s_Frame = frame;
        }
    }
}
