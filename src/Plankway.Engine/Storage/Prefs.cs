using Plankway.Engine.Core;

namespace Plankway.Engine.Storage;

/// <summary>The persisted key-value store of the current run. A write is visible to the next read at once and reaches the disk by the end of the frame.</summary>
public static class Prefs
{
    private static IKeyValueStore Store => Runtime.Current.Store;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static IReadOnlyCollection<string> Keys => Store.Keys;

    /// <summary>Writes to disk now (otherwise done at the end of the frame).</summary>
    public static void Save() => Store.Flush();
}
