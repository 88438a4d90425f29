namespace TarvelSDKSlim;

/// <summary>Standard Base64 text (A–Z a–z 0–9 + /, "=" padding, no line breaks) and back.</summary>
public static class ConversionExtensions
{
    public static string ToBase64(this byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.ToBase64String(data);
    }

    /// <summary>The bytes of a Base64 text; malformed text raises <see cref="FormatException"/>.</summary>
    public static byte[] FromBase64(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.FromBase64String(text);
    }
}
