using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Rendering;

namespace Plankway.Game.Art;

/// <summary>
/// How the deadly surfaces look: by default in the hazard red, or, with clear hazards on, in black-and-yellow
/// hatching with white rims, which a player tells from the road and the walls by its pattern and brightness whatever
/// colours they see. The materials are shared by every track, so switching changes every level at once.
/// </summary>
public static class HazardLook
{
    /// <summary>The hazards' red: what the track loader checks a road against.</summary>
    public static readonly Color HazardRed = Color.FromHex("#E8423A");

    private static readonly Color s_LavaRimBrown = Color.FromHex("#6B3B2A");
    private static readonly Color s_SpikeBase = Color.FromHex("#5A6270");
    private static Texture2D? s_Hatching;

    /// <summary>The deadly front and back of a wall or block: the wall's own colour, or hatched.</summary>
    public static Material DeadlyFace { get; } = new(GameArt.WallBody.Color, "Deadly Face");

    /// <summary>The plate the spikes stand on.</summary>
    public static Material SpikeBase { get; } = new(s_SpikeBase, "Spike Base");

    /// <summary>Black and yellow diagonal bands, four to a tile.</summary>
    public static Texture2D Hatching => s_Hatching ??= BuildHatching();

    /// <summary>Whether the deadly surfaces are hatched now.</summary>
    public static bool IsClear { get; private set; }

    /// <summary>Hatches every deadly surface (true) or gives them their colours back (false).</summary>
    public static void Apply(bool i_Clear)
    {
        IsClear = i_Clear;
        Hatch(GameArt.Hazard, i_Clear, HazardRed);
        Hatch(DeadlyFace, i_Clear, GameArt.WallBody.Color);
        Hatch(SpikeBase, i_Clear, s_SpikeBase);
        GameArt.LavaRim.Color = i_Clear ? Color.White : s_LavaRimBrown;
        GameArt.HazardStripe.Color = i_Clear ? Color.FromHex("#111111") : Color.White;
    }

    private static void Hatch(Material i_Material, bool i_Clear, Color i_Plain)
    {
        i_Material.Color = i_Clear ? Color.White : i_Plain;
        i_Material.MainTexture = i_Clear ? Hatching : null;
        i_Material.TextureScale = Vector2.One;
    }

    private static Texture2D BuildHatching()
    {
        const int size = 64;
        const int bands = 4;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Diagonal bands that tile seamlessly: (x + y) runs through whole periods across the tile.
                var yellow = (((x + y) * bands * 2 / size) % 2) == 0;
                var i = ((y * size) + x) * 4;
                rgba[i] = yellow ? (byte)255 : (byte)20;
                rgba[i + 1] = yellow ? (byte)214 : (byte)20;
                rgba[i + 2] = yellow ? (byte)0 : (byte)20;
                rgba[i + 3] = 255;
            }
        }

        return new Texture2D(size, size, rgba, "Hazard Hatching");
    }
}
