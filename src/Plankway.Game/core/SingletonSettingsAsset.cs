namespace TarvelSDKSlim;

/// <summary>
/// A settings asset made in the editor and shipped with the build. The instance is looked up among the
/// loaded assets first, then among the packaged resources, and kept once found.
/// </summary>
public abstract class SingletonSettingsAsset<T>
    where T : class
{
    protected static T? s_Instance;

    public static T Instance
    {
        get
        {
            if (s_Instance != null)
            {
                return s_Instance;
            }

            var candidates = new List<T>();
            SettingsAssets.FindLoaded(candidates);
            if (candidates.Count == 0)
            {
                SettingsAssets.LoadAll(string.Empty, candidates);
            }

            if (candidates.Count > 0 && candidates[0] != null)
            {
                s_Instance = candidates[0];
            }

            // Null when the asset is neither loaded nor packaged; callers rely on it being there.
            return s_Instance!;
        }
    }

    /// <summary>Drops the adopted asset so the next read looks it up again (a fresh run in one process).</summary>
    internal static void ForgetInstance() => s_Instance = null;
}
