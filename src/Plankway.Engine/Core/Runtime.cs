using Plankway.Engine.Storage;

namespace Plankway.Engine.Core;

/// <summary>
/// The engine's state for one run: the objects of the scene, the frame loop, time, services and the store.
/// One runtime exists per process at a time; hosts create it and drive <see cref="RunFrame"/>.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    private const float MaxFrameDelta = 1f / 3f;

    private static Runtime? s_Current;

    private readonly List<RuntimeService> m_Services = new();
    private readonly Dictionary<Type, RuntimeService> m_ServiceByType = new();

    private readonly Action<LogLevel, string>? m_LogSink;

    private float m_Accumulator;
    private bool m_Disposed;

    public Runtime(RuntimeOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (s_Current != null)
        {
            throw new InvalidOperationException("a runtime already exists in this process; dispose it first");
        }

        Options = options;
        m_LogSink = options.LogSink;
        s_Current = this;
        Clock.Reset();
        PlayerInput.Reset();
        Screen.Set(options.ScreenWidth, options.ScreenHeight, options.Dpi);
        AppHost.Configure(options);
        Store = options.Store ?? AppHost.CreateDefaultStore(options);
        Scenes.ResetForRuntime();
        Ui.Gui.ResetForRuntime();
    }

    public static Runtime Current => s_Current ?? throw new InvalidOperationException("no runtime: start a host first");

    public static bool HasCurrent => s_Current != null;

    public RuntimeOptions Options { get; }

    public IKeyValueStore Store { get; }

    public bool IsQuitting { get; private set; }

    public bool IsDisposed => m_Disposed;

    /// <summary>Sees each frame first (recording or replaying input and frame times); null for a plain run.</summary>
    public IFrameFeed? FrameFeed { get; set; }

    internal bool ThrowOnHookException => Options.ThrowOnHookException;

    /// <summary>The service of that type, created on first use and kept for the run.</summary>
    public T GetService<T>()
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
            Console.Error.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
        }
    }

    // ---------------------------------------------------------------- frame loop

    /// <summary>Runs one whole frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void RunFrame(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (FrameFeed is { } feed)
        {
            deltaSeconds = feed.BeforeFrame(deltaSeconds);
        }

        var unscaled = Math.Clamp(deltaSeconds, 0f, MaxFrameDelta);
        Clock.BeginFrame(unscaled);
        var dt = Clock.DeltaTime;

        RunStarts();

        m_Accumulator += dt;
        var fixedDt = Clock.FixedDeltaTime;
        while (m_Accumulator >= fixedDt - 1e-6f)
        {
            m_Accumulator -= fixedDt;
            Clock.BeginFixedStep();
            Walk(m_Physics, HookKind.Physics);
            for (var i = 0; i < m_Services.Count; i++)
            {
                m_Services[i].PhysicsStep(fixedDt);
            }

            for (var i = 0; i < m_Services.Count; i++)
            {
                m_Services[i].AfterPhysicsStep(fixedDt);
            }

            Clock.EndFixedStep();
        }

        Walk(m_Frame, HookKind.Frame);
        RunRoutines(dt, unscaled);
        RunDelayedCalls(dt);
        for (var i = 0; i < m_Services.Count; i++)
        {
            m_Services[i].Frame(dt, unscaled);
        }

        Walk(m_AfterFrame, HookKind.AfterFrame);
        for (var i = 0; i < m_Services.Count; i++)
        {
            m_Services[i].AfterFrame(dt, unscaled);
        }

        Walk(m_Gui, HookKind.Gui);
        RunTimedDestroys(dt);
        FlushDestroyQueues();
        Scenes.ProcessPending(this);
        Store.Flush();
    }

    // ---------------------------------------------------------------- shutdown

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        Quit();
        foreach (var root in m_Roots.ToArray())
        {
            DestroyObjectNow(root);
        }

        foreach (var s in m_Services)
        {
            s.Shutdown();
        }

        m_Services.Clear();
        m_ServiceByType.Clear();
        m_Frame.Clear();
        m_AfterFrame.Clear();
        m_Physics.Clear();
        m_Gui.Clear();
        m_Routines.Clear();
        m_Calls.Clear();
        Store.Flush();
        m_Disposed = true;
        Scenes.ResetForRuntime();
        if (ReferenceEquals(s_Current, this))
        {
            s_Current = null;
        }
    }
}
