using Plankway.Engine.Core;

namespace TarvelSDKSlim;

/// <summary>
/// A settings asset made in the editor and shipped with the build. The instance is looked up among the
/// loaded assets first, then among the packaged resources, and kept once found.
/// </summary>
public abstract class SingletonSettingsAsset<T>
    where T : class
{
    private static readonly RunLocal<T?> s_Adopted = new();

    public static T Instance
    {
        get
        {
            if (s_Adopted.Value != null)
            {
                return s_Adopted.Value;
            }

            var candidates = new List<T>();
            SettingsAssets.FindLoaded(candidates);
            if (candidates.Count == 0)
            {
                SettingsAssets.LoadAll(string.Empty, candidates);
            }

            if (candidates.Count > 0 && candidates[0] != null)
            {
                s_Adopted.Value = candidates[0];
            }

            // Null when the asset is neither loaded nor packaged; callers rely on it being there.
            return s_Adopted.Value!;
        }
    }

    /// <summary>Drops the adopted asset so the next read looks it up again (a fresh run in one process).</summary>
    internal static void ForgetInstance() => s_Adopted.Value = null;
}
