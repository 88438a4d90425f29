namespace Plankway.Engine.Core;

/// <summary>
/// The engine's state for one run: the objects of the scene, the frame loop, time and services. It names none of
/// the services: the host that creates it adds them (the engine's own, the store among them) and drives
/// <see cref="RunFrame"/>. Runtimes may live side by side in one process: each holds its own run (time, input, scene,
/// screen, the game's per-run values), and the static faces read the current one's (see <see cref="Current"/>).
/// </summary>
public sealed partial class Runtime : IDisposable
{
    private const float MaxFrameDelta = 1f / 3f;

    /// <summary>More fixed steps than a third of a second holds at any sensible step length.</summary>
    private const int MaxFixedStepsPerFrame = 32;

    // The runtime doing its work on this thread (a frame, a scene build, its shutdown): set and put back around that
    // work, so two runtimes stepped in turn on one thread each see their own run.
    [ThreadStatic]
    private static Runtime? s_Current;

    // The runtime made last in this flow of control, for code between frames (a test's setup, a host's scene load).
    // It follows the flow across awaits and stays out of other flows, so tests on other threads do not meet it.
    private static readonly AsyncLocal<Runtime?> s_Ambient = new();

    private readonly List<RuntimeService> m_Services = new();
    private readonly Dictionary<Type, RuntimeService> m_ServiceByType = new();
    private readonly HashSet<string> m_CapsReached = new();

    private readonly Action<LogLevel, string>? m_LogSink;

    private float m_Accumulator;
    private bool m_Disposed;

    public Runtime(RuntimeOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The runtime's table of type-check answers grows by replacing itself on whatever thread asks; grown to its cap
        // now, it never does so inside a frame.
        CastCacheWarmUp.Fill();
        Options = options;
        m_LogSink = options.LogSink;
        s_Ambient.Value = this;
        using var current = MakeCurrent();
        Screen.Set(options.ScreenWidth, options.ScreenHeight, options.Dpi);
        AppHost.Configure(options);
    }

    /// <summary>
    /// The runtime whose run the static faces (<see cref="Clock"/>, <see cref="PlayerInput"/>, <see cref="Scenes"/>,
    /// <see cref="Screen"/>, ...) read: the one running a frame on this thread, else the one made last in this flow.
    /// </summary>
    public static Runtime Current => CurrentOrNull ?? throw new InvalidOperationException("no runtime: start a host first");

    public static bool HasCurrent => CurrentOrNull != null;

    internal static Runtime? CurrentOrNull
    {
        get
        {
            var rt = s_Current ?? s_Ambient.Value;
            return rt is null || rt.m_Disposed ? null : rt;
        }
    }

    /// <summary>This run's own state (time, input, scene, screen, its per-run values).</summary>
    internal RunState State { get; } = RunState.ForNewRun();

    /// <summary>
    /// Makes this runtime the current one on this thread until the scope is disposed, which puts the previous one back.
    /// Hosts hold it around each frame; a caller driving two runtimes holds it while it reads one of them.
    /// </summary>
    public CurrentScope MakeCurrent()
    {
        var scope = new CurrentScope(s_Current, RunState.s_Scoped);
        s_Current = this;
        RunState.s_Scoped = State;
        return scope;
    }

    /// <summary>Puts back the runtime that was current before <see cref="MakeCurrent"/>.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly Runtime? m_Previous;
        private readonly RunState? m_PreviousState;

        internal CurrentScope(Runtime? previous, RunState? previousState)
        {
            m_Previous = previous;
            m_PreviousState = previousState;
        }

        public void Dispose()
        {
            s_Current = m_Previous;
            RunState.s_Scoped = m_PreviousState;
        }
    }

    public RuntimeOptions Options { get; }

    public bool IsQuitting { get; private set; }

    public bool IsDisposed => m_Disposed;

    /// <summary>
    /// The frame rate the host aims for; -1 (a new run's): as fast as the display allows. The game sets it, the host
    /// reads it here before each frame.
    /// </summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Sees each frame first (recording or replaying input and frame times); null for a plain run.</summary>
    public IFrameFeed? FrameFeed { get; set; }

    /// <summary>
    /// The input source that stands in for the host's own (a replay) while it is set; null: the host's. The host's
    /// frame reads it each frame, so a source that unsets itself hands the next frame's input back to the host.
    /// </summary>
    public IInputSource? InputSource { get; set; }

    internal bool ThrowOnHookException => Options.ThrowOnHookException;

    /// <summary>The service of that type; one the runtime does not have yet is added (see <see cref="AddService{T}"/>).</summary>
    public T GetService<T>()
        where T : RuntimeService, new() => AddService<T>();

    /// <summary>
    /// Adds the service of that type unless the runtime has it already, and returns it. Services run in the order
    /// they were added, so a scene that declares its services up front fixes their order whatever asks first.
    /// </summary>
    public T AddService<T>()
        where T : RuntimeService, new()
    {
        if (m_ServiceByType.TryGetValue(typeof(T), out var s))
        {
            return (T)s;
        }

        var created = new T();
        created.Attach(this);
        m_ServiceByType[typeof(T)] = created;
        m_Services.Add(created);
        return created;
    }

    /// <summary>The services in the order they run.</summary>
    public IReadOnlyList<RuntimeService> Services => m_Services;

    public bool TryGetService<T>(out T? service)
        where T : RuntimeService
    {
        if (m_ServiceByType.TryGetValue(typeof(T), out var s))
        {
            service = (T)s;
            return true;
        }

        service = null;
        return false;
    }

    internal void Log(LogLevel level, string message)
    {
        if (m_LogSink != null)
        {
            m_LogSink(level, message);
        }
        else
        {
#pragma warning disable RS0030 // the engine log is where output reaches the console
            Console.Error.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
#pragma warning restore RS0030
        }
    }

    // ---------------------------------------------------------------- frame loop

    /// <summary>
    /// Runs the runtime's part of a frame of <paramref name="deltaSeconds"/> real seconds (at most a third of a
    /// second): the stages of <see cref="FrameStage"/> from <see cref="FrameStage.Feed"/> to
    /// <see cref="FrameStage.StoreFlush"/>, in its order. The hosts run the whole frame, their own stages around this
    /// one, through <see cref="Hosting.HostFrame.Run"/>; calling this alone writes no input.
    /// </summary>
    public void RunFrame(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        var profiler = Profiler;
        profiler?.BeginFrame();
        RunStages(deltaSeconds, profiler);
    }

    /// <summary>The runtime's stages of a frame whose profile (if any) the caller has begun on <paramref name="profiler"/>.</summary>
    internal void RunStages(float deltaSeconds, IFrameProfiler? profiler)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        using var current = MakeCurrent();
        if (FrameFeed is { } feed)
        {
            deltaSeconds = feed.BeforeFrame(deltaSeconds);
        }

        profiler?.EndStage(FrameStage.Feed);
        var unscaled = Math.Clamp(deltaSeconds, 0f, MaxFrameDelta);
        State.Clock.BeginFrame(unscaled);
        var dt = Clock.DeltaTime;

        RunStarts();
        profiler?.EndStage(FrameStage.Starts);
        RunFixedSteps(dt, profiler);
        for (var i = 0; i < m_Services.Count; i++)
        {
            m_Services[i].Input();
            profiler?.EndWork(m_Services[i], FrameStage.Input);
        }

        profiler?.EndStage(FrameStage.Input);
        Walk(m_Frame, HookKind.Frame);
        profiler?.EndStage(FrameStage.FrameHooks);
        RunRoutines(dt, unscaled);
        profiler?.EndStage(FrameStage.Routines);
        RunDelayedCalls(dt);
        profiler?.EndStage(FrameStage.DelayedCalls);
        for (var i = 0; i < m_Services.Count; i++)
        {
            m_Services[i].Frame(dt, unscaled);
            profiler?.EndWork(m_Services[i], FrameStage.ServicesFrame);
        }

        profiler?.EndStage(FrameStage.ServicesFrame);
        Walk(m_AfterFrame, HookKind.AfterFrame);
        profiler?.EndStage(FrameStage.AfterFrameHooks);
        for (var i = 0; i < m_Services.Count; i++)
        {
            m_Services[i].AfterFrame(dt, unscaled);
            profiler?.EndWork(m_Services[i], FrameStage.ServicesAfterFrame);
        }

        profiler?.EndStage(FrameStage.ServicesAfterFrame);
        Walk(m_Gui, HookKind.Gui);
        profiler?.EndStage(FrameStage.GuiHooks);
        RunTimedDestroys(dt);
        FlushDestroyQueues();
        profiler?.EndStage(FrameStage.Destruction);
        Scenes.ProcessPending(this);
        profiler?.EndStage(FrameStage.SceneSwitch);
        for (var i = 0; i < m_Services.Count; i++)
        {
            m_Services[i].FrameEnd();
            profiler?.EndWork(m_Services[i], FrameStage.StoreFlush);
        }

        profiler?.EndStage(FrameStage.StoreFlush);
    }

    /// <summary>Told where each frame's time goes (a benchmark's stage profile); null in a plain run.</summary>
    public IFrameProfiler? Profiler { get; set; }

    private void RunFixedSteps(float dt, IFrameProfiler? profiler)
    {
        m_Accumulator += dt;
        var fixedDt = State.Clock.FixedDeltaTime;
        var steps = 0;
        while (m_Accumulator >= fixedDt - 1e-6f)
        {
            if (steps++ == MaxFixedStepsPerFrame)
            {
                // A fixed step shorter than the work it carries would fall further behind every frame; drop the
                // backlog instead of running without end.
                WarnCapReached(nameof(MaxFixedStepsPerFrame), $"{m_Accumulator:0.###} s of fixed steps dropped");
                m_Accumulator = 0f;
                break;
            }

            m_Accumulator -= fixedDt;
            State.Clock.BeginFixedStep();
            Walk(m_Physics, HookKind.Physics);
            profiler?.EndStage(FrameStage.PhysicsHooks);
            for (var i = 0; i < m_Services.Count; i++)
            {
                m_Services[i].PhysicsStep(fixedDt);
                profiler?.EndWork(m_Services[i], FrameStage.PhysicsStep);
            }

            profiler?.EndStage(FrameStage.PhysicsStep);
            for (var i = 0; i < m_Services.Count; i++)
            {
                m_Services[i].AfterPhysicsStep(fixedDt);
                profiler?.EndWork(m_Services[i], FrameStage.AfterPhysicsStep);
            }

            profiler?.EndStage(FrameStage.AfterPhysicsStep);
            State.Clock.EndFixedStep();
        }
    }

    /// <summary>
    /// Logs, once per run and cap, that a safety cap of a loop was reached (the loop stops there rather than
    /// running on); the warning names the cap so the log points at the loop.
    /// </summary>
    internal void WarnCapReached(string cap, string detail)
    {
        if (m_CapsReached.Add(cap))
        {
            EngineLog.Warn($"safety cap {cap} reached: {detail}");
        }
    }

    // ---------------------------------------------------------------- shutdown

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        using var current = MakeCurrent();
        Quit();
        foreach (var root in m_Roots.ToArray())
        {
            DestroyObjectNow(root);
        }

        foreach (var s in m_Services)
        {
            s.Shutdown();
        }

        foreach (var s in m_Services)
        {
            s.Released();
        }

        m_Services.Clear();
        m_ServiceByType.Clear();
        m_Frame.Clear();
        m_AfterFrame.Clear();
        m_Physics.Clear();
        m_Gui.Clear();
        m_Routines.Clear();
        m_Calls.Clear();
        m_Disposed = true;
        if (ReferenceEquals(s_Ambient.Value, this))
        {
            s_Ambient.Value = null;
        }
    }
}
