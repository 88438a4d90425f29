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
