namespace TarvelSDKSlim;

/// <summary>
/// An ad network placed behind <see cref="AdsManager"/>. The facade hands it a channel per request, already
/// holding the global handlers, the request's own and its placement; the network raises that channel's
/// events as the ad goes. The last group is what the network's own ad screens report back to it.
/// </summary>
public interface IAdNetwork
{
    bool IsInterstitialLoaded { get; }

    bool IsRewardVideoLoaded { get; }

    bool IsBannerShown { get; }

    void ShowBanner(BannerEvents i_Channel);

    void HideBanner();

    void DestroyBanner();

    void LoadInterstitial();

    void ShowInterstitial(InterstitialEvents i_Channel);

    void ShowRewardVideo(RewardVideoEvents i_Channel);

    /// <summary>Raises the failure event of the format's current (or a new) request, for the test buttons.</summary>
    void SimulateFailure(eAdFormat i_Format);

    /// <summary>The player closed the interstitial screen.</summary>
    void InterstitialDismissed();

    /// <summary>The rewarded video played to its end: the reward is earned.</summary>
    void RewardVideoCompleted();

    /// <summary>The player closed the rewarded-video screen.</summary>
    void RewardVideoDismissed();
}
