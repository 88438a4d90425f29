using System.Collections;
using System.Globalization;
using Plankway.Engine.Core;
using Plankway.Engine.Ui;

namespace TarvelSDKSlim;

/// <summary>
/// Full-screen placeholders standing in for interstitial and rewarded-video ads. They open when the global
/// channel of a network behind the facade reports an ad opened; without a network nothing opens them.
/// The rewarded placeholder counts down and only then earns the reward; closing either tells the network.
/// </summary>
public class AdsScreensDummy : Behaviour
{
    public SceneObject? InterstitialScreen;
    public SceneObject? RewardVideoScreen;
    public Button? InterstitialScreenCloseButton;
    public Button? RewardVideoScreenCloseButton;

    /// <summary>Shows the rewarded placeholder's count-down and then that the reward is earned.</summary>
    public Text? RewardVideoCountText;

    /// <summary>How long the rewarded placeholder "plays" before the reward is earned.</summary>
    public int RewardVideoSeconds = 5;

    [NonSerialized]
    private InterstitialEvents? m_InterstitialChannel;

    [NonSerialized]
    private RewardVideoEvents? m_RewardVideoChannel;

    [NonSerialized]
    private InterstitialEvents.InterstitialOpen? m_InterstitialOpenHandler;

    [NonSerialized]
    private RewardVideoEvents.RewardVideoOpen? m_RewardVideoOpenHandler;

    [NonSerialized]
    private Routine? m_RewardCountDown;

    /// <summary>Whether the rewarded placeholder has played to its end since it opened.</summary>
    public bool IsRewardEarned { get; private set; }

    /// <summary>Opens the interstitial placeholder for the network's ad; without a network there is no ad to stand in for.</summary>
    public void OnInterstitialOpened(string i_Placement)
    {
        if (AdsManager.Network is null)
        {
            return;
        }

        InterstitialScreen?.SetActive(true);
    }

    /// <summary>Opens the rewarded placeholder and starts its count-down; without a network it does nothing.</summary>
    public void OnRewardVideoOpened(string i_Placement)
    {
        if (AdsManager.Network is null)
        {
            return;
        }

        IsRewardEarned = false;
        RewardVideoScreen?.SetActive(true);
        StopRoutine(m_RewardCountDown);
        m_RewardCountDown = StartRoutine(RewardCountDown());
    }

    public void interstitialClosedButtonClick()
    {
        if (InterstitialScreen == null || !InterstitialScreen.ActiveSelf)
        {
            return;
        }

        InterstitialScreen.SetActive(false);
        AdsManager.Network?.InterstitialDismissed();
    }

    public void rewardVideoClosedButtonClick()
    {
        if (RewardVideoScreen == null || !RewardVideoScreen.ActiveSelf)
        {
            return;
        }

        StopRoutine(m_RewardCountDown);
        m_RewardCountDown = null;
        RewardVideoScreen.SetActive(false);
        AdsManager.Network?.RewardVideoDismissed();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        m_InterstitialChannel = AdsManager.InterstitialEventsGlobal;
        if (m_InterstitialChannel != null)
        {
            m_InterstitialOpenHandler ??= OnInterstitialOpened;
            m_InterstitialChannel.OpenEvent += m_InterstitialOpenHandler;
        }

        m_RewardVideoChannel = AdsManager.RewardVideoEventsGlobal;
        if (m_RewardVideoChannel != null)
        {
            m_RewardVideoOpenHandler ??= OnRewardVideoOpened;
            m_RewardVideoChannel.OpenEvent += m_RewardVideoOpenHandler;
        }
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (m_InterstitialChannel != null)
        {
            m_InterstitialChannel.OpenEvent -= m_InterstitialOpenHandler;
            m_InterstitialChannel = null;
        }

        if (m_RewardVideoChannel != null)
        {
            m_RewardVideoChannel.OpenEvent -= m_RewardVideoOpenHandler;
            m_RewardVideoChannel = null;
        }
    }

    private IEnumerator RewardCountDown()
    {
        // Unscaled: an ad keeps playing whatever the game's time scale.
        for (var left = RewardVideoSeconds; left > 0; left--)
        {
            SetRewardText(string.Format(CultureInfo.InvariantCulture, "Reward in {0}", left));
            yield return new WaitUnscaledSeconds(1f);
        }

        m_RewardCountDown = null;
        IsRewardEarned = true;
        SetRewardText("Reward earned!");
        AdsManager.Network?.RewardVideoCompleted();
    }

    private void SetRewardText(string i_Text)
    {
        if (RewardVideoCountText != null)
        {
            RewardVideoCountText.Value = i_Text;
        }
    }
}
