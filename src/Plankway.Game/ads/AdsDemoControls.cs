using Plankway.Engine.Core;
using Plankway.Engine.Ui;

namespace TarvelSDKSlim;

/// <summary>
/// A tester's handles on the network behind the facade: the banner is shown from the first frame, B shows or
/// hides it, I shows an interstitial and V a rewarded video; the banner placeholder's caption follows the
/// panel's height. Without a network behind the facade it does nothing at all.
/// </summary>
public class AdsDemoControls : Behaviour
{
    public const string k_DemoPlacement = "Demo";

    /// <summary>The caption of the banner placeholder, scaled with the strip.</summary>
    public Text? BannerCaption;

    [NonSerialized]
    private AdsBannerBgPanel.StateUpdatedListener? m_PanelListener;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        m_PanelListener ??= OnPanelUpdated;
        AdsBannerBgPanel.StateUpdatedListeners += m_PanelListener;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        AdsBannerBgPanel.StateUpdatedListeners -= m_PanelListener;
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (AdsManager.Network is { IsBannerShown: false })
        {
            AdsManager.Instance.ShowBanner(k_DemoPlacement);
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        var network = AdsManager.Network;
        if (network is null)
        {
            return;
        }

        if (PlayerInput.KeyDown(Key.B))
        {
            if (network.IsBannerShown)
            {
                AdsManager.Instance.HideBanner();
            }
            else
            {
                AdsManager.Instance.ShowBanner(k_DemoPlacement);
            }
        }

        if (PlayerInput.KeyDown(Key.I))
        {
            AdsManager.Instance.ShowInterstitial(k_DemoPlacement, null, null);
        }

        if (PlayerInput.KeyDown(Key.V))
        {
            AdsManager.Instance.ShowRewardVideo(k_DemoPlacement, null, null, null);
        }
    }

    private void OnPanelUpdated(AdsBannerBgPanel i_Panel)
    {
        if (BannerCaption != null && i_Panel.m_Rect != null)
        {
            BannerCaption.FontSize = MathF.Max(10f, i_Panel.m_Rect.Size.Y * 0.42f);
        }
    }
}
