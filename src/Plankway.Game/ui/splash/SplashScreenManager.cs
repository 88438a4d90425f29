using Plankway.Engine;
using Plankway.Engine.Tweening;
using Plankway.Engine.Ui;

namespace TarvelSDKSlim;

/// <summary>
/// Covers the start of the game with the logo on a background and fades both out on a fixed timeline:
/// the start callback at 0.025 s, the logo fade after its delay, then the background fade; the splash counts as
/// finished halfway through the background fade, and the canvas hides when the timeline ends or is killed.
/// </summary>
public class SplashScreenManager : Singleton<SplashScreenManager>
{
    public const string BackgroundName = "SplashBackground";
    public const string LogoName = "SplashLogo";

    private const float k_Lead = 0.025f;

    [NonSerialized]
    public Action OnSplashScreenShownStart = static () => { };

    [NonSerialized]
    public Action OnSplashScreenShownFinished = static () => { };

    public bool ShowSplash;

    public bool ShowSplashOnEditor;

    public bool IsFinished = true;

    public float LogoFadeDuration = 1.75f;

    public float LogoFadeDelay = 1f;

    public float BackgroundFadeDuration = 1.25f;

    public float BackgroundFadeDelay;

    public Canvas? m_SplashCanvas;

    public Image? m_SplashBackground;

    public Image? m_SplashLogo;

    [NonSerialized]
    private Sequence? m_Timeline;

    [NonSerialized]
    private bool m_FinishDone;

    /// <summary>The running timeline, or null when no splash is showing.</summary>
    public Sequence? Timeline => m_Timeline is { IsActive: true } t ? t : null;

    protected override void OnAwakeEvent()
    {
        base.OnAwakeEvent();
        FillRefs();
        // A desktop run is a device build: the editor switch never applies.
        if (ShowSplash)
        {
            Show();
        }
    }

    /// <summary>Fills the references left unset: the first canvas below, and the two images by name.</summary>
    public void FillRefs()
    {
        m_SplashCanvas ??= GetComponentInChildren<Canvas>(includeInactive: true);
        m_SplashBackground ??= Node.FindDeepChild<Image>(BackgroundName);
        m_SplashLogo ??= Node.FindDeepChild<Image>(LogoName);
    }

    private void Show()
    {
        IsFinished = false;
        m_FinishDone = false;
        m_SplashBackground?.SceneObject.SetActive(true);
        var timeline = Tweens.Sequence();
        timeline.AppendInterval(k_Lead);
        timeline.AppendCallback(() => OnSplashScreenShownStart());
        timeline.AppendInterval(LogoFadeDelay);
        if (m_SplashLogo != null)
        {
            timeline.Append(Fade(m_SplashLogo, LogoFadeDuration).OnComplete(static () => GC.Collect()));
        }

        timeline.AppendInterval(BackgroundFadeDelay);
        if (m_SplashBackground != null)
        {
            timeline.Append(Fade(m_SplashBackground, BackgroundFadeDuration));
        }

        var finishedAt = LogoFadeDelay + LogoFadeDuration + BackgroundFadeDelay + (BackgroundFadeDuration * 0.5f);
        timeline.InsertCallback(finishedAt, () => IsFinished = true);
        timeline.OnComplete(Finish);
        timeline.OnKill(Finish);
        m_Timeline = timeline;
    }

    private static Tween Fade(Image i_Image, float i_Duration) =>
        Tweens.To(i_Image, static o => ((Image)o).Color.A, static (o, a) => ((Image)o).Color = ((Image)o).Color.WithAlpha(a), 0f, i_Duration);

    /// <summary>The end of the splash, whether it ran out or was cut short: hide the canvas and tell the listener.</summary>
    private void Finish()
    {
        if (m_FinishDone)
        {
            return;
        }

        m_FinishDone = true;

        // A splash cut short is over too: whoever waits on the flag must not wait for ever.
        IsFinished = true;
        if (m_SplashCanvas != null)
        {
            m_SplashCanvas.SceneObject.SetActive(false);
        }

        OnSplashScreenShownFinished();
    }
}
