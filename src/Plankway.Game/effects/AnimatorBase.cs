using Plankway.Engine.Core;
using Plankway.Engine.Tweening;
using TarvelSDKSlim.GameManagerV1;

namespace TarvelSDKSlim;

/// <summary>
/// Base of the small tween animators: each remembers one property's initial value, drives it towards an
/// end value with one tween (duration, ease, loops, relative mode, optional start offset and id), starts by
/// itself when enabled if told to, and snaps back to the initial value on a game reset while enabled.
/// </summary>
public abstract class AnimatorBase : Behaviour
{
    /// <summary>The <see cref="Id"/> value that gives the tween no id.</summary>
    public const int k_NoId = -9999;

    public int Id = k_NoId;

    [NonSerialized]
    protected bool m_IsPlaying;

    public bool PlayOnEnable;

    /// <summary>The end value is an offset from the value at the tween's start.</summary>
    public bool IsRelative;

    /// <summary>Draw <see cref="StartTime"/> at random at creation, so that copies do not move in step.</summary>
    public bool RandomStartTime;

    /// <summary>Fraction of <see cref="Duration"/> at which the tween begins (0 to 1).</summary>
    public float StartTime;

    /// <summary>Seconds of one loop.</summary>
    public float Duration = 1f;

    public Ease Ease = Ease.Linear;

    public LoopType LoopType = LoopType.Restart;

    /// <summary>When the tween advances; only <see cref="Scaler"/> applies it.</summary>
    public TweenUpdatePhase UpdateType = TweenUpdatePhase.Normal;

    /// <summary>With <see cref="UpdateType"/>: the tween ignores the time scale. Only <see cref="Scaler"/> applies it.</summary>
    public bool UpdateFrameIndependant;

    /// <summary>Number of loops; −1 loops for ever.</summary>
    public int LoopCount = -1;

    /// <summary>
    /// The tween made by the last start. A handle rather than the tween itself: tweens are pooled, and a plain
    /// reference kept after this one ended would reach (and move) whatever tween reuses the object.
    /// </summary>
    [NonSerialized]
    public TweenRef Tween;

    // The enabled animators, in the order they were enabled, and the one game-reset handler that resets them.
    // Every animator takes part in the reset as if it had subscribed itself; sharing one subscription means
    // that a coin switched off or a pickup taken does not rebuild the event's handler list (and make garbage).
    // The subscription lasts from the first animator switched on to the last such animator destroyed (a scene
    // unload destroys them all), not to the last one switched off: taking the level's last spinning coin would
    // otherwise rebuild the handler list in play.
    private static readonly RunLocal<List<AnimatorBase>> s_Enabled = new(static () => new List<AnimatorBase>(256));
    private static readonly RunLocal<List<AnimatorBase>> s_Resetting = new(static () => new List<AnimatorBase>(256));
    private static readonly GameManagerBase.GameEvent s_ResetAll = ResetAllEnabled;
    private static readonly RunLocal<int> s_Subscribers = new();

    [NonSerialized]
    private bool m_Subscribed;

    /// <summary>Whether the animation is running (set by a start, cleared by a stop or a reset).</summary>
    public bool IsPlaying => m_IsPlaying;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (RandomStartTime)
        {
            StartTime = RandomGen.Value;
        }
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        SetRestartAction();
    }

    /// <summary>A hook for a derived animator that needs to hang a restart on something; empty here.</summary>
    public virtual void SetRestartAction()
    {
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (!m_Subscribed)
        {
            m_Subscribed = true;
            if (s_Subscribers.Value++ == 0)
            {
                GameManagerBase.OnGameReset += s_ResetAll;
            }
        }

        s_Enabled.Value.Add(this);
        ResetValues();
        if (PlayOnEnable)
        {
            StartAnimation();
        }
    }

    protected override void OnDisabled()
    {
        s_Enabled.Value.Remove(this);
        StopAnimation();
        base.OnDisabled();
    }

    protected override void OnDestroyed()
    {
        if (m_Subscribed)
        {
            m_Subscribed = false;
            if (--s_Subscribers.Value == 0)
            {
                GameManagerBase.OnGameReset -= s_ResetAll;
            }
        }

        base.OnDestroyed();
    }

    /// <summary>Stops the animation and puts the property back to its initial value.</summary>
    public virtual void ResetValues()
    {
        m_IsPlaying = false;
        KillNodeTweens();
    }

    /// <summary>(Re)starts the animation.</summary>
    public virtual void StartAnimation()
    {
        KillNodeTweens();
        m_IsPlaying = true;
    }

    /// <summary>Stops the animation, leaving the property where the stop puts it.</summary>
    public virtual void StopAnimation()
    {
        m_IsPlaying = false;
        KillNodeTweens();
    }

    /// <summary>Gives the tween this animator's id, unless it has none.</summary>
    public virtual void SetId(Tween i_Tween)
    {
        ArgumentNullException.ThrowIfNull(i_Tween);
        if (Id != k_NoId)
        {
            i_Tween.SetId(Id);
        }
    }

    /// <summary>The last steps of every start: keep the handle, give the id, jump to the start offset.</summary>
    protected void Launch(Tween i_Tween)
    {
        ArgumentNullException.ThrowIfNull(i_Tween);
        Tween = i_Tween;
        SetId(i_Tween);
        if (StartTime > 0f && StartTime < 1f)
        {
            i_Tween.Goto(StartTime * Duration, andPlay: true);
        }
    }

    /// <summary>Animators enabled now (each is reset by a game reset).</summary>
    public static int EnabledCount => s_Enabled.Value.Count;

    private static void ResetAllEnabled()
    {
        // A reset may switch objects off (a completed tween's callback), so the list is walked as it stood.
        s_Resetting.Value.Clear();
        s_Resetting.Value.AddRange(s_Enabled.Value);
        foreach (var animator in s_Resetting.Value)
        {
            if (animator.IsActiveAndEnabled)
            {
                animator.ResetValues();
            }
        }

        s_Resetting.Value.Clear();
    }

    // Every tween on this object's node ends, completed first (one that loops for ever is only killed).
    private void KillNodeTweens()
    {
        if (Runtime.HasCurrent)
        {
            Tweens.KillTarget(Node, complete: true);
        }
    }
}
