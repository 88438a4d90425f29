using Plankway.Engine.Core;
namespace TarvelSDKSlim;

/// <summary>
/// Ad-mediation settings. The keys and ids are per studio and start empty or as placeholders; nothing
/// here is a working key.
/// </summary>
[Serializable]
public class AdsMediationEditor : IClonedByFields
{
    public const string k_UnsetAdUnitId = "[Please Set]";

    /// <summary>Manifest meta-data entry that holds the mediation SDK key.</summary>
    public const string k_MediationSdkKeyMetaDataName = "mediation.sdk.key";

    /// <summary>Manifest meta-data entry that holds the ad network's application id.</summary>
    public const string k_AdNetworkAppIdMetaDataName = "ads.APPLICATION_ID";

    public eMediationNetworks MediationNetworks = eMediationNetworks.None;

    public string IronSourceAppleID = Constants.k_None;
    public string IronSourceAndroidID = Constants.k_None;

    public List<SettingPreset> MAXSDKKeysValues = new();
    public string MAXSDKKey = string.Empty;

    public string AdMobAppIdAndroid = string.Empty;
    public string AdMobAppIdIos = string.Empty;

    public string MAXBannerAdUnitIdIOS = k_UnsetAdUnitId;
    public string MAXInterstitialAdUnitIdIOS = k_UnsetAdUnitId;
    public string MAXRewardVideoAdUnitIdIOS = k_UnsetAdUnitId;
    public string MAXBannerAdUnitIdAndroid = k_UnsetAdUnitId;
    public string MAXInterstitialAdUnitIdAndroid = k_UnsetAdUnitId;
    public string MAXRewardVideoAdUnitIdAndroid = k_UnsetAdUnitId;

    [NonSerialized]
    private SDKVersions? m_SDKVersionsList;

    public bool IsMediationA
    {
        get => HasNetwork(eMediationNetworks.MediationA);
        set => SetNetwork(eMediationNetworks.MediationA, value);
    }

    public bool IsMediationB
    {
        get => HasNetwork(eMediationNetworks.MediationB);
        set => SetNetwork(eMediationNetworks.MediationB, value);
    }

    public bool IsMediationC
    {
        get => HasNetwork(eMediationNetworks.MediationC);
        set => SetNetwork(eMediationNetworks.MediationC, value);
    }

    public bool IsMediationD
    {
        get => HasNetwork(eMediationNetworks.MediationD);
        set => SetNetwork(eMediationNetworks.MediationD, value);
    }

    /// <summary>The current remote value of "MaxContinueAmount".</summary>
    public int MaxContinueAmount => Managers.Instance.RemoteSettings.FirebaseRemoteConfig.MaxContinueAmount.Value;

    public bool IsAdMobAppIdAndroidEmpty => AdMobAppIdAndroid.Length == 0;

    public bool IsAdMobAppIdIosEmpty => AdMobAppIdIos.Length == 0;

    /// <summary>Loads the packaged "SDKVersions" asset on every read (null when it is not packaged).</summary>
    public SDKVersions? SDKVersionsList
    {
        get
        {
            m_SDKVersionsList = SettingsAssets.Load<SDKVersions>(SDKVersions.k_ResourceName);
            return m_SDKVersionsList;
        }
        set => m_SDKVersionsList = value;
    }

    private bool HasNetwork(eMediationNetworks i_Network) => (MediationNetworks & i_Network) != 0;

    private void SetNetwork(eMediationNetworks i_Network, bool i_On)
    {
        MediationNetworks = i_On ? MediationNetworks | i_Network : MediationNetworks & ~i_Network;
    }
}
