using System.Text;
using Plankway.Engine.Core;

/// <summary>
/// Layer masks as 32-bit numbers, one bit per layer, with the names of the game's layer table
/// (<see cref="LayerNames"/>).
/// </summary>
public static class LayerMaskExtension
{
    public static int Create(params string[] layerNames) => NamesToMask(layerNames);

    public static int Create(params int[] layerNumbers) => LayerNumbersToMask(layerNumbers);

    /// <summary>
    /// The bits of the named layers. A name that names no layer adds nothing (it does not fall through to
    /// some other bit).
    /// </summary>
    public static int NamesToMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = LayerNames.NameToLayer(name);
            if (layer != LayerNames.k_NoLayer)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    /// <summary>Bit (n modulo 32) for each number n.</summary>
    public static int LayerNumbersToMask(params int[] layerNumbers)
    {
        ArgumentNullException.ThrowIfNull(layerNumbers);
        var mask = 0;
        foreach (var number in layerNumbers)
        {
            mask |= 1 << (((number % 32) + 32) % 32);
        }

        return mask;
    }

    public static int Inverse(int original) => ~original;

    public static int AddToMask(int original, params string[] layerNames) => original | NamesToMask(layerNames);

    public static int RemoveFromMask(int original, params string[] layerNames) => original & ~NamesToMask(layerNames);

    /// <summary>The names of the set layers, 0 to 31 in order; layers without a name are skipped.</summary>
    public static string[] MaskToNames(int original)
    {
        var names = new List<string>();
        for (var layer = 0; layer < LayerNames.k_LayerCount; layer++)
        {
            if ((original & (1 << layer)) != 0)
            {
                var name = LayerNames.LayerToName(layer);
                if (name.Length > 0)
                {
                    names.Add(name);
                }
            }
        }

        return names.ToArray();
    }

    public static string MaskToString(int original) => MaskToString(original, ", ");

    public static string MaskToString(int original, string delimiter)
    {
        var builder = new StringBuilder();
        foreach (var name in MaskToNames(original))
        {
            if (builder.Length > 0)
            {
                builder.Append(delimiter);
            }

            builder.Append(name);
        }

        return builder.ToString();
    }

    /// <summary>Whether the bit of the object's layer is set (layer 31 included).</summary>
    public static bool IsInLayerMask(this SceneObject obj, int mask)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var layer = obj.Layer;
        return layer is >= 0 and < LayerNames.k_LayerCount && (mask & (1 << layer)) != 0;
    }
}
