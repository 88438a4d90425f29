using System.Globalization;

namespace TarvelSDKSlim;

/// <summary>What a failure event of an ad channel carries: the network's error code and its description.</summary>
public class IAdNetworkError
{
    public int code;
    public string? description;

    /// <summary>A code given as text (optional sign, blanks around it allowed); text that does not parse gives 0.</summary>
    public IAdNetworkError(string? errorCode, string? errorDescription)
    {
        code = int.TryParse(errorCode, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var parsed)
            ? parsed
            : 0;
        description = errorDescription;
    }

    public IAdNetworkError(int errorCode, string? errorDescription)
    {
        code = errorCode;
        description = errorDescription;
    }

    public int getErrorCode() => code;

    public int getCode() => code;

    public string? getDescription() => description;

    public override string ToString() => code.ToString(CultureInfo.InvariantCulture) + " : " + description;
}
