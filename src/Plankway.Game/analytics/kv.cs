/*
 * Carries one parameter as a key and three typed value slots, with a flag marking the slot in use;
 * each setter clears all slots before filling its own.
 */
#pragma warning disable CS8981 // the studio spells this parameter record in lower case
namespace TarvelSDKSlim;

/// <summary>One typed analytics event parameter; at most one of its value flags is set.</summary>
public struct kv
{
    public string key;
    public bool IsString;
    public string valueString;
    public bool IsLong;
    public long valueLong;
    public bool IsDouble;
    public double valueDouble;

    /// <summary>
    /// Leaves key alone, so a record can be given a new value under the same name.
    /// </summary>
    public void ClearValues()
    {
        IsString = false;
        IsLong = false;
        IsDouble = false;
        valueString = string.Empty;
        valueLong = 0;
        valueDouble = 0;
    }

    public void SetValueString(string i_String)
    {
        // Clearing must come first, or it would wipe the new value and flag.
        ClearValues();
        valueString = i_String;
        IsString = true;
    }

    public void SetValueLong(long i_Long)
    {
        ClearValues();
        valueLong = i_Long;
        IsLong = true;
    }

    public void SetValueDouble(double i_Double)
    {
        ClearValues();
        valueDouble = i_Double;
        IsDouble = true;
    }
}
