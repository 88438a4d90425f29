using System.Collections;
using System.Globalization;
using Plankway.Engine.Core;
using Plankway.Engine.Ui;

namespace TarvelSDKSlim;

/// <summary>
/// The frames-per-second label in the top-left corner: "FPS :" and the rate of the last frame, refreshed every
/// 0.6 s, or "Pause" while the game's time is stopped or slowed.
/// </summary>
public class Fps : Behaviour
{
    public const string PauseLabel = "Pause";
    public const string Prefix = "FPS :";

    /// <summary>Where the label is drawn, in screen pixels from the top-left corner.</summary>
    public static readonly UiRect LabelRect = new(5f, 10f, 100f, 25f);

    public Color textColor = Color.White;

    public string label = string.Empty;

    public float count;

    [NonSerialized]
    public GuiStyle style = new();

    private static readonly WaitSeconds s_Tenth = new(0.1f);
    private static readonly WaitSeconds s_Half = new(0.5f);

    // The label's texts for the rates it is likely to show, made once so refreshing it makes no garbage.
    private static readonly string?[] s_Texts = new string?[1001];

    [NonSerialized]
    private Routine? m_Measure;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        m_Measure = StartRoutine(Measure());
    }

    // Hiding the counter's object (its toggle button) ends the routine; the label runs for the life of the
    // object, so showing it again takes up the measuring where the first frame began it.
    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (m_Measure is { IsRunning: false })
        {
            m_Measure = StartRoutine(Measure());
        }
    }

    private IEnumerator Measure()
    {
        style.TextColor = textColor;
        style.FontSize = 38;
        Gui.Depth = 2;
        while (true)
        {
            if (Clock.TimeScale != 1f)
            {
                label = PauseLabel;
                yield return s_Half;
                continue;
            }

            yield return s_Tenth;
            var dt = Clock.UnscaledDeltaTime;
            count = dt > 0f ? 1f / dt : 0f;
            label = Text(count);
            yield return s_Half;
        }
    }

    /// <summary>"FPS :" and the rate rounded half to even, as the label shows it.</summary>
    public static string Text(float i_Count)
    {
        var rounded = (int)MathF.Round(i_Count, MidpointRounding.ToEven);
        if (rounded >= 0 && rounded < s_Texts.Length)
        {
            return s_Texts[rounded] ??= Prefix + rounded.ToString(CultureInfo.InvariantCulture);
        }

        return Prefix + rounded.ToString(CultureInfo.InvariantCulture);
    }

    // The measuring routine waits in scaled time, so a pause that begins during a wait would leave the last rate
    // on screen for as long as the game is paused; the label says "Pause" from the first paused frame instead.
    protected override void OnFrame()
    {
        if (Clock.TimeScale != 1f)
        {
            label = PauseLabel;
        }
    }

    protected override void OnGui()
    {
        Gui.Label(LabelRect, label, style);
    }
}
