using Plankway.Engine;

namespace TarvelSDKSlim;

/// <summary>A look for the rate-us popup. Only the star sprites matter to the popup's behaviour.</summary>
[Serializable]
public class RateUsPopupSchema
{
    public string Name = "Default";
    public object? PanelBg;
    public object? TitleBg;
    public Color TitleTextColor = Color.White;

    /// <summary>Sprite of a lit star.</summary>
    public object? StarOn;

    /// <summary>Sprite of an unlit star.</summary>
    public object? StarOff;

    public object? YesButtonBg;
    public Color YesButtonTextColor = Color.White;
}
