using Plankway.Engine.Core;

namespace TarvelSDKSlim;

/// <summary>
/// The ad facade. Without a network behind it (this game's build) nothing is ever loaded, the show
/// operations do nothing, the global channels read null and no channel is raised. A network placed behind
/// it with <see cref="UseNetwork"/> (the desktop's demo stand-in, for one) gets one channel per request,
/// made from the global channel and the request's own handlers.
/// </summary>
public class AdsManager : Singleton<AdsManager>
{
    /// <summary>The scene objects the mediation plugins and their test suite leave behind.</summary>
    public string[] ObjectsToRemove = ["AdMediationManager", "AdMediationEvents", "AdTestSuiteCanvas"];

    private static readonly RunLocal<BannerEvents?> s_RunBannerEventsGlobal = new();

    /// <summary>Handlers every banner request carries; null while no network stands behind the facade.</summary>
    public static BannerEvents? BannerEventsGlobal
    {
        get => s_RunBannerEventsGlobal.Value;
        private set => s_RunBannerEventsGlobal.Value = value;
    }

    private static readonly RunLocal<InterstitialEvents?> s_RunInterstitialEventsGlobal = new();

    public static InterstitialEvents? InterstitialEventsGlobal
    {
        get => s_RunInterstitialEventsGlobal.Value;
        private set => s_RunInterstitialEventsGlobal.Value = value;
    }

    private static readonly RunLocal<RewardVideoEvents?> s_RunRewardVideoEventsGlobal = new();

    public static RewardVideoEvents? RewardVideoEventsGlobal
    {
        get => s_RunRewardVideoEventsGlobal.Value;
        private set => s_RunRewardVideoEventsGlobal.Value = value;
    }

    private static readonly RunLocal<IAdNetwork?> s_RunNetwork = new();

    /// <summary>The network behind the facade, or null.</summary>
    public static IAdNetwork? Network
    {
        get => s_RunNetwork.Value;
        private set => s_RunNetwork.Value = value;
    }

    public bool IsInterstitialLoaded => Network?.IsInterstitialLoaded ?? false;

    public bool IsRewardVideoLoaded => Network?.IsRewardVideoLoaded ?? false;

    public bool IsBannerShown => Network?.IsBannerShown ?? false;

    /// <summary>Places <paramref name="i_Network"/> behind the facade (null takes it away) with fresh global channels.</summary>
    public static void UseNetwork(IAdNetwork? i_Network)
    {
        Network = i_Network;
        BannerEventsGlobal = i_Network is null ? null : new BannerEvents();
        InterstitialEventsGlobal = i_Network is null ? null : new InterstitialEvents();
        RewardVideoEventsGlobal = i_Network is null ? null : new RewardVideoEvents();
    }

    public void ShowInterstitial() => ShowInterstitial(InterstitialEvents.k_NoPlacement, null, null);

    public void ShowInterstitial(string i_Placement, InterstitialEvents.InterstitialClose? i_OnClose, InterstitialEvents.InterstitialShownFail? i_OnFail)
    {
        if (Network is null)
        {
            return;
        }

        var channel = new InterstitialEvents();
        channel.ResetCallbacks(InterstitialEventsGlobal, null, null, i_OnClose, i_OnFail, i_Placement);
        Network.ShowInterstitial(channel);
    }

    /// <summary>Shows a rewarded video; <paramref name="i_OnSuccess"/> hears the reward, <paramref name="i_OnClose"/> the close.</summary>
    public void ShowRewardVideo(string i_Placement, RewardVideoEvents.RewardVideoSuccess? i_OnSuccess, RewardVideoEvents.RewardVideoClose? i_OnClose, RewardVideoEvents.RewardVideoFail? i_OnFail)
    {
        if (Network is null)
        {
            return;
        }

        var channel = new RewardVideoEvents();
        channel.ResetCallbacks(RewardVideoEventsGlobal, i_OnSuccess, null, i_OnClose, i_OnFail, i_Placement);
        Network.ShowRewardVideo(channel);
    }

    public void ShowBanner(string i_Placement)
    {
        if (Network is null)
        {
            return;
        }

        var channel = new BannerEvents();
        channel.ResetCallbacks(BannerEventsGlobal, null, null, null, null, i_Placement);
        Network.ShowBanner(channel);
    }

    public void HideBanner() => Network?.HideBanner();

    public void DestroyBanner() => Network?.DestroyBanner();

    public void LoadInterstitial() => Network?.LoadInterstitial();

    /// <summary>Would remove what the mediation plugins leave in the scene; there are none in this build.</summary>
    public void RemoveAdsObjectsLeftOvers()
    {
    }
}
