using System.Globalization;

/// <summary>
/// The game's table of layer names: scene objects carry a layer number (0 to 31), and this table gives the
/// numbers their names. Layers without a name have none; a name that names no layer maps to -1.
/// </summary>
public static class LayerNames
{
    public const int k_LayerCount = 32;
    public const int k_NoLayer = -1;

    public const string Default = "Default";
    public const string UI = "UI";
    public const string Player = "Player";
    public const string Road = "Road";
    public const string Pickup = "Pickup";
    public const string Obstacle = "Obstacle";
    public const string Finish = "Finish";

    private static readonly string[] s_Names = CreateTable();

    /// <summary>The layer's name, or the empty text when the number has no name or is outside 0..31.</summary>
    public static string LayerToName(int i_Layer) =>
        i_Layer is >= 0 and < k_LayerCount ? s_Names[i_Layer] : string.Empty;

    /// <summary>The number of the named layer (exact, case-sensitive), or -1 when no layer has that name.</summary>
    public static int NameToLayer(string? i_Name)
    {
        if (string.IsNullOrEmpty(i_Name))
        {
            return k_NoLayer;
        }

        for (var i = 0; i < k_LayerCount; i++)
        {
            if (string.Equals(s_Names[i], i_Name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return k_NoLayer;
    }

    /// <summary>Names a layer (what a project's layer settings would do); an empty name clears it.</summary>
    public static void SetName(int i_Layer, string? i_Name)
    {
        if (i_Layer is < 0 or >= k_LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(i_Layer), i_Layer, "Layers are numbered 0 to 31.");
        }

        var name = i_Name ?? string.Empty;
        var existing = NameToLayer(name);
        if (name.Length > 0 && existing != k_NoLayer && existing != i_Layer)
        {
            throw new ArgumentException(
                string.Format(CultureInfo.InvariantCulture, "The name \"{0}\" already names layer {1}.", name, existing),
                nameof(i_Name));
        }

        s_Names[i_Layer] = name;
    }

    private static string[] CreateTable()
    {
        var names = new string[k_LayerCount];
        Array.Fill(names, string.Empty);
        names[0] = Default;
        names[1] = UI;
        names[8] = Player;
        names[9] = Road;
        names[10] = Pickup;
        names[11] = Obstacle;
        names[12] = Finish;
        return names;
    }
}
