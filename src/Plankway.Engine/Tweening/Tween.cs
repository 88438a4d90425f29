namespace Plankway.Engine.Tweening;

/// <summary>
/// One running animation of a value (or, for a <see cref="Sequence"/>, of a timeline of them).
/// Tweens are pooled: once a tween has completed or been killed its object is reused for a later tween.
/// Do not keep using a reference after the tween ended; keep a <see cref="TweenRef"/> (or compare
/// <see cref="Version"/>) when a handle may outlive its tween.
/// </summary>
public abstract class Tween
{
    private const int k_NoId = int.MinValue;

    private float m_Position;
    private float m_DelayLeft;
    private bool m_Playing;
    private Action? m_OnComplete;
    private Action? m_OnKill;
    private Action? m_OnUpdate;
    private int m_Id = k_NoId;

    internal TweenEngine? Engine;
    internal Sequence? Parent;
    internal bool ChildCompleted;
    internal bool IsPooled;

    /// <summary>Bumps each time this object is reused for another tween.</summary>
    public int Version { get; private set; }

    /// <summary>True from creation until the tween completes or is killed.</summary>
    public bool IsActive { get; internal set; }

    /// <summary>True while the tween is alive and not paused.</summary>
    public bool IsPlaying => IsActive && m_Playing;

    /// <summary>The object this tween is bound to (found again by <see cref="Tweens.KillTarget"/>).</summary>
    public object? Target { get; internal set; }

    public bool HasId => m_Id != k_NoId;

    /// <summary>The id given with <see cref="SetId"/>; 0 when none was given (see <see cref="HasId"/>).</summary>
    public int Id => HasId ? m_Id : 0;

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; internal set; }

    public float Delay { get; private set; }

    /// <summary>Number of loops; −1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; }

    public TweenUpdatePhase UpdatePhase { get; private set; }

    public bool IgnoreTimeScale { get; private set; }

    public bool IsRelative { get; private set; }

    public bool IsInfinite => Loops < 0;

    /// <summary>Seconds played since the tween's start (after its delay), over all loops.</summary>
    public float Elapsed => m_Position;

    /// <summary>Length of all loops together; +∞ for a tween that loops for ever.</summary>
    public float TotalDuration => IsInfinite ? float.PositiveInfinity : Duration * Loops;

    /// <summary>Whether the start values have been read (at the first advance, go-to or completion).</summary>
    protected bool HasStarted { get; private set; }

    // ---- settings (chainable through TweenSettings) ----

    public Tween SetId(int id)
    {
        m_Id = id;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        RefreshIfStarted();
        return this;
    }

    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = loopType;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = MathF.Max(0f, seconds);
        if (!HasStarted)
        {
            m_DelayLeft = Delay;
        }
        return this;
    }

    public Tween SetUpdate(TweenUpdatePhase phase, bool ignoreTimeScale = false)
    {
        UpdatePhase = phase;
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    /// <summary>Makes the end value an offset from the value at the tween's start.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (IsRelative != relative)
        {
            IsRelative = relative;
            if (HasStarted)
            {
                ResolveEnd();
                RenderAt(m_Position);
            }
        }
        return this;
    }

    /// <summary>Runs once when the tween reaches its end or is killed with completion (before the kill callback).</summary>
    public Tween OnComplete(Action? callback)
    {
        m_OnComplete = callback;
        return this;
    }

    /// <summary>Runs once whenever the tween ends: after completing, or when killed early. Not run when the tween
    /// ends because its target was destroyed.</summary>
    public Tween OnKill(Action? callback)
    {
        m_OnKill = callback;
        return this;
    }

    /// <summary>Runs after every advance that changed the value.</summary>
    public Tween OnUpdate(Action? callback)
    {
        m_OnUpdate = callback;
        return this;
    }

    // ---- control ----

    public void Play()
    {
        if (IsActive)
        {
            m_Playing = true;
        }
    }

    public void Pause()
    {
        m_Playing = false;
    }

    /// <summary>
    /// Jumps to <paramref name="time"/> seconds into the tween (after its delay, over all loops) and
    /// plays on from there when <paramref name="andPlay"/>, else stays paused there. A time at or past
    /// the end of a finite tween completes it.
    /// </summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (!IsActive)
        {
            return;
        }
        m_DelayLeft = 0f;
        EnsureStarted();
        time = MathF.Max(0f, time);
        if (!IsInfinite && time >= TotalDuration)
        {
            Kill(complete: true);
            return;
        }
        m_Position = time;
        RenderAt(m_Position);
        m_Playing = andPlay;
    }

    /// <summary>
    /// Ends the tween. With <paramref name="complete"/> the property is first sent to its final value
    /// (the end of the last loop) and the completion callback runs; a tween that loops for ever is not
    /// completed, only killed.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (TweenTargets.IsGone(Target))
        {
            KillSilently();
            return;
        }
        if (complete && !IsInfinite)
        {
            Finish();
            return;
        }
        IsActive = false;
        m_Playing = false;
        m_OnKill?.Invoke();
        Engine?.NotifyEnded(this);
    }

    // ---- engine side ----

    internal void Activate(TweenEngine engine)
    {
        Engine = engine;
        IsActive = true;
        m_Playing = true;
    }

    /// <summary>Advances a top-level tween by <paramref name="dt"/> seconds.</summary>
    internal void Advance(float dt)
    {
        if (!IsActive || !m_Playing)
        {
            return;
        }
        if (TweenTargets.IsGone(Target))
        {
            KillSilently();
            return;
        }
        if (m_DelayLeft > 0f)
        {
            m_DelayLeft -= dt;
            if (m_DelayLeft > 0f)
            {
                return;
            }
            dt = -m_DelayLeft;
            m_DelayLeft = 0f;
        }
        EnsureStarted();
        m_Position += dt;
        if (!IsInfinite && m_Position >= TotalDuration)
        {
            Finish();
            return;
        }
        RenderAt(m_Position);
        m_OnUpdate?.Invoke();
    }

    /// <summary>Places a tween owned by a sequence at <paramref name="time"/> seconds of its own span
    /// (its delay included). Returns whether it has reached its end.</summary>
    internal void SeekAsChild(float time)
    {
        if (!IsActive)
        {
            return;
        }
        var local = time - Delay;
        if (local < 0f)
        {
            if (!HasStarted)
            {
                return;
            }
            local = 0f;
        }
        if (TweenTargets.IsGone(Target))
        {
            return;
        }
        EnsureStarted();
        var total = IsInfinite ? Duration : TotalDuration;
        var atEnd = local >= total;
        m_Position = MathF.Min(local, total);
        if (atEnd)
        {
            RenderFinal();
        }
        else
        {
            RenderAt(m_Position);
            ChildCompleted = false;
        }
        m_OnUpdate?.Invoke();
        if (atEnd && !ChildCompleted)
        {
            ChildCompleted = true;
            m_OnComplete?.Invoke();
        }
    }

    /// <summary>The span a child takes in a sequence: its delay and one pass of all its loops.</summary>
    internal float ChildSpan => Delay + (IsInfinite ? Duration : TotalDuration);

    internal void EnsureStarted()
    {
        if (!HasStarted)
        {
            HasStarted = true;
            Startup();
            ResolveEnd();
        }
    }

    internal void ResetForReuse()
    {
        OnRecycle();
        Version++;
        Engine = null;
        Parent = null;
        ChildCompleted = false;
        IsActive = false;
        m_Playing = false;
        Target = null;
        m_Id = k_NoId;
        Duration = 0f;
        Delay = 0f;
        m_DelayLeft = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Ease.Linear;
        UpdatePhase = TweenUpdatePhase.Normal;
        IgnoreTimeScale = false;
        IsRelative = false;
        m_Position = 0f;
        HasStarted = false;
        m_OnComplete = null;
        m_OnKill = null;
        m_OnUpdate = null;
    }

    internal void KillSilently()
    {
        IsActive = false;
        m_Playing = false;
        Engine?.NotifyEnded(this);
    }

    private void Finish()
    {
        EnsureStarted();
        m_Position = TotalDuration;
        RenderFinal();
        IsActive = false;
        m_Playing = false;
        m_OnUpdate?.Invoke();
        m_OnComplete?.Invoke();
        m_OnKill?.Invoke();
        Engine?.NotifyEnded(this);
    }

    private void RefreshIfStarted()
    {
        if (HasStarted && IsActive)
        {
            RenderAt(m_Position);
        }
    }

    /// <summary>Shows the value at <paramref name="position"/> seconds over all loops.</summary>
    internal virtual void RenderAt(float position)
    {
        if (Duration <= 0f)
        {
            RenderFinal();
            return;
        }
        var loop = (int)(position / Duration);
        var fraction = (position - loop * Duration) / Duration;
        if (!IsInfinite && loop >= Loops)
        {
            loop = Loops - 1;
            fraction = 1f;
        }
        RenderLoop(loop, fraction);
    }

    /// <summary>Shows the value at the end of the last loop (of the first loop, for an endless tween).</summary>
    internal virtual void RenderFinal() => RenderLoop(IsInfinite ? 0 : Loops - 1, 1f);

    private void RenderLoop(int loop, float fraction)
    {
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            fraction = 1f - fraction;
        }
        var eased = Easing.Evaluate(Ease, fraction);
        Apply(LoopType == LoopType.Incremental ? loop + eased : eased);
    }

    /// <summary>Reads the start values of the animated property.</summary>
    protected abstract void Startup();

    /// <summary>Turns the end value given into the one used (relative mode, for instance).</summary>
    protected abstract void ResolveEnd();

    /// <summary>Writes the property at <paramref name="progress"/>: 0 is the start value, 1 the end
    /// value, 2 the end of a second incremental loop.</summary>
    protected abstract void Apply(float progress);

    /// <summary>Drops references held by the concrete tween before it goes back to the pool.</summary>
    protected virtual void OnRecycle()
    {
    }
}
