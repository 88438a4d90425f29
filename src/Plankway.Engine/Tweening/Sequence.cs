/*
 * Plays child tweens and callbacks from one list of entries sorted by start time. The building
 * methods add entries, move a cursor and keep Duration at the latest end. The base Tween drives
 * playback through RenderAt and RenderFinal, which pick a loop and a time within it;
 * RenderLoopLocal handles the change of loop, and RenderLocal seeks the children and runs the
 * callbacks. The last rendered loop and time are remembered, because they decide the direction of
 * travel and which callbacks are due.
 */
namespace Plankway.Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks played as one tween. Tweens placed in a sequence belong to
/// it: they no longer advance on their own and end with it.
/// </summary>
public sealed class Sequence : Tween
{
    /// <summary>
    /// Holds either a Child or a Callback. As a struct in a list it is changed by copying it,
    /// editing the copy and storing that back.
    /// </summary>
    private struct Entry
    {
        public float Time;
        public Tween? Child;
        public Action? Callback;
        public bool Fired;
    }

    private readonly List<Entry> m_Entries = new(8);
    private float m_Cursor;
    private float m_LastStart;
    /// <summary>
    /// Starts below any timeline time, so the first render counts as forward.
    /// </summary>
    private float m_RenderedLocal = -1f;
    private int m_RenderedLoop;

    /// <summary>Places <paramref name="tween"/> at the current end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        // Insert throws before the cursor moves, so a rejected tween leaves it unchanged. The span
        // is measured here: set the child's delay and loops before appending it.
        var at = m_Cursor;
        Insert(at, tween);
        m_LastStart = at;
        m_Cursor = at + tween.ChildSpan;
        UpdateDuration();
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at the start of the last appended item, to run beside it.</summary>
    public Sequence Join(Tween tween)
    {
        // The cursor stays put: after appending 1 s and joining 3 s, Duration is 3 but the next
        // Append starts at 1.
        Insert(m_LastStart, tween);
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || !tween.IsActive || tween.Parent is not null || tween.Engine != Engine)
        {
            throw new InvalidOperationException("Only a live tween of the same runtime, not already in a sequence, can be placed in a sequence.");
        }
        // With a Parent set, the engine's passes skip the tween and its next compaction drops it
        // from the live list. From then on this sequence gives it back to the pool.
        tween.Parent = this;
        tween.Pause();
        Engine?.NotifyAdopted();
        AddEntry(new Entry { Time = MathF.Max(0f, time), Child = tween });
        UpdateDuration();
        return this;
    }

    /// <summary>Extends the timeline by <paramref name="seconds"/> of nothing.</summary>
    public Sequence AppendInterval(float seconds)
    {
        // A Join after an interval starts together with the interval.
        m_LastStart = m_Cursor;
        m_Cursor += MathF.Max(0f, seconds);
        UpdateDuration();
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(m_Cursor, callback);

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches <paramref name="time"/> seconds.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // The cursor and m_LastStart are untouched, so a later Join still lines up with the last
        // appended tween or interval.
        AddEntry(new Entry { Time = MathF.Max(0f, time), Callback = callback });
        UpdateDuration();
        return this;
    }

    internal int ChildCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < m_Entries.Count; i++)
            {
                if (m_Entries[i].Child is not null)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>Whether any live child is bound to <paramref name="target"/>.</summary>
    internal bool HasChildFor(object target)
    {
        for (var i = 0; i < m_Entries.Count; i++)
        {
            var child = m_Entries[i].Child;
            if (child is null || !child.IsActive)
            {
                continue;
            }
            if (ReferenceEquals(child.Target, target) || (child is Sequence s && s.HasChildFor(target)))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Kills (without completing) every child bound to <paramref name="target"/>.</summary>
    internal void KillChildrenFor(object target)
    {
        for (var i = 0; i < m_Entries.Count; i++)
        {
            var child = m_Entries[i].Child;
            if (child is null || !child.IsActive)
            {
                continue;
            }
            if (ReferenceEquals(child.Target, target))
            {
                // The entry stays in the list, so later items keep their times; RenderLocal passes
                // over inactive children.
                child.Kill();
            }
            else if (child is Sequence s)
            {
                s.KillChildrenFor(target);
            }
        }
    }

    internal override void RenderAt(float position)
    {
        var length = Duration;
        if (length <= 0f)
        {
            RenderFinal();
            return;
        }
        // With Duration 2 and 3 loops, position 5 gives loop 2 at 1 s; position 6 would give loop
        // 3 and is held at the end of loop 2.
        var loop = (int)(position / length);
        var local = position - loop * length;
        if (!IsInfinite && loop >= Loops)
        {
            loop = Loops - 1;
            local = length;
        }
        RenderLoopLocal(loop, local);
    }

    internal override void RenderFinal()
    {
        // After an even number of Yoyo loops the last one runs backward, so the final state is
        // timeline time 0.
        var loop = IsInfinite ? 0 : Loops - 1;
        RenderLoopLocal(loop, Duration);
    }

    private void RenderLoopLocal(int loop, float local)
    {
        if (loop != m_RenderedLoop)
        {
            // Close the loop that was left: whatever it still owed happens first.
            RenderLocal(IsBackward(m_RenderedLoop) ? 0f : Duration);
            // A callback run while closing the loop may have killed the sequence.
            if (!IsActive)
            {
                return;
            }
            RearmAll();
            m_RenderedLoop = loop;
            // Starting outside the timeline, on the side the loop comes from, gives its first
            // render the right direction.
            m_RenderedLocal = IsBackward(loop) ? Duration + 1f : -1f;
        }
        RenderLocal(IsBackward(loop) ? Duration - local : local);
    }

    private bool IsBackward(int loop) => LoopType == LoopType.Yoyo && (loop & 1) == 1;

    private void RenderLocal(float local)
    {
        var forward = local >= m_RenderedLocal;
        if (!forward)
        {
            for (var i = 0; i < m_Entries.Count; i++)
            {
                // Going back past a callback arms it again for the next forward pass; callbacks do
                // not run while going backward.
                if (m_Entries[i].Time > local && m_Entries[i].Fired)
                {
                    var e = m_Entries[i];
                    e.Fired = false;
                    m_Entries[i] = e;
                }
            }
        }
        m_RenderedLocal = local;
        var count = m_Entries.Count;
        for (var k = 0; k < count; k++)
        {
            // Going backward, the last entry comes first, so where children share a property the
            // earlier child writes last and its value stays.
            var i = forward ? k : count - 1 - k;
            var e = m_Entries[i];
            if (e.Callback is not null)
            {
                if (forward && !e.Fired && local >= e.Time)
                {
                    // Marked before the call, so a callback that seeks this sequence does not run
                    // itself again.
                    e.Fired = true;
                    m_Entries[i] = e;
                    e.Callback();
                }
            }
            else if (e.Child is not null)
            {
                var child = e.Child;
                // Going forward, a finished child is left alone, or it would keep overwriting
                // later children that animate the same property.
                if (!child.IsActive || (forward && child.ChildCompleted && local - e.Time >= child.ChildSpan))
                {
                    continue;
                }
                // The time is negative before the child's start: an unstarted child ignores it and
                // reads its start values only once reached, while a started one returns to its
                // start.
                child.SeekAsChild(local - e.Time);
            }
            if (!IsActive)
            {
                return;
            }
        }
    }

    private void RearmAll()
    {
        for (var i = 0; i < m_Entries.Count; i++)
        {
            var e = m_Entries[i];
            e.Fired = false;
            m_Entries[i] = e;
            if (e.Child is not null)
            {
                // Lets the child's completion callback run again in the new loop; its start values
                // are not read again.
                e.Child.ChildCompleted = false;
            }
        }
    }

    private void AddEntry(Entry entry)
    {
        var at = m_Entries.Count;
        // The strict comparison keeps entries of equal time in the order they were added.
        while (at > 0 && m_Entries[at - 1].Time > entry.Time)
        {
            at--;
        }
        m_Entries.Insert(at, entry);
    }

    private void UpdateDuration()
    {
        // The cursor counts too, because a trailing interval has no entry of its own.
        var end = m_Cursor;
        for (var i = 0; i < m_Entries.Count; i++)
        {
            var e = m_Entries[i];
            var entryEnd = e.Time + (e.Child?.ChildSpan ?? 0f);
            if (entryEnd > end)
            {
                end = entryEnd;
            }
        }
        Duration = end;
    }

    protected override void Startup()
    {
    }

    protected override void ResolveEnd()
    {
    }

    /// <summary>
    /// Not reached, since both render methods are overridden; the sequence's own Ease therefore has
    /// no effect.
    /// </summary>
    protected override void Apply(float progress)
    {
    }

    protected override void OnRecycle()
    {
        for (var i = 0; i < m_Entries.Count; i++)
        {
            var child = m_Entries[i].Child;
            if (child is not null)
            {
                // Children go back to the pool without their kill callbacks. ResetForReuse calls
                // this method before it clears Engine, which is needed here.
                child.IsActive = false;
                Engine?.Recycle(child);
            }
        }
        m_Entries.Clear();
        m_Cursor = 0f;
        m_LastStart = 0f;
        m_RenderedLocal = -1f;
        m_RenderedLoop = 0;
    }
}
