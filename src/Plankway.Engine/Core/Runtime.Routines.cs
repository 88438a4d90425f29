/*
 * Three lists hold what waits: routines, delayed calls and timed destructions, run in that order
 * within a frame. Routines and calls are walked forwards up to the count at the start and swept
 * only after the loop, so callbacks can start, stop or cancel entries without moving the ones
 * still to come. A routine takes its first step when started and is listed only if it is still
 * running after that.
 */
namespace Plankway.Engine.Core;

// Routines, delayed calls and timed destruction: everything that waits for time to pass.
public sealed partial class Runtime
{
    // Running routines in the order they were started; a slot is emptied (null) when a stopped routine in it is
    // started again, since the restarted one runs after the others as a new one would.
    private readonly List<Routine?> m_Routines = new();
    private readonly List<DelayedCall> m_Calls = new();

    private readonly List<(SceneObject Obj, float Remaining)> m_Timed = new();

    internal int RoutineCount => m_Routines.Count;

    internal int DelayedCallCount => m_Calls.Count;

    internal int TimedDestroyCount => m_Timed.Count;

    private void RunRoutines(float dt, float unscaled)
    {
        // Routines started during this pass wait for the next frame.
        var count = m_Routines.Count;
        for (var i = 0; i < count && i < m_Routines.Count; i++)
        {
            var r = m_Routines[i];
            // A routine whose owner is not live keeps its slot but gets no time, as IsReady is not
            // called. With WaitSetFrame at 10 it is passed over in frame 10 and first tested in
            // frame 11.
            if (r is null || !r.IsRunning || !r.Owner.IsLive || r.WaitSetFrame == Clock.FrameCount)
            {
                continue;
            }

            bool ready;
            try
            {
                ready = r.IsReady(dt, unscaled);
            }
            catch (Exception ex) when (!ThrowOnHookException)
            {
                ReportHookException(r.Owner, "routine", ex);
                r.Stop();
                continue;
            }

            if (ready)
            {
                var body = Profiler is null ? null : r.CurrentBody;
                AdvanceRoutine(r);
                if (body is not null)
                {
                    Profiler?.EndWork(body, FrameStage.Routines);
                }
            }
        }

        m_Routines.RemoveAll(static r => Unlisted(r));
    }

    /// <summary>
    /// A sweep test with a side effect: it clears Listed as the slot goes, because
    /// StartRoutineInternal relies on that flag to tell whether an old place must be emptied.
    /// </summary>
    private static bool Unlisted(Routine? r)
    {
        if (r is null)
        {
            return true;
        }

        if (r.IsRunning)
        {
            return false;
        }

        r.Listed = false;
        return true;
    }

    internal void StartRoutineInternal(Routine r)
    {
        if (r.Listed)
        {
            // A stopped routine started again before the sweep: its old place goes, it joins at the end.
            var old = m_Routines.IndexOf(r);
            if (old >= 0)
            {
                // Emptied, not removed, to keep indices steady during a pass: if B in [A, B, C]
                // restarts a stopped A, removal would shift C into B's place and the loop would
                // skip it.
                m_Routines[old] = null;
            }

            r.Listed = false;
        }

        AdvanceRoutine(r);
        if (r.IsRunning)
        {
            m_Routines.Add(r);
            r.Listed = true;
        }
    }

    private void AdvanceRoutine(Routine r)
    {
        try
        {
            r.Advance();
        }
        catch (Exception ex) when (!ThrowOnHookException)
        {
            ReportHookException(r.Owner, "routine", ex);
            r.Stop();
        }
    }

    internal void AddDelayedCall(DelayedCall call) => m_Calls.Add(call);

    private void RunDelayedCalls(float dt)
    {
        var count = m_Calls.Count;
        for (var i = 0; i < count && i < m_Calls.Count; i++)
        {
            var call = m_Calls[i];
            if (call.Cancelled)
            {
                continue;
            }

            call.Remaining -= dt;
            // The tolerance absorbs rounding: 0.01 s left and a 0.00995 s frame leave 0.00005, so
            // the call runs now and not a frame later.
            if (call.Remaining > 1e-4f)
            {
                continue;
            }

            // Marked before the action runs, so the call cannot run again even if the action
            // throws out of this method.
            call.Cancelled = true;
            call.Owner.ForgetCall(call);
            // Only a destroyed owner drops a due call; unlike for routines, IsLive is not asked.
            if (call.Owner.IsDestroyed)
            {
                continue;
            }

            try
            {
                call.Action();
            }
            catch (Exception ex) when (!ThrowOnHookException)
            {
                ReportHookException(call.Owner, $"delayed call \"{call.Name}\"", ex);
            }

            Profiler?.EndWork(call.Action, FrameStage.DelayedCalls);
        }

        m_Calls.RemoveAll(static c => c.Cancelled);
    }

    internal void QueueTimedDestroy(SceneObject obj, float seconds)
    {
        if (seconds <= 0f)
        {
            QueueDestroy(obj);
            return;
        }

        m_Timed.Add((obj, seconds));
    }

    private void RunTimedDestroys(float dt)
    {
        // Backwards, so RemoveAt shifts only entries already handled.
        for (var i = m_Timed.Count - 1; i >= 0; i--)
        {
            var (obj, remaining) = m_Timed[i];
            if (obj.IsDestroyed)
            {
                m_Timed.RemoveAt(i);
                continue;
            }

            remaining -= dt;
            if (remaining <= 1e-4f)
            {
                m_Timed.RemoveAt(i);
                QueueDestroy(obj);
            }
            else
            {
                m_Timed[i] = (obj, remaining);
            }
        }
    }
}
