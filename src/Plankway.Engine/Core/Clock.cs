namespace Plankway.Engine.Core;

/// <summary>Frame time. Inside a physics step <see cref="DeltaTime"/> is the fixed step.</summary>
public static class Clock
{
    private static readonly System.Diagnostics.Stopwatch s_Real = System.Diagnostics.Stopwatch.StartNew();

    public const float DefaultFixedDeltaTime = 0.02f;

    private static ClockState S => RunState.Current.Clock;

    /// <summary>Scaled seconds of this frame (the fixed step inside a physics step).</summary>
    public static float DeltaTime
    {
        get
        {
            var s = S;
            return s.InFixed ? s.FixedDeltaTime : s.Delta;
        }
    }

    public static float UnscaledDeltaTime => S.UnscaledDelta;

    /// <summary>Scaled seconds since the runtime started (the fixed time inside a physics step).</summary>
    public static float Time
    {
        get
        {
            var s = S;
            return (float)(s.InFixed ? s.FixedTime : s.Time);
        }
    }

    public static float UnscaledTime => (float)S.Unscaled;

    public static float FixedTime => (float)S.FixedTime;

    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set => S.FixedDeltaTime = value;
    }

    public static bool InPhysicsStep => S.InFixed;

    /// <summary>0 freezes scaled time (and physics); 1 is normal speed.</summary>
    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = Math.Max(0f, value);
    }

    public static int FrameCount => S.FrameCount;

    /// <summary>Real seconds since the process began.</summary>
    public static float RealtimeSinceStartup => (float)s_Real.Elapsed.TotalSeconds;

    /// <summary>The frame rate the host aims for; -1: as fast as the display allows. The run's own setting (<see cref="Runtime.TargetFrameRate"/>).</summary>
    public static int TargetFrameRate
    {
        get => Runtime.Current.TargetFrameRate;
        set => Runtime.Current.TargetFrameRate = value;
    }
}

/// <summary>One run's time (see <see cref="Clock"/>).</summary>
internal sealed class ClockState
{
    internal float TimeScale = 1f;
    internal float Delta;
    internal float UnscaledDelta;
    internal bool InFixed;
    internal double Time;
    internal double FixedTime;
    internal double Unscaled;
    internal float FixedDeltaTime = Clock.DefaultFixedDeltaTime;
    internal int FrameCount;

    internal void BeginFrame(float unscaled)
    {
        UnscaledDelta = unscaled;
        Delta = unscaled * TimeScale;
        Time += Delta;
        Unscaled += unscaled;
        FrameCount++;
    }

    internal void BeginFixedStep()
    {
        FixedTime += FixedDeltaTime;
        InFixed = true;
    }

    internal void EndFixedStep() => InFixed = false;
}
