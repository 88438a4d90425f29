using Plankway.Engine.Core;

namespace Plankway.Engine.Ui;

/// <summary>A line (or lines) of text drawn in the object's rectangle with the game's font.</summary>
public sealed class Text : Graphic
{
    public Text()
    {
        // Labels do not swallow touches unless asked to: a HUD text over the play area must not stop the runner.
        RaycastTarget = false;
    }

    private static readonly RunLocal<float> s_RunGlobalScale = new(static () => 1f);

    /// <summary>The string shown; "\n" breaks lines.</summary>
    /// <summary>
    /// The player's text size for every canvas text (1 is as designed). A text grows only as far as its box has room,
    /// so a larger size never spills a text out of its panel.
    /// </summary>
    public static float GlobalScale
    {
        get => s_RunGlobalScale.Value;
        set => s_RunGlobalScale.Value = value;
    }

    public string Value { get; set; } = string.Empty;

    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public bool Bold { get; set; } = true;

    /// <summary>Outline width in canvas units; 0 for none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.6f);
}
