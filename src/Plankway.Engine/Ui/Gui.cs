using Plankway.Engine.Core;

namespace Plankway.Engine.Ui;

/// <summary>
/// Immediate-mode screen text: components call <see cref="Label"/> from their GUI hook every frame, and the
/// window backend draws what the current frame asked for over everything else. Labels from an earlier frame
/// are dropped, so a component that stops calling stops showing. Each run keeps its own; nothing is kept between runs.
/// </summary>
public static class Gui
{
    internal const int MaxLabels = 256;

    private static readonly RunLocal<GuiState> s_State = new(static () => new GuiState());

    private static GuiState S => s_State.Value;

    /// <summary>Depth given to the next labels: greater depths are drawn first, under smaller ones.</summary>
    public static int Depth
    {
        get => S.Depth;
        set => S.Depth = value;
    }

    /// <summary>The labels asked for in the current frame, in call order (empty when none were).</summary>
    public static IReadOnlyList<GuiLabel> Labels
    {
        get
        {
            var s = S;
            Expire(s);
            return s.Labels;
        }
    }

    /// <summary>Draws <paramref name="text"/> in <paramref name="rect"/> (screen pixels) this frame.</summary>
    public static void Label(UiRect rect, string? text, GuiStyle? style = null)
    {
        var s = S;
        Expire(s);
        if (string.IsNullOrEmpty(text) || s.Labels.Count >= MaxLabels)
        {
            return;
        }

        s.Labels.Add(new GuiLabel(rect, text, style?.TextColor ?? Color.White, style?.FontSize ?? 0, s.Depth));
    }

    internal static void ResetForRuntime()
    {
        var s = S;
        s.Labels.Clear();
        s.Frame = -1;
        s.Depth = 0;
    }

    private static void Expire(GuiState s)
    {
        var frame = Runtime.HasCurrent ? Clock.FrameCount : -1;
        if (frame != s.Frame)
        {
            s.Labels.Clear();
            s.Frame = frame;
        }
    }
}

/// <summary>One run's screen text.</summary>
internal sealed class GuiState
{
    internal readonly List<GuiLabel> Labels = new(32);
    internal int Frame = -1;
    internal int Depth;
}
