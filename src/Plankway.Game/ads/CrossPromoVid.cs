using Plankway.Engine.Core;
using Plankway.Engine.Media;
using Plankway.Engine.Tweening;
using Plankway.Engine.Ui;
using TarvelSDKSlim.GameManagerV1;
using TarvelSDKSlim.MenuManagerV1;

namespace TarvelSDKSlim;

/// <summary>
/// The cross-promotion window shown between levels: a video of another game of the studio, a promotional
/// line, a play button that opens its store page and a close button. From the second launch it shows at every
/// level load until the player closes it; after a close (and on the first launch) it comes back only after
/// <see cref="ShowGameOverCountdown"/> final losses or <see cref="ShowGameWonCountdown"/> wins. Starting a
/// level hides it. It sits on the framework's persistent object, so its counters live through level reloads;
/// it follows the level events while hidden too, from its creation to its destruction.
/// </summary>
public class CrossPromoVid : Behaviour
{
    public const float k_SlideSeconds = 0.25f;

    public Button? m_PlayBtn;
    public Button? m_CloseBtn;
    public RectLayout? m_Parent;
    public Text? m_Promotext;
    public string[] m_PromoTexts = [];
    public VideoPlayer? m_VideoPlayer;
    public AdConfiguration[] m_AdConfigs = [];
    public int ShowGameOverCountdown = 3;
    public int ShowGameWonCountdown = 3;
    public bool ShowOnFirstLaunch;

    [NonSerialized]
    private int m_GameOverCounter;

    [NonSerialized]
    private int m_GameWonCounter;

    [NonSerialized]
    private bool m_StartCounters;

    [NonSerialized]
    private AdConfiguration? m_CurrentAd;

    [NonSerialized]
    private GameManagerTarvel? m_GameManager;

    [NonSerialized]
    private bool m_Bound;

    [NonSerialized]
    private GameManagerBase.LevelEvent? m_OnStarted;

    [NonSerialized]
    private GameManagerBase.LevelEvent? m_OnLoaded;

    [NonSerialized]
    private GameManagerBase.LevelEvent? m_OnFailedNoContinue;

    [NonSerialized]
    private GameManagerBase.LevelEvent? m_OnCompleted;

    [NonSerialized]
    private Canvas? m_Canvas;

    [NonSerialized]
    private Action? m_PlayStep;

    [NonSerialized]
    private Action? m_CloseStep;

    public int GameOverCounter => m_GameOverCounter;

    public int GameWonCounter => m_GameWonCounter;

    /// <summary>True after the player closed the window, until it shows again.</summary>
    public bool StartCounters => m_StartCounters;

    /// <summary>The promoted game the window shows now.</summary>
    public AdConfiguration? CurrentAd => m_CurrentAd;

    public bool IsShown => SceneObject.ActiveSelf;

    private bool HasContent => m_AdConfigs is { Length: > 0 } && m_PromoTexts is { Length: > 0 };

    private int SlideId => m_Parent == null ? 0 : m_Parent.SceneObject.InstanceId;

    /// <summary>The play button (and a tap on the video): the promoted game's store page, logged.</summary>
    public void OnPlayClicked()
    {
        if (m_CurrentAd != null)
        {
            Utils.OpenCrossPromoUrlStore(m_CurrentAd.AndroidAppID, m_CurrentAd.IOSAppID);
        }
    }

    /// <summary>The close button: the counters start again from 0 and the window hides.</summary>
    public void OnCloseClicked()
    {
        m_GameOverCounter = 0;
        m_GameWonCounter = 0;
        m_StartCounters = true;
        SceneObject.SetActive(false);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        m_GameManager = Scenes.FindFirst<GameManagerTarvel>(includeInactive: true);
        m_CloseStep ??= OnCloseClicked;
        m_CloseBtn?.Clicked.AddListener(m_CloseStep);
        if (m_GameManager == null)
        {
            return;
        }

        m_OnStarted ??= Hide;
        m_OnLoaded ??= LevelLoadedCheck;
        m_OnFailedNoContinue ??= CountLoss;
        m_OnCompleted ??= CountWin;
        GameManagerBase.OnLevelStarted += m_OnStarted;
        GameManagerBase.OnLevelLoaded += m_OnLoaded;
        GameManagerBase.OnLevelFailedNoContinue += m_OnFailedNoContinue;
        GameManagerBase.OnLevelCompleted += m_OnCompleted;
        m_Bound = true;
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (ShowOnFirstLaunch)
        {
            SetShown(true);
            return;
        }

        var launches = LaunchCount;
        if (launches == 1)
        {
            SetShown(false);
        }
        else if (launches >= 2)
        {
            SetShown(true);
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();

        // Nothing to promote: the window stays hidden rather than show an empty card.
        if (!HasContent)
        {
            SceneObject.SetActive(false);
            return;
        }

        m_CurrentAd = m_AdConfigs[RandomGen.Range(0, m_AdConfigs.Length)];
        if (m_Promotext != null)
        {
            m_Promotext.Value = m_PromoTexts[RandomGen.Range(0, m_PromoTexts.Length)];
        }

        if (m_VideoPlayer != null)
        {
            m_VideoPlayer.Clip = m_CurrentAd.VideoClip;
        }

        m_PlayStep ??= OnPlayClicked;
        var videoButton = m_VideoPlayer?.GetComponent<Button>();
        m_PlayBtn?.Clicked.RemoveAllListeners();
        videoButton?.Clicked.RemoveAllListeners();
        m_PlayBtn?.Clicked.AddListener(m_PlayStep);
        videoButton?.Clicked.AddListener(m_PlayStep);
    }

    protected override void OnFrame()
    {
        base.OnFrame();

        // A menu screen (settings, pause) opened over the level: the card steps aside until it closes,
        // keeping its place and its counters.
        var menuOpen = !MenuManagerBase.IsInstanceNull && MenuManagerBase.Instance.OpenedScreens.Count > 0;
        m_Canvas ??= GetComponentInParent<Canvas>();
        if (m_Canvas != null && m_Canvas.Enabled == menuOpen)
        {
            m_Canvas.Enabled = !menuOpen;
        }
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (m_Canvas != null)
        {
            m_Canvas.Enabled = true;
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (m_CloseStep != null)
        {
            m_CloseBtn?.Clicked.RemoveListener(m_CloseStep);
        }

        if (!m_Bound)
        {
            return;
        }

        GameManagerBase.OnLevelStarted -= m_OnStarted;
        GameManagerBase.OnLevelLoaded -= m_OnLoaded;
        GameManagerBase.OnLevelFailedNoContinue -= m_OnFailedNoContinue;
        GameManagerBase.OnLevelCompleted -= m_OnCompleted;
        m_Bound = false;
    }

    private static int LaunchCount => Managers.IsInstanceNull ? StorageManager.Instance.GameLaunchCount : Managers.Instance.Storage.GameLaunchCount;

    private void LevelLoadedCheck()
    {
        if ((!m_StartCounters && LaunchCount != 1) || m_GameOverCounter >= ShowGameOverCountdown || m_GameWonCounter >= ShowGameWonCountdown)
        {
            Show();
        }
    }

    /// <summary>Shows the window with the counters reset, sliding it in unless a slide is running already.</summary>
    internal void Show()
    {
        m_GameOverCounter = 0;
        m_GameWonCounter = 0;
        m_StartCounters = false;
        if (!SetShown(true))
        {
            return;
        }

        if (m_Parent == null || Tweens.IsTweeningById(SlideId))
        {
            return;
        }

        // Slides in from the mirrored side to where the card stands now, on unscaled time. A kill (a game or
        // level reset kills every tween) snaps the card to that place instead of leaving it part-way, so the
        // next show starts from the right place too.
        var parent = m_Parent;
        var target = parent.AnchoredPosition.X;
        parent.AnchoredPosition = parent.AnchoredPosition with { X = -target };
        Tweens.To(parent, () => parent.AnchoredPosition.X, x => parent.AnchoredPosition = parent.AnchoredPosition with { X = x }, target, k_SlideSeconds)
            .SetId(SlideId)
            .SetUpdate(true)
            .OnKill(() =>
            {
                if (parent != null && !parent.IsDestroyed)
                {
                    parent.AnchoredPosition = parent.AnchoredPosition with { X = target };
                }
            });
    }

    private void Hide() => SceneObject.SetActive(false);

    /// <summary>Shows or hides the window; with nothing to promote it stays hidden. Answers whether it is shown.</summary>
    private bool SetShown(bool i_Shown)
    {
        var shown = i_Shown && HasContent;
        SceneObject.SetActive(shown);
        return shown;
    }

    private void CountLoss() => m_GameOverCounter++;

    private void CountWin() => m_GameWonCounter++;
}
