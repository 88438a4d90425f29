namespace Plankway.Engine.Core;

/// <summary>Frame time. Inside a physics step <see cref="DeltaTime"/> is the fixed step.</summary>
public static class Clock
{
    private static float s_TimeScale = 1f;
    private static float s_Delta;
    private static bool s_InFixed;
    private static double s_Time;
    private static double s_FixedTime;
    private static double s_Unscaled;
    private static readonly System.Diagnostics.Stopwatch s_Real = System.Diagnostics.Stopwatch.StartNew();

    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds of this frame (the fixed step inside a physics step).</summary>
    public static float DeltaTime => s_InFixed ? FixedDeltaTime : s_Delta;

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the runtime started (the fixed time inside a physics step).</summary>
    public static float Time => (float)(s_InFixed ? s_FixedTime : s_Time);

    public static float UnscaledTime => (float)s_Unscaled;

    public static float FixedTime => (float)s_FixedTime;

    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    public static bool InPhysicsStep => s_InFixed;

    /// <summary>0 freezes scaled time (and physics); 1 is normal speed.</summary>
    public static float TimeScale
    {
        get => s_TimeScale;
        set => s_TimeScale = Math.Max(0f, value);
    }

    public static int FrameCount { get; private set; }

    /// <summary>Real seconds since the process began.</summary>
    public static float RealtimeSinceStartup => (float)s_Real.Elapsed.TotalSeconds;

    /// <summary>The frame rate the host aims for; -1: as fast as the display allows. The run's own setting (<see cref="Runtime.TargetFrameRate"/>).</summary>
    public static int TargetFrameRate
    {
        get => Runtime.Current.TargetFrameRate;
        set => Runtime.Current.TargetFrameRate = value;
    }

    internal static void Reset()
    {
        s_TimeScale = 1f;
        s_Delta = 0f;
        UnscaledDeltaTime = 0f;
        s_Time = 0;
        s_FixedTime = 0;
        s_Unscaled = 0;
        s_InFixed = false;
        FrameCount = 0;
        FixedDeltaTime = DefaultFixedDeltaTime;
    }

    internal static void BeginFrame(float unscaled)
    {
        UnscaledDeltaTime = unscaled;
        s_Delta = unscaled * s_TimeScale;
        s_Time += s_Delta;
        s_Unscaled += unscaled;
        FrameCount++;
    }

    internal static void BeginFixedStep()
    {
        s_FixedTime += FixedDeltaTime;
        s_InFixed = true;
    }

    internal static void EndFixedStep() => s_InFixed = false;
}
