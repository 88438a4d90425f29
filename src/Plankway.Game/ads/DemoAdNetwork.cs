/*
 * Plays an ad network's part using placeholders only, holding at most one current channel per ad
 * format. Each Show method keeps the channel it is given and raises events on it, and the handlers
 * of those events open the interstitial and rewarded screens. Those screens report back through
 * InterstitialDismissed, RewardVideoCompleted and RewardVideoDismissed, which raise the remaining
 * events on the kept channel. For interstitials and rewarded videos a null channel field means
 * nothing is showing, so the fields double as the state. Calls and events all pass through Log.
 */
using Plankway.Engine.Core;

namespace TarvelSDKSlim;

/// <summary>
/// The desktop's stand-in ad network (<c>--demo-ads</c>): every placement shows a placeholder of the ad canvas
/// so a tester can see where ads go, and every channel event is raised as a real network raises it:
/// banner shown / hidden / destroyed; interstitial after the 3-2-1 preview opened and shown, closed when its
/// close button is pressed; rewarded video opened, successful once its count-down has run out, closed with
/// whether the reward was earned. Every call and every event is one line in "ads.jsonl" in the data folder.
/// </summary>
public sealed class DemoAdNetwork : IAdNetwork
{
    public const string LogFileName = "ads.jsonl";
    public const string ServiceName = "demo-ads";

    /// <summary>The name of the placeholder strip under the banner panel.</summary>
    public const string BannerPlaceholderName = "Banner";

    /// <summary>
    /// Survives HideBanner, so a hidden banner can still be destroyed; only DestroyBanner clears
    /// it.
    /// </summary>
    private BannerEvents? m_Banner;
    private bool m_BannerShown;
    /// <summary>
    /// Set from the start of the preview, before the ad opens, until InterstitialDismissed;
    /// IsInterstitialLoaded is false for that whole time.
    /// </summary>
    private InterstitialEvents? m_Interstitial;
    private RewardVideoEvents? m_RewardVideo;
    private bool m_RewardEarned;

    public bool IsInterstitialLoaded => m_Interstitial is null;

    public bool IsRewardVideoLoaded => m_RewardVideo is null;

    public bool IsBannerShown => m_BannerShown;

    public bool IsInterstitialShowing => m_Interstitial is not null;

    public bool IsRewardVideoShowing => m_RewardVideo is not null;

    public void ShowBanner(BannerEvents i_Channel)
    {
        ArgumentNullException.ThrowIfNull(i_Channel);
        Log("call", "ShowBanner", i_Channel.PlacementId);
        // From here on the hidden and destroyed events go to this latest channel.
        m_Banner = i_Channel;
        m_BannerShown = true;
        SetBannerPlaceholder(true);
        Raise(i_Channel.PlacementId, "BannerEvents.OnShown", i_Channel.OnShown);
    }

    public void HideBanner()
    {
        Log("call", "HideBanner", m_Banner?.PlacementId);
        // The call is logged even when there is nothing to hide, but a banner already hidden gets
        // no second OnHidden.
        if (m_Banner is null || !m_BannerShown)
        {
            return;
        }

        m_BannerShown = false;
        SetBannerPlaceholder(false);
        Raise(m_Banner.PlacementId, "BannerEvents.OnHidden", m_Banner.OnHidden);
    }

    public void DestroyBanner()
    {
        Log("call", "DestroyBanner", m_Banner?.PlacementId);
        if (m_Banner is null)
        {
            return;
        }

        // A visible banner raises OnHidden and then OnDestroyed; one already hidden raises only
        // OnDestroyed.
        var banner = m_Banner;
        if (m_BannerShown)
        {
            m_BannerShown = false;
            SetBannerPlaceholder(false);
            Raise(banner.PlacementId, "BannerEvents.OnHidden", banner.OnHidden);
        }

        // Cleared before OnDestroyed is raised, so a handler that shows a new banner from that
        // event keeps its channel.
        m_Banner = null;
        Raise(banner.PlacementId, "BannerEvents.OnDestroyed", banner.OnDestroyed);
    }

    /// <summary>The stand-in always has an interstitial ready while none is showing.</summary>
    public void LoadInterstitial() => Log("call", "LoadInterstitial", null);

    public void ShowInterstitial(InterstitialEvents i_Channel)
    {
        ArgumentNullException.ThrowIfNull(i_Channel);
        Log("call", "ShowInterstitial", i_Channel.PlacementId);
        var preview = Scenes.FindFirst<AdsInterstitialPreview>();
        // A refused request fails on its own channel and leaves a running interstitial untouched.
        // Code 1 wins over code 2 when both causes apply.
        if (m_Interstitial is not null || preview is null)
        {
            var error = new IAdNetworkError(m_Interstitial is not null ? 1 : 2, m_Interstitial is not null ? "an interstitial is already showing" : "no ad canvas in the scene");
            RaiseFailure(i_Channel.PlacementId, "InterstitialEvents.OnShownFailed", error, i_Channel.OnShownFailed);
            return;
        }

        // Claimed before the preview starts, so a second request made during it is refused with
        // code 1.
        m_Interstitial = i_Channel;
        preview.Show(() =>
        {
            // The channel may have been dismissed or replaced while the preview ran; its opened
            // and shown events are then dropped.
            if (!ReferenceEquals(m_Interstitial, i_Channel))
            {
                return;
            }

            Raise(i_Channel.PlacementId, "InterstitialEvents.OnOpened", i_Channel.OnOpened);
            Raise(i_Channel.PlacementId, "InterstitialEvents.OnShownSuccess", i_Channel.OnShownSuccess);
        });
    }

    public void ShowRewardVideo(RewardVideoEvents i_Channel)
    {
        ArgumentNullException.ThrowIfNull(i_Channel);
        Log("call", "ShowRewardVideo", i_Channel.PlacementId);
        if (m_RewardVideo is not null)
        {
            RaiseFailure(i_Channel.PlacementId, "RewardVideoEvents.OnFailed", new IAdNetworkError(1, "a rewarded video is already showing"), i_Channel.OnFailed);
            return;
        }

        m_RewardVideo = i_Channel;
        // Reset before OnOpened, whose handlers start the count-down that leads to
        // RewardVideoCompleted.
        m_RewardEarned = false;
        Raise(i_Channel.PlacementId, "RewardVideoEvents.OnOpened", i_Channel.OnOpened);
    }

    /// <summary>
    /// Raises a failure without changing any state, so an ad on screen stays there. A banner uses
    /// its current channel, even a hidden one; the other formats get a new channel holding just the
    /// global handlers.
    /// </summary>
    public void SimulateFailure(eAdFormat i_Format)
    {
        Log("call", "SimulateFailure", i_Format.ToString());
        var error = new IAdNetworkError(3, "no fill (demo network)");
        switch (i_Format)
        {
            case eAdFormat.Banner:
                var banner = m_Banner ?? Request(AdsManager.BannerEventsGlobal);
                RaiseFailure(banner.PlacementId, "BannerEvents.OnFailed", error, banner.OnFailed);
                break;
            case eAdFormat.Interstitial:
                var interstitial = Request(AdsManager.InterstitialEventsGlobal);
                RaiseFailure(interstitial.PlacementId, "InterstitialEvents.OnShownFailed", error, interstitial.OnShownFailed);
                break;
            case eAdFormat.RewardVideo:
                var reward = Request(AdsManager.RewardVideoEventsGlobal);
                RaiseFailure(reward.PlacementId, "RewardVideoEvents.OnFailed", error, reward.OnFailed);
                break;
        }
    }

    public void InterstitialDismissed()
    {
        var channel = m_Interstitial;
        if (channel is null)
        {
            return;
        }

        m_Interstitial = null;
        Raise(channel.PlacementId, "InterstitialEvents.OnClosed", channel.OnClosed);
    }

    public void RewardVideoCompleted()
    {
        // Success is raised at most once per showing. The channel stays set afterwards, because
        // the screen remains open until the player closes it.
        if (m_RewardVideo is null || m_RewardEarned)
        {
            return;
        }

        m_RewardEarned = true;
        Raise(m_RewardVideo.PlacementId, "RewardVideoEvents.OnSuccess", m_RewardVideo.OnSuccess);
    }

    public void RewardVideoDismissed()
    {
        var channel = m_RewardVideo;
        if (channel is null)
        {
            return;
        }

        m_RewardVideo = null;
        // Copied before the reset, since OnClosed must carry it. Closing with 2 seconds left on
        // the count-down means RewardVideoCompleted never ran, so handlers get false.
        var earned = m_RewardEarned;
        m_RewardEarned = false;
        // Logged directly because Raise takes an action without arguments and cannot record the
        // success value.
        Log("event", "RewardVideoEvents.OnClosed", channel.PlacementId, earned);
        channel.OnClosed(earned);
    }

    /// <summary>
    /// Copies the global handlers into a new channel, so the test placement is never written to the
    /// global one. With no global channel the event is logged and reaches no handler.
    /// </summary>
    private static BannerEvents Request(BannerEvents? i_Global)
    {
        var channel = new BannerEvents();
        channel.ResetCallbacks(i_Global, null, null, null, null, AdsDebugButtons.k_TestPlacement);
        return channel;
    }

    private static InterstitialEvents Request(InterstitialEvents? i_Global)
    {
        var channel = new InterstitialEvents();
        channel.ResetCallbacks(i_Global, null, null, null, null, AdsDebugButtons.k_TestPlacement);
        return channel;
    }

    private static RewardVideoEvents Request(RewardVideoEvents? i_Global)
    {
        var channel = new RewardVideoEvents();
        channel.ResetCallbacks(i_Global, null, null, null, null, AdsDebugButtons.k_TestPlacement);
        return channel;
    }

    private static void SetBannerPlaceholder(bool i_Shown)
    {
        // Inactive panels are searched too. If the panel or its strip is missing nothing is drawn,
        // yet the banner state and events go on as usual.
        var panel = Scenes.FindFirst<AdsBannerBgPanel>(includeInactive: true);
        panel?.Node.FindDeepChild(BannerPlaceholderName)?.SceneObject.SetActive(i_Shown);
    }

    private static void Raise(string i_Placement, string i_Event, Action i_Raise)
    {
        // Logged before the handlers run, so events they raise in turn appear after this one in
        // the log.
        Log("event", i_Event, i_Placement);
        i_Raise();
    }

    private static void RaiseFailure(string i_Placement, string i_Event, IAdNetworkError i_Error, Action<IAdNetworkError> i_Raise)
    {
        Log("event", i_Event, i_Placement, null, i_Error);
        i_Raise(i_Error);
    }

    private static void Log(string i_Kind, string i_Name, string? i_Placement, bool? i_Success = null, IAdNetworkError? i_Error = null)
    {
        var parameters = new List<KeyValuePair<string, object?>>
        {
            new("kind", i_Kind),
            new("placement", i_Placement),
        };
        // Tests for a value, not for true, so an unearned reward is still written as false.
        // Placement is written even when null, while success and error appear only when given, the
        // latter as "3 : no fill (demo network)".
        if (i_Success.HasValue)
        {
            parameters.Add(new("success", i_Success.Value));
        }

        if (i_Error != null)
        {
            parameters.Add(new("error", i_Error.ToString()));
        }

        AnalyticsEventLog.Append(LogFileName, ServiceName, i_Name, parameters);
    }
}
