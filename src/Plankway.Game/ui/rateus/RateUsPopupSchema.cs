using Plankway.Engine.Core;
using Plankway.Engine.Rendering;

namespace TarvelSDKSlim;

/// <summary>A look for the rate-us popup. Only the star sprites matter to the popup's behaviour.</summary>
[Serializable]
public class RateUsPopupSchema : IClonedByFields
{
    public string Name = "Default";
    public Sprite? PanelBg;
    public Sprite? TitleBg;
    public Color TitleTextColor = Color.White;

    /// <summary>Sprite of a lit star.</summary>
    public Sprite? StarOn;

    /// <summary>Sprite of an unlit star.</summary>
    public Sprite? StarOff;

    public Sprite? YesButtonBg;
    public Color YesButtonTextColor = Color.White;
}
