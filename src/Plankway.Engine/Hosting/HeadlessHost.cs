using System.Numerics;
using Plankway.Engine.Core;

namespace Plankway.Engine.Hosting;

/// <summary>
/// Runs the engine without a window: fixed frame time, scripted pointer and keys. Tests and the autoplay player use it.
/// It runs the window's frame (<see cref="HostFrame"/>): only the input (the script) and the time (the step's) are its
/// own, and it has no screen to follow and nothing to present.
/// </summary>
public sealed class HeadlessHost : IDisposable, IFrameHost
{
    private static readonly Key[] s_AllKeys = Enum.GetValues<Key>();
    private readonly float m_FrameTime;
    private float m_StepTime;
    private bool m_PointerHeld;
    private Vector2 m_PointerPosition;
    private readonly HashSet<Key> m_Keys = new();
    /// <summary>Lines kept: a long autoplayed run logs on, but the host's memory of it stays this size.</summary>
    public const int LogCapacity = 4096;

    // A ring made once: logging in play (a level's milestones, say) then never grows a list.
    private readonly string[] m_Log = new string[LogCapacity];
    private int m_LogStart;
    private int m_LogCount;

    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        options ??= new HeadlessHostOptions();
        m_FrameTime = options.FrameTime;
        var sink = options.LogSink;
        Runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = options.DataDirectory,
            AssetsDirectory = options.AssetsDirectory,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            Dpi = options.Dpi,
            IsDebugBuild = options.IsDebugBuild,
            ThrowOnHookException = options.ThrowOnHookException,
            OpenUrl = options.OpenUrl,
            LogSink = (level, message) =>
            {
                lock (m_Log)
                {
                    var line = level == LogLevel.Info ? message : $"[{level}] {message}";
                    if (m_LogCount < LogCapacity)
                    {
                        m_Log[(m_LogStart + m_LogCount++) % LogCapacity] = line;
                    }
                    else
                    {
                        // Full: the oldest line makes way.
                        m_Log[m_LogStart] = line;
                        m_LogStart = (m_LogStart + 1) % LogCapacity;
                    }
                }

                sink?.Invoke(level, message);
            },
        });
        EngineServices.Compose(Runtime, options.Store);
        m_PointerPosition = new Vector2(options.ScreenWidth / 2f, options.ScreenHeight / 2f);
    }

    public Runtime Runtime { get; }

    public float FrameTime => m_FrameTime;

    /// <summary>The lines the engine logged during this run, oldest first: all of them, or the last <see cref="LogCapacity"/>.</summary>
    public IReadOnlyList<string> LogLines
    {
        get
        {
            lock (m_Log)
            {
                var lines = new string[m_LogCount];
                for (var i = 0; i < m_LogCount; i++)
                {
                    lines[i] = m_Log[(m_LogStart + i) % LogCapacity];
                }

                return lines;
            }
        }
    }

    public void LoadScene(string name)
    {
        using var current = Runtime.MakeCurrent();
        Scenes.LoadNow(name);
    }

    /// <summary>Runs whole frames with the scripted input.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            StepTaking(m_FrameTime);
        }
    }

    /// <summary>Runs one frame that takes <paramref name="frameTime"/> seconds (as a window's real frames do).</summary>
    public void StepTaking(float frameTime)
    {
        m_StepTime = frameTime;
        HostFrame.Run(Runtime, this);
    }

    // The screen stays as made (or as a test sets it); there are no events to read, none of its own to act on, and
    // nothing to show.
    void IFrameHost.UpdateScreen()
    {
    }

    void IFrameHost.ReadEvents()
    {
    }

    void IFrameHost.HandleHostEvents()
    {
    }

    void IFrameHost.Present()
    {
    }

    float IFrameHost.FrameTime() => m_StepTime;

    /// <summary>The script: the pointer and keys as pressed and released on this host.</summary>
    void IInputSource.WriteInput()
    {
        PlayerInput.SetPointer(m_PointerHeld, m_PointerPosition);
        foreach (var key in s_AllKeys)
        {
            if (key != Key.None)
            {
                PlayerInput.SetKey(key, m_Keys.Contains(key));
            }
        }
    }

    /// <summary>Runs as many frames as <paramref name="seconds"/> of real time take.</summary>
    public void RunSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Round(seconds / m_FrameTime)));

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var frames = (int)MathF.Ceiling(maxSeconds / m_FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    public void PressPointer(Vector2 screenPosition)
    {
        m_PointerPosition = screenPosition;
        m_PointerHeld = true;
    }

    /// <summary>Presses the pointer in the middle of the screen.</summary>
    public void PressPointer() => PressPointer(new Vector2(Screen.Width / 2f, Screen.Height / 2f));

    public void MovePointer(Vector2 screenPosition) => m_PointerPosition = screenPosition;

    public void ReleasePointer() => m_PointerHeld = false;

    public bool IsPointerHeld => m_PointerHeld;

    /// <summary>Presses, holds for one frame and releases.</summary>
    public void Tap(Vector2 screenPosition)
    {
        PressPointer(screenPosition);
        Step();
        ReleasePointer();
        Step();
    }

    public void PressKey(Key key) => m_Keys.Add(key);

    public void ReleaseKey(Key key) => m_Keys.Remove(key);

    /// <summary>Presses a key for one frame.</summary>
    public void TapKey(Key key)
    {
        PressKey(key);
        Step();
        ReleaseKey(key);
        Step();
    }

    public void Dispose() => Runtime.Dispose();
}
