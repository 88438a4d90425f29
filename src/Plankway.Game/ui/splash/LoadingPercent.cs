/*
 * Maps the slider's normalized value to one of 101 label texts built once up front, so a refresh
 * looks a string up instead of building it.
 */
using System.Globalization;
using Plankway.Engine.Core;
using Plankway.Engine.Ui;

namespace TarvelSDKSlim;

/// <summary>Writes the loading bar's fill as a percentage under it ("LOADING 42%").</summary>
public class LoadingPercent : Behaviour
{
    private static readonly string[] s_Texts = MakeTexts();

    public Slider? Slider;

    public Text? Label;

    protected override void OnAfterFrame()
    {
        if (Slider == null || Label == null)
        {
            return;
        }

        // The clamp keeps the index inside the table: 0.424 gives 42, and 1.2 stays at 100.
        var percent = Math.Clamp((int)MathF.Round(Slider.NormalizedValue * 100f), 0, 100);
        Label.Value = s_Texts[percent];
    }

    private static string[] MakeTexts()
    {
        var texts = new string[101];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = "LOADING " + i.ToString(CultureInfo.InvariantCulture) + "%";
        }

        return texts;
    }
}
