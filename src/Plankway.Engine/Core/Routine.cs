using System.Collections;

namespace Plankway.Engine.Core;

/// <summary>A running routine: a resumable method that waits between its steps.</summary>
public sealed class Routine
{
    // The routine's own body; the stack is only made when the body yields a nested routine, so that starting a
    // plain routine costs one object.
    private IEnumerator? m_Body;
    private Stack<IEnumerator>? m_Nested;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        m_Body = body;
    }

    public Behaviour Owner { get; }

    /// <summary>The method the routine is in now (a nested one while it runs), for a profile.</summary>
    internal object? CurrentBody => m_Nested is { Count: > 0 } ? m_Nested.Peek() : m_Body;

    public bool IsRunning { get; private set; } = true;

    /// <summary>Whether the runtime's list holds the routine (a stopped one stays there until the next sweep).</summary>
    internal bool Listed { get; set; }

    internal object? Waiting { get; set; }

    internal double Elapsed { get; set; }

    internal int FramesLeft { get; set; }

    /// <summary>The frame in which the current wait began: a wait counts from the frame after it.</summary>
    internal int WaitSetFrame { get; private set; } = -1;

    /// <summary>Makes a finished or stopped routine run <paramref name="body"/> from its start, as a new routine would.</summary>
    internal void Restart(IEnumerator body)
    {
        m_Body = body;
        m_Nested?.Clear();
        Waiting = null;
        Elapsed = 0;
        FramesLeft = 0;
        WaitSetFrame = -1;
        IsRunning = true;
    }

    internal void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        Waiting = null;
        m_Body = null;
        m_Nested?.Clear();
        Owner.ForgetRoutine(this);
    }

    /// <summary>Runs until the next yield; false when finished.</summary>
    internal bool Advance()
    {
        while (IsRunning)
        {
            var top = m_Nested is { Count: > 0 } ? m_Nested.Peek() : m_Body;
            if (top is null)
            {
                break;
            }

            if (!top.MoveNext())
            {
                if (m_Nested is { Count: > 0 })
                {
                    m_Nested.Pop();
                }
                else
                {
                    m_Body = null;
                }

                continue;
            }

            var current = top.Current;
            if (current is IEnumerator nested && current is not Routine)
            {
                (m_Nested ??= new Stack<IEnumerator>()).Push(nested);
                continue;
            }

            SetWait(current);
            return true;
        }

        Stop();
        return false;
    }

    private void SetWait(object? wait)
    {
        Waiting = wait;
        WaitSetFrame = Clock.FrameCount;
        Elapsed = 0;
        FramesLeft = wait is WaitFrames wf ? wf.Frames : 0;
    }

    /// <summary>Whether the current wait is over, given this frame's times.</summary>
    internal bool IsReady(float delta, float unscaledDelta)
    {
        switch (Waiting)
        {
            case null:
                return true;
            case WaitSeconds ws:
                Elapsed += delta;
                return Elapsed >= ws.Seconds - 1e-5;
            case WaitUnscaledSeconds wu:
                Elapsed += unscaledDelta;
                return Elapsed >= wu.Seconds - 1e-5;
            case WaitUntil wc:
                return wc.Condition();
            case WaitFrames:
                FramesLeft--;
                return FramesLeft <= 0;
            case Routine other:
                return !other.IsRunning;
            default:
                return true;
        }
    }
}
