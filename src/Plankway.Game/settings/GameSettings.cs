using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>
/// The SDK settings asset. At run time only a few values are read (the logging switch, the analytics
/// dimensions, the rate-us levels and mode); the manifest operations are editor actions and take the
/// manifest file they work on.
/// </summary>
[Serializable]
public class GameSettings : SingletonSettingsAsset<GameSettings>, IClonedByFields
{
    public const string k_NetworkSecurityConfigAttribute = "networkSecurityConfig";
    public const string k_NetworkSecurityConfigValue = "@xml/network_security_config";

    public GeneralEditor General = new();
    public ScreenshotsEditor Screenshots = new();
    public AdsMediationEditor AdsMediation = new();
    public RemoteSettingsEditor RemoteSettings = new();
    public AnalyticsEditor Analytics = new();
    public RateUsEditor RateUs = new();
    public SyncEditor Sync = new();

    /// <summary>
    /// Whether the project's plugins folder is the version the SDK expects. False when either asset is
    /// missing.
    /// </summary>
    public static bool isPluginsUpToDate()
    {
        var installed = PluginsVersion.Instance;
        var settings = Instance;
        if (installed == null || settings == null)
        {
            return false;
        }

        var expected = settings.AdsMediation.SDKVersionsList;
        return expected != null && string.Equals(installed.Version, expected.PluginsVersion, StringComparison.Ordinal);
    }

    /// <summary>The warning shown while the plugins folder is outdated.</summary>
    public static string str
    {
        get
        {
            var expected = Instance?.AdsMediation.SDKVersionsList?.PluginsVersion ?? string.Empty;
            var installed = PluginsVersion.Instance?.Version ?? string.Empty;
            return "Plugins folder is outdated, make sure to copy from SDK ver " + expected + " found: " + installed;
        }
    }

    /// <summary>The Android package name: its own identifier when the fourth mediation service is in.</summary>
    public string GetBundleIdentifierAndroid() =>
        AdsMediation.IsMediationD ? General.BundleIdentifierAndroid : General.BundleIdentifier;

    /// <summary>Writes the package name, the mediation key and the ad network's app id into the manifest.</summary>
    public void UpdatePackageInManifest(string i_ManifestPath)
    {
        Utils.UpdateAndroidManifestPackageName(GetBundleIdentifierAndroid(), i_ManifestPath);
        SetMAXSDKKeyOnManifest(i_ManifestPath);
        SetAdMobAppIdOnManifest(i_ManifestPath);
    }

    public string GetPackageInManifest(string i_ManifestPath) => Utils.GetAndroidManifestPackageName(i_ManifestPath);

    public string? FetchMAXSDKKeyFromManifest(string i_ManifestPath) =>
        Utils.FetchAndroidManifestData(AdsMediationEditor.k_MediationSdkKeyMetaDataName, string.Empty, i_ManifestPath);

    public void SetMAXSDKKeyOnManifest(string i_ManifestPath) =>
        Utils.SaveAndroidManifestData(AdsMediation.MAXSDKKey, AdsMediationEditor.k_MediationSdkKeyMetaDataName, string.Empty, i_ManifestPath);

    public string? FetchAdMobAppIdOnManifest(string i_ManifestPath) =>
        Utils.FetchAndroidManifestData(AdsMediationEditor.k_AdNetworkAppIdMetaDataName, string.Empty, i_ManifestPath);

    public void SetAdMobAppIdOnManifest(string i_ManifestPath) =>
        Utils.SaveAndroidManifestData(AdsMediation.AdMobAppIdAndroid, AdsMediationEditor.k_AdNetworkAppIdMetaDataName, string.Empty, i_ManifestPath);

    public void AddMAXNetworkSecurityConfig(string i_ManifestPath) =>
        Utils.AddManifestAttributeNew(k_NetworkSecurityConfigAttribute, k_NetworkSecurityConfigValue, i_ManifestPath);

    public void RemoveMAXNetworkSecurityConfig(string i_ManifestPath) =>
        Utils.RemoveManifestAttributeNew("android:" + k_NetworkSecurityConfigAttribute, i_ManifestPath);

    /// <summary>True when the quality level in use is below 2.</summary>
    public static bool VerifyQualitySettings(int i_QualityLevel) => i_QualityLevel < 2;
}
