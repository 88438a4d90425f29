using Plankway.Engine.Core;

namespace TarvelSDKSlim;

/// <summary>
/// The hidden panel of ad test buttons. It opens after <see cref="ClickCounter"/> taps on a hidden trigger,
/// and only while the remote switch "IsTestSuiteEnabled" is on (this build never runs inside an editor, so
/// the switch always applies); each reveal is logged. The buttons reach the network behind the facade and
/// do nothing without one.
/// </summary>
public class AdsDebugButtons : Behaviour
{
    public const string k_TestPlacement = "AdsDebugButtons";

    /// <summary>Taps still needed before the panel shows.</summary>
    public int ClickCounter = 5;

    /// <summary>The configured tap count; -1 until taken from <see cref="ClickCounter"/>.</summary>
    [NonSerialized]
    public int ClickCounterDefault = -1;

    /// <summary>One tap on the hidden trigger.</summary>
    public void ShowTestSuite()
    {
        if (ClickCounterDefault == -1)
        {
            ClickCounterDefault = ClickCounter;
        }

        if (!IsTestSuiteEnabled())
        {
            return;
        }

        ClickCounter--;
        if (ClickCounter > 0)
        {
            return;
        }

        SceneObject.SetActive(true);
        ClickCounter = ClickCounterDefault;
        Managers.Instance.Analytics?.LogEvent("TestSuite", "ShowingAdsDebugButtons", Constants.k_None, 0, []);
    }

    /// <summary>The panel's own close button.</summary>
    public void HidePanel() => SceneObject.SetActive(false);

    public void ShowMediationDebugPanel()
    {
        // No mediation stands behind the facade in this build, so there is no debug panel of its own to open.
    }

    public void TestShowBanner() => Ads?.ShowBanner(k_TestPlacement);

    public void TestFailBanner() => AdsManager.Network?.SimulateFailure(eAdFormat.Banner);

    public void TestHideBanner() => Ads?.HideBanner();

    public void TestDestroyBanner() => Ads?.DestroyBanner();

    public void TestLoadInterstitial() => Ads?.LoadInterstitial();

    public void TestShowInterstitial() => Ads?.ShowInterstitial(k_TestPlacement, null, null);

    public void TestFailInterstitial() => AdsManager.Network?.SimulateFailure(eAdFormat.Interstitial);

    public void TestShowRewardVideo() => Ads?.ShowRewardVideo(k_TestPlacement, null, null, null);

    public void TestFailShowRewardVideo() => AdsManager.Network?.SimulateFailure(eAdFormat.RewardVideo);

    protected override void OnCreated()
    {
        base.OnCreated();
        SceneObject.SetActive(false);
        if (ClickCounterDefault == -1)
        {
            ClickCounterDefault = ClickCounter;
        }

        ClickCounter = ClickCounterDefault;
    }

    private static AdsManager? Ads => AdsManager.Network is null ? null : AdsManager.Instance;

    private static bool IsTestSuiteEnabled() =>
        !Managers.IsInstanceNull && Managers.Instance.RemoteSettings != null
        && Managers.Instance.RemoteSettings.FirebaseRemoteConfig.IsTestSuiteEnabled.Value;
}
