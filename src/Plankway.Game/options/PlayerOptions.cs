using Plankway.Engine.Storage;
using Plankway.Engine.Ui;
using Plankway.Game.Art;

namespace Plankway.Game.Options;

/// <summary>
/// The player's own options, stored beside the framework's sound and vibration switches under keys of their own:
/// reduced motion (no camera shake, a dark vignette for the red flash, half the confetti, quicker screen tweens),
/// the text size (100, 125 or 150 %) and clear hazards (hatched deadly surfaces).
/// </summary>
public static class PlayerOptions
{
    public const string k_ReducedMotion = "ReducedMotion";
    public const string k_TextSize = "TextSizePercent";
    public const string k_ClearHazards = "ClearHazards";

    /// <summary>The text sizes offered, in percent, in the order the setting steps through them.</summary>
    public static readonly int[] TextSizes = [100, 125, 150];

    public static bool ReducedMotion
    {
        get => Prefs.GetInt(k_ReducedMotion, 0) == 1;
        set => Prefs.SetInt(k_ReducedMotion, value ? 1 : 0);
    }

    /// <summary>The text size in percent; a stored value that is not one of <see cref="TextSizes"/> reads as 100.</summary>
    public static int TextSizePercent
    {
        get
        {
            var stored = Prefs.GetInt(k_TextSize, 100);
            return Array.IndexOf(TextSizes, stored) >= 0 ? stored : 100;
        }

        set
        {
            if (Array.IndexOf(TextSizes, value) < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "the text size is 100, 125 or 150 %");
            }

            Prefs.SetInt(k_TextSize, value);
            Apply();
        }
    }

    public static bool ClearHazards
    {
        get => Prefs.GetInt(k_ClearHazards, 0) == 1;
        set
        {
            Prefs.SetInt(k_ClearHazards, value ? 1 : 0);
            Apply();
        }
    }

    /// <summary>Screen tweens take this share of their time (quicker under reduced motion).</summary>
    public static float TweenTimeScale => ReducedMotion ? 0.5f : 1f;

    /// <summary>The share of the win confetti that is thrown.</summary>
    public static float ConfettiShare => ReducedMotion ? 0.5f : 1f;

    /// <summary>The next text size after the current one, round again after the largest.</summary>
    public static int NextTextSize()
    {
        var at = Array.IndexOf(TextSizes, TextSizePercent);
        return TextSizes[(at + 1) % TextSizes.Length];
    }

    /// <summary>Puts the stored options into effect: the text size on every canvas, the look of the hazards.</summary>
    public static void Apply()
    {
        Text.GlobalScale = TextSizePercent / 100f;
        HazardLook.Apply(ClearHazards);
    }
}
