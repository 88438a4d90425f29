using System.Globalization;

namespace TarvelSDKSlim;

/// <summary>
/// How date-times are kept in the store: local time as "yyyy-MM-dd HH:mm:ss". Writing always uses the
/// Gregorian calendar and plain digits so a device with other regional settings can read the text back;
/// reading accepts that layout first and then whatever the regional settings would parse, and never
/// throws on a damaged value.
/// </summary>
public static class StoredDateTime
{
    public const string k_Format = "yyyy-MM-dd HH:mm:ss";

    public static string Format(DateTime i_Value) => i_Value.ToString(k_Format, CultureInfo.InvariantCulture);

    public static bool TryParse(string? i_Text, out DateTime o_Value)
    {
        if (string.IsNullOrWhiteSpace(i_Text))
        {
            o_Value = DateTime.MinValue;
            return false;
        }

        const DateTimeStyles k_Styles = DateTimeStyles.AllowWhiteSpaces;
        if (DateTime.TryParseExact(i_Text, k_Format, CultureInfo.InvariantCulture, k_Styles, out o_Value)
            || DateTime.TryParse(i_Text, CultureInfo.CurrentCulture, k_Styles, out o_Value)
            || DateTime.TryParse(i_Text, CultureInfo.InvariantCulture, k_Styles, out o_Value))
        {
            return true;
        }

        o_Value = DateTime.MinValue;
        return false;
    }

    /// <summary>The whole seconds from <paramref name="i_From"/> to <paramref name="i_To"/>, truncated and held to the int range.</summary>
    public static int SecondsBetween(DateTime i_From, DateTime i_To)
    {
        var seconds = Math.Truncate((i_To - i_From).TotalSeconds);
        if (seconds >= int.MaxValue)
        {
            return int.MaxValue;
        }

        if (seconds <= int.MinValue)
        {
            return int.MinValue;
        }

        return (int)seconds;
    }
}
