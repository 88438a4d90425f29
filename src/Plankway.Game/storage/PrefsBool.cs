using Plankway.Engine.Storage;


namespace TarvelSDKSlim;

/// <summary>Booleans in the key-value store: 1 is true, any other stored integer is false.</summary>
public static class PrefsBool
{
    public static bool GetBool(string key, bool i_Default) =>
        Prefs.HasKey(key) ? Prefs.GetInt(key, 0) == 1 : i_Default;

    public static void SetBool(string key, bool state) => Prefs.SetInt(key, state ? 1 : 0);
}
