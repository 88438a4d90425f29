using Plankway.Engine.Core;
using Plankway.Engine.Rendering;

namespace Plankway.Game.Gameplay;

/// <summary>
/// One look the runner can wear, made in code: clothes and hair colours, what it wears on its head, the colour of the
/// backpack the plank stack sits in, and the colour of the steps it lays. Bought with coins in the shop, or granted by
/// the win panel's unlock bar.
/// </summary>
public sealed class RunnerSkin
{
    private RunnerSkin(int i_Index, string i_Name, int i_Price, eRunnerHat i_Hat, string i_Shirt, string i_Trousers, string i_Hair, string i_HatColour, string i_Pack, string i_Trail)
    {
        Index = i_Index;
        Name = i_Name;
        Price = i_Price;
        Hat = i_Hat;
        Shirt = new Material(Color.FromHex(i_Shirt), i_Name + " Shirt");
        Trousers = new Material(Color.FromHex(i_Trousers), i_Name + " Trousers");
        Hair = new Material(Color.FromHex(i_Hair), i_Name + " Hair");
        HatMaterial = new Material(Color.FromHex(i_HatColour), i_Name + " Hat");
        Pack = new Material(Color.FromHex(i_Pack), i_Name + " Pack");
        Trail = new Material(Color.FromHex(i_Trail), i_Name + " Trail");
    }

    /// <summary>The skin every player owns from the start and falls back to.</summary>
    public const int DefaultIndex = 0;

    /// <summary>Every skin, cheapest first; the index is what the store keeps.</summary>
    public static IReadOnlyList<RunnerSkin> All { get; } =
    [
        new(0, "CLASSIC", 0, eRunnerHat.None, "#2F8CFF", "#2B3A67", "#4A2C1A", "#2F8CFF", "#8A5A36", "#E0A25E"),
        new(1, "SUNNY", 150, eRunnerHat.Cap, "#FFB703", "#3D405B", "#6B3E26", "#FB5607", "#FB5607", "#FFD166"),
        new(2, "MINT", 250, eRunnerHat.Beanie, "#2EC4B6", "#1D3557", "#2B2B2B", "#F15BB5", "#1D3557", "#8EECD8"),
        new(3, "BUILDER", 400, eRunnerHat.Helmet, "#FF7B00", "#264653", "#3B2416", "#FFD60A", "#264653", "#FFD60A"),
        new(4, "NIGHT OWL", 600, eRunnerHat.Beanie, "#3A0CA3", "#10002B", "#1B1B1B", "#4CC9F0", "#4CC9F0", "#7B6CF6"),
        new(5, "BERRY", 800, eRunnerHat.Cap, "#D00060", "#2D0A31", "#1B1B1B", "#FFD23F", "#FFD23F", "#FF70A6"),
        new(6, "RACER", 1100, eRunnerHat.Helmet, "#E63946", "#1D1D1D", "#2B2B2B", "#B8C2CF", "#E63946", "#F1FAEE"),
        new(7, "ROYAL", 1500, eRunnerHat.Crown, "#7B2CBF", "#240046", "#E9C46A", "#FFC300", "#FFC300", "#FFD60A"),
    ];

    public int Index { get; }

    /// <summary>The name the shop shows.</summary>
    public string Name { get; }

    /// <summary>Coins it costs in the shop (0: owned from the start).</summary>
    public int Price { get; }

    public eRunnerHat Hat { get; }

    public Material Shirt { get; }

    public Material Trousers { get; }

    public Material Hair { get; }

    public Material HatMaterial { get; }

    public Material Pack { get; }

    /// <summary>The steps laid while the finger is held.</summary>
    public Material Trail { get; }
}
