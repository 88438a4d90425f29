namespace Plankway.Engine.Tweening;

/// <summary>
/// The list of live tweens of one runtime, their pools and the kill rules. Tweens that end are taken out
/// of the list (and back to their pool) between update passes, never while a pass walks the list.
/// </summary>
internal sealed class TweenEngine
{
    private readonly List<Tween> m_Tweens = new(64);
    private readonly Dictionary<Type, Stack<Tween>> m_Pools = new();
    private readonly Dictionary<Type, int> m_Made = new();
    private int m_MadeInAll;
    private int m_Updating;
    private bool m_NeedsCompaction;

    /// <summary>Live top-level tweens (sequence children are not counted).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < m_Tweens.Count; i++)
            {
                var t = m_Tweens[i];
                if (t.IsActive && t.Parent is null)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>Tween objects waiting in the pools.</summary>
    public int PooledCount
    {
        get
        {
            var n = 0;
            foreach (var pool in m_Pools.Values)
            {
                n += pool.Count;
            }
            return n;
        }
    }

    public T Spawn<T>() where T : Tween, new()
    {
        var tween = m_Pools.TryGetValue(typeof(T), out var pool) && pool.Count > 0 ? (T)pool.Pop() : Make<T>();
        tween.IsPooled = false;
        tween.Activate(this);
        m_Tweens.Add(tween);
        return tween;
    }

    /// <summary>
    /// A new tween object. Its pool gets room for it now, along with every other tween of its kind made so far, so
    /// that giving them back when they end (in play, often in a burst of completions) never grows the pool; the
    /// live list likewise has room for every tween there is.
    /// </summary>
    private T Make<T>() where T : Tween, new()
    {
        var made = m_Made.GetValueOrDefault(typeof(T)) + 1;
        m_Made[typeof(T)] = made;
        PoolFor(typeof(T)).EnsureCapacity(made);
        m_Tweens.EnsureCapacity(++m_MadeInAll);
        return new T();
    }

    /// <summary>Fills the pool of <typeparamref name="T"/> with <paramref name="count"/> spare tweens.</summary>
    public void Warm<T>(int count) where T : Tween, new()
    {
        var pool = PoolFor(typeof(T));
        while (pool.Count < count)
        {
            var spare = Make<T>();
            spare.IsPooled = true;
            pool.Push(spare);
        }
    }

    public Tweener<T> To<T>(Func<T> get, Action<T> set, T end, float duration, object? target) where T : struct
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        TweenValueOps<T>.Require();
        var tween = Spawn<Tweener<T>>();
        tween.Setup(get, set, end, duration);
        tween.Target = target;
        ApplyAtOnceIfInstant(tween);
        return tween;
    }

    public Tweener<T> To<T>(object target, Func<object, T> get, Action<object, T> set, T end, float duration) where T : struct
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        TweenValueOps<T>.Require();
        var tween = Spawn<Tweener<T>>();
        tween.Setup(target, get, set, end, duration);
        ApplyAtOnceIfInstant(tween);
        return tween;
    }

    public Sequence NewSequence() => Spawn<Sequence>();

    /// <summary>A tween of zero length shows its end value at once; it completes (callbacks and all) at the
    /// next advance, so the caller can still configure it.</summary>
    public static void ApplyAtOnceIfInstant(Tween tween)
    {
        if (tween.Duration <= 0f)
        {
            tween.EnsureStarted();
            tween.RenderFinal();
        }
    }

    public void Update(TweenUpdatePhase phase, float dt, float unscaledDt)
    {
        Compact();
        m_Updating++;
        try
        {
            var count = m_Tweens.Count;
            for (var i = 0; i < count; i++)
            {
                var t = m_Tweens[i];
                if (t.UpdatePhase == phase && t.Parent is null)
                {
                    t.Advance(t.IgnoreTimeScale ? unscaledDt : dt);
                }
            }
        }
        finally
        {
            m_Updating--;
        }
        Compact();
    }

    public void Kill(Tween? tween, bool complete)
    {
        tween?.Kill(complete);
    }

    public int KillTarget(object? target, bool complete)
    {
        if (target is null)
        {
            return 0;
        }
        var killed = 0;
        var count = m_Tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = m_Tweens[i];
            if (!t.IsActive || t.Parent is not null)
            {
                continue;
            }
            if (ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                killed++;
            }
            else if (t is Sequence s)
            {
                s.KillChildrenFor(target);
            }
        }
        return killed;
    }

    public int KillById(int id, bool complete)
    {
        var killed = 0;
        var count = m_Tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = m_Tweens[i];
            if (t.IsActive && t.Parent is null && t.HasId && t.Id == id)
            {
                t.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    public int KillAll(bool complete, ReadOnlySpan<int> exceptIds)
    {
        var killed = 0;
        var count = m_Tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = m_Tweens[i];
            if (!t.IsActive || t.Parent is not null)
            {
                continue;
            }
            if (t.HasId && exceptIds.Contains(t.Id))
            {
                continue;
            }
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public bool IsTweening(object? target)
    {
        if (target is null)
        {
            return false;
        }
        for (var i = 0; i < m_Tweens.Count; i++)
        {
            var t = m_Tweens[i];
            if (!t.IsActive || t.Parent is not null)
            {
                continue;
            }
            if (ReferenceEquals(t.Target, target) || (t is Sequence s && s.HasChildFor(target)))
            {
                return true;
            }
        }
        return false;
    }

    public bool IsTweeningById(int id)
    {
        for (var i = 0; i < m_Tweens.Count; i++)
        {
            var t = m_Tweens[i];
            if (t.IsActive && t.Parent is null && t.HasId && t.Id == id)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Ends, quietly, every tween whose target object has been destroyed (paused and manual tweens
    /// included, which would otherwise keep it referenced).</summary>
    public int KillGoneTargets()
    {
        var killed = 0;
        var count = m_Tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = m_Tweens[i];
            if (t.IsActive && t.Parent is null && TweenTargets.IsGone(t.Target))
            {
                t.KillSilently();
                killed++;
            }
        }
        Compact();
        return killed;
    }

    /// <summary>Kills every tween without completion and empties the list (scene or runtime shutdown).</summary>
    public void Clear()
    {
        KillAll(false, ReadOnlySpan<int>.Empty);
        Compact();
    }

    internal void NotifyEnded(Tween tween) => m_NeedsCompaction = true;

    internal void NotifyAdopted() => m_NeedsCompaction = true;

    internal void Recycle(Tween tween)
    {
        if (tween.IsPooled)
        {
            return;
        }
        tween.ResetForReuse();
        tween.IsPooled = true;
        PoolFor(tween.GetType()).Push(tween);
    }

    private Stack<Tween> PoolFor(Type type)
    {
        if (!m_Pools.TryGetValue(type, out var pool))
        {
            pool = new Stack<Tween>(16);
            m_Pools.Add(type, pool);
        }
        return pool;
    }

    private void Compact()
    {
        if (!m_NeedsCompaction || m_Updating > 0)
        {
            return;
        }
        m_NeedsCompaction = false;
        var write = 0;
        for (var read = 0; read < m_Tweens.Count; read++)
        {
            var t = m_Tweens[read];
            if (t.Parent is not null || t.IsPooled)
            {
                continue; // owned by a sequence now, or already given back with its sequence
            }
            if (!t.IsActive)
            {
                Recycle(t);
                continue;
            }
            m_Tweens[write++] = t;
        }
        m_Tweens.RemoveRange(write, m_Tweens.Count - write);
    }
}
