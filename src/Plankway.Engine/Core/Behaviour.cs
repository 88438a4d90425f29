using System.Collections;

namespace Plankway.Engine.Core;

/// <summary>A component that can run routines and delayed calls.</summary>
public abstract class Behaviour : Component
{
    [NonSerialized]
    private List<Routine>? m_Routines;

    [NonSerialized]
    private List<DelayedCall>? m_Calls;

    /// <summary>Starts a routine; it runs to its first yield at once and resumes on later frames.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsLive)
        {
            throw new InvalidOperationException($"cannot start a routine on {GetType().Name} of \"{Name}\": it is inactive or disabled");
        }

        var r = new Routine(this, routine);
        (m_Routines ??= new List<Routine>()).Add(r);
        SceneObject.Runtime!.StartRoutineInternal(r);
        return r;
    }

    /// <summary>
    /// Starts a routine exactly as <see cref="StartRoutine(IEnumerator)"/> does, in <paramref name="reuse"/> when given:
    /// one of this behaviour's routines that has finished or been stopped, so that a routine started again and again
    /// (on every press, say) makes no new routine object. The routine runs after those started before it, as a new
    /// one would.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, Routine? reuse)
    {
        if (reuse is null)
        {
            return StartRoutine(routine);
        }

        ArgumentNullException.ThrowIfNull(routine);
        if (!ReferenceEquals(reuse.Owner, this))
        {
            throw new ArgumentException($"the routine belongs to {reuse.Owner.GetType().Name} of \"{reuse.Owner.Name}\", not to this {GetType().Name}", nameof(reuse));
        }

        if (reuse.IsRunning)
        {
            throw new InvalidOperationException($"cannot reuse a routine of {GetType().Name} of \"{Name}\" that is still running; stop it first");
        }

        if (!IsLive)
        {
            throw new InvalidOperationException($"cannot start a routine on {GetType().Name} of \"{Name}\": it is inactive or disabled");
        }

        reuse.Restart(routine);
        (m_Routines ??= new List<Routine>()).Add(reuse);
        SceneObject.Runtime!.StartRoutineInternal(reuse);
        return reuse;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        if (m_Routines == null)
        {
            return;
        }

        for (var i = m_Routines.Count - 1; i >= 0; i--)
        {
            m_Routines[i].Stop();
        }

        m_Routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => m_Routines?.Remove(r);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time, under a name.</summary>
    public void CallLater(string name, float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(action);
        var call = new DelayedCall(this, name, seconds, action);
        (m_Calls ??= new List<DelayedCall>()).Add(call);
        SceneObject.Runtime?.AddDelayedCall(call);
    }

    /// <summary>Cancels every pending delayed call of this behaviour with that name.</summary>
    public void CancelCall(string name)
    {
        if (m_Calls == null)
        {
            return;
        }

        for (var i = m_Calls.Count - 1; i >= 0; i--)
        {
            if (string.Equals(m_Calls[i].Name, name, StringComparison.Ordinal))
            {
                m_Calls[i].Cancelled = true;
                m_Calls.RemoveAt(i);
            }
        }
    }

    /// <summary>Cancels every pending delayed call of this behaviour.</summary>
    public void CancelAllCalls()
    {
        if (m_Calls == null)
        {
            return;
        }

        foreach (var c in m_Calls)
        {
            c.Cancelled = true;
        }

        m_Calls.Clear();
    }

    public bool IsCallPending(string name)
    {
        if (m_Calls == null)
        {
            return false;
        }

        foreach (var c in m_Calls)
        {
            if (string.Equals(c.Name, name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    internal void ForgetCall(DelayedCall c) => m_Calls?.Remove(c);

    internal override void BeforeDisabledInternal(bool objectDeactivated)
    {
        if (objectDeactivated)
        {
            StopAllRoutines();
        }
    }

    internal override void BeforeDestroyedInternal()
    {
        StopAllRoutines();
        CancelAllCalls();
    }
}
