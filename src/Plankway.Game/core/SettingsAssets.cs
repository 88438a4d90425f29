using Plankway.Engine.Core;

namespace TarvelSDKSlim;

/// <summary>
/// The settings assets of the build. Loaded assets are the objects already in memory; resources are
/// assets that are packaged with the build and made on first load (what an editor would have saved).
/// The scene assemblies fill both before the first scene starts.
/// </summary>
public static class SettingsAssets
{
    private static readonly RunLocal<List<object>> s_Loaded = new(static () => new List<object>());
    private static readonly RunLocal<List<KeyValuePair<string, Func<object>>>> s_Resources = new(static () => new List<KeyValuePair<string, Func<object>>>());

    /// <summary>Adds an asset that is already loaded. Adding the same object twice keeps one entry.</summary>
    public static void Register(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!ContainsLoaded(asset))
        {
            s_Loaded.Value.Add(asset);
        }
    }

    /// <summary>Adds a packaged asset under a resource path; it is made when first loaded.</summary>
    public static void RegisterResource(string path, Func<object> load)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(load);
        for (var i = 0; i < s_Resources.Value.Count; i++)
        {
            if (string.Equals(s_Resources.Value[i].Key, path, StringComparison.Ordinal))
            {
                s_Resources.Value[i] = new KeyValuePair<string, Func<object>>(path, load);
                return;
            }
        }

        s_Resources.Value.Add(new KeyValuePair<string, Func<object>>(path, load));
    }

    /// <summary>Every loaded asset of type T, in registration order.</summary>
    public static void FindLoaded<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var asset in s_Loaded.Value)
        {
            if (asset is T typed)
            {
                results.Add(typed);
            }
        }
    }

    /// <summary>
    /// Loads every packaged asset of type T whose path starts with <paramref name="searchPath"/>
    /// (the empty text searches all resources). A loaded resource is kept as a loaded asset.
    /// </summary>
    public static void LoadAll<T>(string searchPath, List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(searchPath);
        ArgumentNullException.ThrowIfNull(results);
        for (var i = 0; i < s_Resources.Value.Count; i++)
        {
            if (s_Resources.Value[i].Key.StartsWith(searchPath, StringComparison.Ordinal) && LoadAt(i) is T typed)
            {
                results.Add(typed);
            }
        }
    }

    /// <summary>The packaged asset at exactly <paramref name="path"/> when it is a T, otherwise null.</summary>
    public static T? Load<T>(string path)
        where T : class
    {
        for (var i = 0; i < s_Resources.Value.Count; i++)
        {
            if (string.Equals(s_Resources.Value[i].Key, path, StringComparison.Ordinal))
            {
                return LoadAt(i) as T;
            }
        }

        return null;
    }

    /// <summary>Forgets every asset and resource (used between independent runs in one process).</summary>
    public static void Clear()
    {
        s_Loaded.Value.Clear();
        s_Resources.Value.Clear();
    }

    private static object LoadAt(int index)
    {
        var entry = s_Resources.Value[index];
        var asset = entry.Value();
        Register(asset);

        // Later loads of the same path give the same object.
        s_Resources.Value[index] = new KeyValuePair<string, Func<object>>(entry.Key, () => asset);
        return asset;
    }

    private static bool ContainsLoaded(object asset)
    {
        foreach (var existing in s_Loaded.Value)
        {
            if (ReferenceEquals(existing, asset))
            {
                return true;
            }
        }

        return false;
    }
}
