using Plankway.Engine.Core;
using Plankway.Engine.Rendering;

namespace TarvelSDKSlim;

/// <summary>
/// General settings of the game: logging switch, identifiers and the build machine's data. Signing data
/// is per studio and starts empty; it is never kept in the repository.
/// </summary>
[Serializable]
public class GeneralEditor : IClonedByFields
{
    public const int k_SelectStorageAndRemoteOrder = -3;

    public bool IsInit;
    public bool IsDebugEnabled = true;
    public bool IsAdsEnabled;

    /// <summary>Artwork set in the editor.</summary>
    public Sprite? Icon;

    /// <summary>Artwork set in the editor.</summary>
    public Sprite? SplashImage;

    public bool UpdateSplash = true;
    public bool AutoSign = true;

    /// <summary>The iOS signing team identifier (10 upper-case letters and digits).</summary>
    public string SignIOSTeamID = string.Empty;

    public List<SettingPreset> SignIOSTeamIDValues = new();

    public string BundleIdentifier = string.Empty;
    public string BundleIdentifierAndroid = string.Empty;
    public string GameName = string.Empty;
    public string BuildVersion = string.Empty;
    public int BuildNumber;

    public string AppsFlyerId = string.Empty;
    public string AppMetricaId = string.Empty;
    public string GooglePlayId = string.Empty;
    public string AppStoreId = string.Empty;
    public string FacebookAppId = string.Empty;
    public string FacebookAppIdNotes = string.Empty;
    public bool IsFacebookAppIdSave;
    public bool UpdateFacebookManifest;

    public bool SignAPK;
    public string KeyStorePass = string.Empty;
    public string KeyaliasName = string.Empty;
    public string KeyaliasPass = string.Empty;

    /// <summary>An absolute folder on the build machine.</summary>
    public string BuildSavePath = string.Empty;

    public bool IsBuildIOS;
    public bool IsBuildAndroid;

    /// <summary>Project-relative plugin folders of the ad stack, removed when ads are dropped.</summary>
    public List<string> AdsPathsToDelete = new();

    public string m_PathToProjectUpdateBatchFile = "/_TarvelSDK_Slim/BAT Scripts/ReCopyProjectFolders.bat";

    /// <summary>Opens the game's store page.</summary>
    public void OpenAppStoreURL() => Utils.OpenUrlStore(GooglePlayId, AppStoreId);
}
