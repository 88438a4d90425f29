using System.Globalization;
using System.Numerics;
using System.Text;
using Plankway.Engine.Core;
using TarvelSDKSlim;

/// <summary>Further helpers on objects, vectors, colours, lists and text bytes.</summary>
public static class SceneExtensions
{
    /// <summary>The names from the top of the hierarchy down to the object, joined by " &gt; ".</summary>
    public static string ToStringParentHierarchy(this SceneObject? go)
    {
        if (go == null)
        {
            return string.Empty;
        }

        var names = new List<string>();
        for (var node = go.Node; node != null; node = node.Parent)
        {
            names.Add(node.SceneObject.Name);
        }

        names.Reverse();
        return string.Join(" > ", names);
    }

    public static Vector3 ZeroY(this Vector3 i_Vector) => i_Vector with { Y = 0f };

    /// <summary>The y of the second vector with x and z of the first (no rotation is computed).</summary>
    public static Vector3 RotateAroundY(this Vector3 a, Vector3 b) => new(a.X, b.Y, a.Z);

    public static string ToV3String(this Vector3 i_Vector) =>
        string.Format(CultureInfo.InvariantCulture, "{0}, {1}, {2}", i_Vector.X, i_Vector.Y, i_Vector.Z);

    public static Color WithAlpha(this Color color, float alpha) => color.WithAlpha(alpha);

    public static List<TOut> ConvertAll<TIn, TOut>(this List<TIn> inputList, Func<TIn, TOut> converter)
    {
        ArgumentNullException.ThrowIfNull(inputList);
        ArgumentNullException.ThrowIfNull(converter);
        var result = new List<TOut>(inputList.Count);
        foreach (var item in inputList)
        {
            result.Add(converter(item));
        }

        return result;
    }

    /// <summary>The packaged asset of type T at the path, or null (<paramref name="errorOnNull"/> has no effect).</summary>
    public static T? LoadFromResources<T>(string resourcePath, bool errorOnNull)
        where T : class => SettingsAssets.Load<T>(resourcePath);

    /// <summary>The text as UTF-8 with a leading byte-order mark; null for an empty or missing text.</summary>
    public static byte[]? StringToBytes(string? source)
    {
        if (string.IsNullOrEmpty(source))
        {
            return null;
        }

        var preamble = Encoding.UTF8.GetPreamble();
        var body = Encoding.UTF8.GetBytes(source);
        var result = new byte[preamble.Length + body.Length];
        preamble.CopyTo(result, 0);
        body.CopyTo(result, preamble.Length);
        return result;
    }

    /// <summary>The bytes as text: a leading byte-order mark picks the encoding, UTF-8 otherwise.</summary>
    public static string BytesToString(byte[]? source)
    {
        if (source == null || source.Length == 0)
        {
            return string.Empty;
        }

        using var reader = new StreamReader(new MemoryStream(source), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
