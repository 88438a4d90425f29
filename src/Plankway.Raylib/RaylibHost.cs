using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Rendering;
using Plankway.Raylib.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plankway.Raylib;

/// <summary>
/// Runs the engine in a desktop window with real time, each frame through <see cref="HostFrame"/>: reads the mouse,
/// touch, keyboard and gamepads every frame and writes them into <see cref="PlayerInput"/> (mouse button 0, a touch and
/// Space are all the finger) unless a replay writes the input instead, runs one runtime frame, draws the scene and then
/// the window layers (canvas) into a 9:16 picture centred in the window, and saves screenshots (F12 into the data
/// folder, or on request). The window's own keys (F11, Alt+Enter, F12) are read from its own events, so they work
/// during a replay too. Minimising the window pauses the application (the pause hooks run); closing it quits. Every
/// native resource is freed before the window closes.
/// </summary>
public sealed class RaylibHost : IDisposable, IFrameHost
{
    /// <summary>The picture's shape: portrait 9:16.</summary>
    public const float PictureAspect = 9f / 16f;

    private readonly RaylibHostOptions m_Options;
    private readonly List<IWindowLayer> m_Layers = [];
    private FontCache? m_Fonts;
    private GpuTextureCache? m_Textures;
    private SceneRenderer? m_Renderer;
    private string? m_ScreenshotRequest;

    // F12's picture is named in the log (nobody else reports it); a picture asked for in code is the caller's to report.
    private bool m_AnnounceScreenshot;
    private int m_AppliedFps = int.MinValue;
    private int m_PictureX, m_PictureY, m_PictureWidth, m_PictureHeight;
    private bool m_WindowOpen;
    private Task? m_ProbeReleased;
    private bool m_Minimized;
    private int m_Monitor = -1;
    private float m_Dpi;
    private bool m_Unfocused;
    private bool m_HadFocus;

    // Input the window saw between two frames, given to the game in order: a press and release that both fell in the
    // gap (a trackpad tap, a synthetic click or key) still reach it as a down and an up.
    private X11PointerEvents? m_RawPointer;
    private readonly List<bool> m_RawEdges = new(16);
    private bool m_RawHeld;
    private readonly bool[] m_KeyQueued = new bool[KeyMap.Keys.Length];

    // What the window read this frame, kept for the input it writes (when it is the frame's input source): the pointer
    // changes in the order they came, where it is, whether it is held, and each key (indexed as KeyMap.Keys).
    private readonly List<bool> m_PointerSteps = new(16);
    private Vector2 m_PointerAt;
    private bool m_PointerNow;
    private bool m_SpaceNow;
    private readonly bool[] m_KeyNow = new bool[KeyMap.Keys.Length];

    // The window's own record of its keys, whoever writes the game's input, for the keys that are the window's.
    private readonly bool[] m_KeyWas = new bool[KeyMap.Keys.Length];
    private readonly bool[] m_KeyPressed = new bool[KeyMap.Keys.Length];
    private static readonly int s_F11 = Array.IndexOf(KeyMap.Keys, Key.F11);
    private static readonly int s_F12 = Array.IndexOf(KeyMap.Keys, Key.F12);
    private RenderRegistry? m_Registry;
    private long m_FrameStart;

    // The keys the gamepads hold (indexed by engine key), this frame and the last (the sticks let go a little later
    // than they press, so a stick resting near the line does not flicker).
    private readonly bool[] m_PadHeld = new bool[KeyCount];
    private readonly bool[] m_PadWasHeld = new bool[KeyCount];
    private readonly Func<GamepadButton, bool> m_PadButton;
    private readonly Func<GamepadAxis, float> m_PadAxis;
    private int m_Pad;

    // The window as a window: what fullscreen goes back to, and what is remembered for the next run.
    private WindowPlacement m_Windowed = new(0, 0, 540, 960, false, 0);
    private bool m_Fullscreen;

    // The cursor hides over the play field after the mouse has stood still this long.
    private const float CursorIdleSeconds = 2f;
    private float m_MouseStillFor;
    private Vector2 m_LastMouse;
    private bool m_CursorHidden;

    private static int KeyCount => Enum.GetValues<Key>().Length;

    public RaylibHost(RaylibHostOptions? options = null)
    {
        m_Options = options ?? new RaylibHostOptions();
        m_PadButton = button => IsGamepadButtonDown(m_Pad, button);
        m_PadAxis = axis => GetGamepadAxisMovement(m_Pad, axis);

        // Asked on a worker while the game gets ready (if the program has not asked already); the window waits for the
        // answer before it opens.
        Platform.GlxProbe.Begin();
    }

    /// <summary>Whether the window covers its monitor (F11 or Alt+Enter switch it).</summary>
    public bool IsFullscreen => m_Fullscreen;

    /// <summary>Whether the mouse cursor is hidden now (over the play field, the mouse standing still).</summary>
    public bool IsCursorHidden => m_CursorHidden;

    /// <summary>Covers the window's monitor without a border, or gives the window back its place and size.</summary>
    public void SetFullscreen(bool i_On)
    {
        if (!m_WindowOpen || i_On == m_Fullscreen)
        {
            return;
        }

        if (i_On)
        {
            m_Windowed = CurrentWindowed();
            var monitor = GetCurrentMonitor();
            var at = GetMonitorPosition(monitor);
            SetWindowState(ConfigFlags.UndecoratedWindow);
            SetWindowPosition((int)at.X, (int)at.Y);
            SetWindowSize(GetMonitorWidth(monitor), GetMonitorHeight(monitor));
            m_Fullscreen = true;
        }
        else
        {
            ClearWindowState(ConfigFlags.UndecoratedWindow);
            SetWindowSize(m_Windowed.Width, m_Windowed.Height);
            SetWindowPosition(m_Windowed.X, m_Windowed.Y);
            m_Fullscreen = false;
        }
    }

    private WindowPlacement CurrentWindowed()
    {
        var at = GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight(), false, GetCurrentMonitor());
    }

    private static List<MonitorArea> Monitors()
    {
        var monitors = new List<MonitorArea>();
        for (var i = 0; i < GetMonitorCount(); i++)
        {
            var at = GetMonitorPosition(i);
            monitors.Add(new MonitorArea((int)at.X, (int)at.Y, GetMonitorWidth(i), GetMonitorHeight(i)));
        }

        return monitors;
    }

    /// <summary>
    /// Starts asking the display what GL it offers, on a worker, as early as a window run knows it will open a window:
    /// the window waits for the answer, so the earlier it starts the less of it is waited for. A window prepared so
    /// takes keys but no typed text (no dead keys): the X library's table of compose sequences is not read.
    /// </summary>
    public static void PrepareDisplay()
    {
        // First, while no other thread reads the environment: the game's window takes no typed text.
        Platform.X11Compose.SkipTable();
        Platform.GlxProbe.Begin();
    }

    /// <summary>The runtime while the window runs.</summary>
    public Runtime? Runtime { get; private set; }

    /// <summary>The fonts (valid while the window is open).</summary>
    public FontCache Fonts => m_Fonts ?? throw new InvalidOperationException("the window is not open");

    public GpuTextureCache Textures => m_Textures ?? throw new InvalidOperationException("the window is not open");

    public int FramesRun { get; private set; }

    /// <summary>The last screenshot written, or null.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>Draw calls of the last 3-D pass (for the debug overlay and benchmarks).</summary>
    public int DrawCalls => m_Renderer?.DrawCalls ?? 0;

    /// <summary>
    /// Every OpenGL draw call of the last shown frame, as counted at GL's door: the 3-D pass, the sky, particles,
    /// 3-D labels and the canvases. −1 where the counter could not be installed.
    /// </summary>
    public int FrameDrawCalls { get; private set; } = -1;

    /// <summary>Set to a list to have every draw call of each frame's 3-D pass named in it (a debugging aid).</summary>
    public List<string>? DrawCallBreakdown
    {
        get => m_Renderer?.Breakdown;
        set
        {
            if (m_Renderer is not null)
            {
                m_Renderer.Breakdown = value;
            }
        }
    }

    /// <summary>The GL renderer the window runs on, once it is open.</summary>
    public string GlRenderer { get; private set; } = string.Empty;

    /// <summary>Whether the window was opened with multisampling.</summary>
    public bool Multisampled { get; private set; }

    /// <summary>Meshes currently held on the GPU (each may have several sub-mesh chunks).</summary>
    public int GpuMeshCount => m_Renderer?.GpuMeshCount ?? 0;

    /// <summary>What the window holds natively right now, by kind (all zero while it is closed).</summary>
    public NativeResourceCounts NativeResources
    {
        get
        {
            var counts = default(NativeResourceCounts);
            m_Renderer?.CountNativeResources(ref counts);
            counts.Textures += m_Textures?.Count ?? 0;
            counts.Fonts += m_Fonts?.LoadedCount ?? 0;
            foreach (var layer in m_Layers)
            {
                layer.CountNativeResources(ref counts);
            }

            return counts;
        }
    }

    /// <summary>How many times a mesh was sent to the GPU (first use and every change).</summary>
    public int MeshUploads => m_Renderer?.MeshUploads ?? 0;

    /// <summary>Adds what a game window needs besides the scene: the canvas, audio and video layers.</summary>
    public RaylibHost AddStandardLayers()
    {
        AddLayer(new Ui.CanvasRenderer());
        AddLayer(new Ui.GuiLabelRenderer());
        AddLayer(new Media.RaylibAudioBackend());
        AddLayer(new Media.FfmpegVideoLayer());
        return this;
    }

    /// <summary>Adds a layer (canvas, audio, video); layers are opened, drawn and closed in the order added.</summary>
    public void AddLayer(IWindowLayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        m_Layers.Add(layer);
        if (m_WindowOpen)
        {
            layer.Open(this);
        }
    }

    /// <summary>Saves a PNG of the window at the end of the current frame (the log names it only if it cannot be written).</summary>
    public void RequestScreenshot(string path)
    {
        m_ScreenshotRequest = path;
        m_AnnounceScreenshot = false;
    }

    /// <summary>
    /// What F12 does: saves a PNG of this frame into the data folder (the working folder when the run keeps no
    /// data) under a name of its own, <c>screenshot-DATE-TIME-MILLISECONDS.png</c>, and answers that path.
    /// </summary>
    public string RequestScreenshotInDataFolder()
    {
        var folder = string.IsNullOrEmpty(AppHost.PersistentDataPath) ? Directory.GetCurrentDirectory() : AppHost.PersistentDataPath;
        var path = ScreenshotPathIn(folder, WallClock.Now, m_ScreenshotRequest);
        m_ScreenshotRequest = path;
        m_AnnounceScreenshot = true;
        return path;
    }

    /// <summary>A screenshot name in <paramref name="folder"/> for <paramref name="time"/> that no file and no pending request has.</summary>
    internal static string ScreenshotPathIn(string folder, DateTime time, string? pending = null)
    {
        var stem = Path.Combine(folder, "screenshot-" + time.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture));
        var path = stem + ".png";
        for (var n = 2; File.Exists(path) || path == pending; n++)
        {
            path = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{stem}-{n}.png");
        }

        return path;
    }

    /// <summary>
    /// Opens the window, loads <paramref name="firstScene"/> and runs until the window is closed or the game
    /// quits. Returns the process exit code (2 when there is no display, said on standard error).
    /// </summary>
    public int Run(string firstScene) => RunCore(firstScene, maxFrames: 0, screenshotPath: null);

    /// <summary>Runs <paramref name="frames"/> frames (0: until the window closes), then quits.</summary>
    public int Run(string firstScene, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        return RunCore(firstScene, frames, screenshotPath: null);
    }

    /// <summary>Runs <paramref name="frames"/> frames, saves a PNG of the last one to <paramref name="path"/>, quits.</summary>
    public int RunAndCapture(string firstScene, string path, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        ArgumentException.ThrowIfNullOrEmpty(path);
        return RunCore(firstScene, frames, Path.GetFullPath(path));
    }

    private int RunCore(string firstScene, int maxFrames, string? screenshotPath)
    {
        if (!DisplayCheck.HasDisplay(out var reason))
        {
            EngineLog.Error(reason);
            return 2;
        }

        if (!Scenes.IsRegistered(firstScene))
        {
            EngineLog.Error($"No scene named \"{firstScene}\" is registered.");
            return 1;
        }

        StartupSteps.Mark("host: window opening");
        var opened = OpenWindow(out var problem);
        Platform.X11Compose.Restore();
        StartupSteps.Mark("host: window open");
        if (!opened)
        {
            foreach (var layer in m_Layers)
            {
                layer.CancelOpening();
            }

            Platform.GlxProbe.Release();
            // The display did not take the window, or cannot give the GL 3.3 context the game draws with.
            EngineLog.Error(problem);
            return 2;
        }

        var exitCode = 0;
        try
        {
            Runtime = new Runtime(new RuntimeOptions
            {
                DataDirectory = m_Options.DataDirectory,
                AssetsDirectory = m_Options.AssetsDirectory,
                ScreenWidth = m_PictureWidth,
                ScreenHeight = m_PictureHeight,
                Dpi = CurrentDpi(),
                LogSink = m_Options.LogSink,
                OpenUrl = m_Options.OpenUrl,
                IsDebugBuild = m_Options.IsDebugBuild,
            });
            EngineServices.Compose(Runtime, m_Options.Store);
            m_Registry = Runtime.GetService<RenderRegistry>();
            StartupSteps.Mark("host: runtime made");
            foreach (var layer in m_Layers)
            {
                layer.Open(this);
                StartupSteps.Mark("host: layer open");
            }

            m_Options.BeforeFirstScene?.Invoke();
            StartupSteps.Mark("host: before first scene done");
            Scenes.LoadNow(firstScene);
            StartupSteps.Mark("host: first scene loaded");
            // Every way of ending stops here, between two frames, never inside one.
            while (!WindowShouldClose() && !Runtime.IsQuitting && !AppHost.QuitRequested
                && !Platform.X11Errors.WindowLost && m_Options.CloseRequested?.Invoke() != true)
            {
                var last = maxFrames > 0 && FramesRun + 1 >= maxFrames;
                if (last && screenshotPath is not null)
                {
                    RequestScreenshot(screenshotPath);
                }

                HostFrame.Run(Runtime, this);
                FramesRun++;
                m_Options.AfterFrame?.Invoke(this);
                if (last)
                {
                    break;
                }
            }

            if (Platform.X11Errors.WindowLost)
            {
                EngineLog.Print("The window was closed from outside; the game saves and quits.");
            }

            m_Options.AfterLastFrame?.Invoke();
            if (screenshotPath is not null && LastScreenshot != screenshotPath)
            {
                EngineLog.Error($"The screenshot {screenshotPath} was not written.");
                exitCode = 1;
            }
        }
        finally
        {
            Shutdown();
        }

        return exitCode;
    }

    /// <summary>How long a window that the display refuses is tried again before the run gives up.</summary>
    private static readonly TimeSpan s_OpenPatience = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Opens the window and everything drawn into it; false, with <paramref name="problem"/> saying why, when the display
    /// never took the window or cannot give the GL 3.3 context the game needs.
    /// </summary>
    private bool OpenWindow(out string problem)
    {
        // The window library crashes (inside InitWindow) when the display's GL is too old for its context, so ask first.
        problem = string.Empty;
        var tooOld = Platform.GlxProbe.IsTooOld(out var offered);
        StartupSteps.Mark("window: GL probe answered");
        if (tooOld)
        {
            problem = Platform.GlxProbe.Describe(offered);
            return false;
        }

        Platform.NativeLog.Install(m_Options.NativeLogLevel);
        Platform.BuiltInCapture.Suppress();
        ConfigFlags flags = 0;
        if (m_Options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (m_Options.VSync && !m_Options.Unthrottled)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        var msaa = m_Options.Antialiasing ? m_Options.Msaa : 0;
        var stored = StoredPlacement();
        int width = m_Options.Width, height = m_Options.Height;
        if (stored is not null && !m_Options.SizeGiven)
        {
            width = Math.Max(stored.Width, WindowPlacement.MinWidth);
            height = Math.Max(stored.Height, WindowPlacement.MinHeight);
        }

        foreach (var layer in m_Layers)
        {
            layer.BeginOpening();
        }

        SetConfigFlags(msaa > 0 ? flags | ConfigFlags.Msaa4xHint : flags);
        if (!TryInitWindow(width, height))
        {
            problem = WindowFailure(offered);
            return false;
        }

        StartupSteps.Mark("window: InitWindow done");

        GlRenderer = GlRendererInfo.Renderer();
        Multisampled = msaa > 0;
        if (msaa is null && !GlRendererInfo.IsSoftware(GlRenderer))
        {
            // A graphics card affords multisampling; only the open window tells what the renderer is, so open
            // it again with the hint before anything is loaded into it.
            CloseWindow();
            SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
            if (!TryInitWindow(width, height))
            {
                problem = WindowFailure(offered);
                return false;
            }

            GlRenderer = GlRendererInfo.Renderer();
            Multisampled = true;
        }

        // The display's scale (Xft.dpi on X11) is known once a window is open. The window and everything in it
        // are laid out in pixels, so a scaled display gets a window that many times larger: the interface keeps its
        // size on screen and is drawn, text included, at the display's real pixels.
        DisplayScale = m_Options.HighDpi ? ReadDisplayScale() : 1f;
        if (DisplayScale > 1f)
        {
            width = Scaled(width);
            height = Scaled(height);
            SetWindowSize(width, height);
        }


        m_WindowOpen = true;
        Platform.GlDrawCounter.Install();
        Platform.X11Errors.ConnectionLost = OnConnectionLost;
        Platform.X11Errors.Install();
        m_RawPointer = X11PointerEvents.TryOpen();
        SetWindowMinSize(MinWindowWidth, MinWindowHeight);

        // The cursor calls are bound now, not on the first frame that hides the cursor (binding them allocates).
        HideCursor();
        ShowCursor();
        PlaceWindow(stored, width, height);
        SetExitKey(KeyboardKey.Null);
        var atlas = FontCache.AtlasSizeFor(DisplayScale);
        m_Fonts = new FontCache(m_Options.AssetsDirectory is null ? null : Path.Combine(m_Options.AssetsDirectory, "fonts"), atlas);
        if (m_Fonts.Directory is null)
        {
            m_Fonts = new FontCache(atlasSize: atlas);
        }

        StartupSteps.Mark("window: fonts made");
        m_Textures = new GpuTextureCache();
        m_Renderer = new SceneRenderer(m_Fonts, m_Textures);
        StartupSteps.Mark("window: renderer made");
        UpdatePicture();
        return true;
    }

    /// <summary>
    /// Opens the window once the display has taken a connection of ours (see <see cref="Platform.X11Connection"/>): the
    /// window library dies on a display that refuses it. A virtual X server whose last client has just left (the
    /// window before this one closed: the next test, the window opened again with multisampling) resets itself and
    /// refuses connections for a moment, so a refusal is tried again for a short while before the run gives up.
    /// </summary>
    private bool TryInitWindow(int i_Width, int i_Height)
    {
        if (Platform.X11Connection.InUse)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            Platform.X11Connection? held;
            while ((held = Platform.X11Connection.TryOpen()) is null)
            {
                if (clock.Elapsed >= s_OpenPatience)
                {
                    return false;
                }

#pragma warning disable RS0030 // before the window exists there is no frame to wait in
                Thread.Sleep(50);
#pragma warning restore RS0030
            }

            using (held)
            {
                InitWindow(i_Width, i_Height, m_Options.Title);
            }
        }
        else
        {
            InitWindow(i_Width, i_Height, m_Options.Title);
        }

        return IsWindowReady();
    }

    /// <summary>
    /// Window pixels per layout pixel: the display's content scale, 1 on an ordinary display (or when
    /// <see cref="RaylibHostOptions.HighDpi"/> is off). Sizes asked for (<c>--window</c>, the default, the stored
    /// window) are in layout pixels and opened this many times larger.
    /// </summary>
    public float DisplayScale { get; private set; } = 1f;

    /// <summary>The pixel size the interface's texts are rasterised at.</summary>
    public int FontAtlasSize => m_Fonts?.AtlasSize ?? FontCache.BaseSize;

    private int MinWindowWidth => Scaled(WindowPlacement.MinWidth);
    private int MinWindowHeight => Scaled(WindowPlacement.MinHeight);

    private int Scaled(int i_Size) => DisplayScale > 1f ? (int)MathF.Round(i_Size * DisplayScale) : i_Size;

    private int Unscaled(int i_Size) => DisplayScale > 1f ? (int)MathF.Round(i_Size / DisplayScale) : i_Size;

    /// <summary>The content scale the window library reads from the display, within reason (1 to 4).</summary>
    private static float ReadDisplayScale()
    {
        var scale = GetWindowScaleDPI();
        var most = MathF.Max(scale.X, scale.Y);
        return float.IsFinite(most) && most > 1f ? MathF.Min(most, 4f) : 1f;
    }

    /// <summary>Why the window did not open: a display that answered about its GL lacks 3.3; one that did not was not reached.</summary>
    private static string WindowFailure((string Version, string Renderer)? offered)
    {
        if (offered is { } o && Platform.GlxProbe.IsBelow33(o.Version))
        {
            return Platform.GlxProbe.Describe(offered);
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } x11 ? x11 : Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        return $"The window could not be opened on the display '{display}': it did not answer, or refused the window. "
            + "Run under a desktop session or xvfb-run, or use --headless.";
    }

    private WindowPlacement? StoredPlacement()
    {
        if (m_Options.PlacementPath is not { } path)
        {
            return null;
        }

        var stored = WindowPlacement.Load(path, out var problem);
        if (problem is not null)
        {
            EngineLog.Warn($"The window's remembered place is not used: {problem}. The window opens at its default size.");
        }

        return stored;
    }

    /// <summary>Puts the window where it was last time (on a monitor that exists), or centres it; then fullscreen if asked.</summary>
    private void PlaceWindow(WindowPlacement? i_Stored, int i_Width, int i_Height)
    {
        var monitors = Monitors();
        if (i_Stored is not null)
        {
            var placed = (i_Stored with { Width = i_Width, Height = i_Height }).FitTo(monitors);
            if (placed.Width != GetScreenWidth() || placed.Height != GetScreenHeight())
            {
                SetWindowSize(placed.Width, placed.Height);
            }

            SetWindowPosition(placed.X, placed.Y);
            m_Windowed = placed with { Fullscreen = false };
        }
        else
        {
            m_Windowed = CurrentWindowed();
        }

        if (m_Options.StartFullscreen || (i_Stored?.Fullscreen == true && !m_Options.SizeGiven))
        {
            SetFullscreen(true);
        }
    }

    /// <summary>Remembers the window's place for the next run, unless this run's size or fullscreen was asked for.</summary>
    private void SavePlacement()
    {
        if (m_Options.PlacementPath is not { } path || m_Options.SizeGiven || m_Options.StartFullscreen)
        {
            return;
        }

        // Stored in layout pixels, like the sizes asked for, so a display of another scale opens it at the same size.
        var windowed = m_Fullscreen ? m_Windowed : CurrentWindowed();
        (windowed with
        {
            Width = Math.Max(WindowPlacement.MinWidth, Unscaled(windowed.Width)),
            Height = Math.Max(WindowPlacement.MinHeight, Unscaled(windowed.Height)),
            Fullscreen = m_Fullscreen,
            Monitor = GetCurrentMonitor(),
        }).Save(path);
    }

    /// <summary>The density of the monitor the window is on now (looked up again when the window moves to another).</summary>
    private float CurrentDpi()
    {
        var monitor = GetCurrentMonitor();
        if (monitor != m_Monitor)
        {
            m_Monitor = monitor;
            m_Dpi = GetMonitorDpi();
        }

        return m_Dpi;
    }

    /// <summary>The monitor's density from its physical size; 96 when the display does not tell (Xvfb, some drivers).</summary>
    private static float GetMonitorDpi()
    {
        var monitor = GetCurrentMonitor();
        var widthMm = GetMonitorPhysicalWidth(monitor);
        var widthPx = GetMonitorWidth(monitor);
        if (widthMm <= 0 || widthPx <= 0)
        {
            return 96f;
        }

        var dpi = widthPx / (widthMm / 25.4f);
        return dpi is >= 48f and <= 640f ? dpi : 96f;
    }

    private void UpdatePicture()
    {
        int w = Math.Max(1, GetScreenWidth()), h = Math.Max(1, GetScreenHeight());
        var aspect = m_Options.PictureAspect ?? PictureAspect;
        if (w / (float)h > aspect)
        {
            m_PictureHeight = h;
            m_PictureWidth = Math.Max(1, (int)MathF.Round(h * aspect));
        }
        else
        {
            m_PictureWidth = w;
            m_PictureHeight = Math.Max(1, (int)MathF.Round(w / aspect));
        }

        m_PictureX = (w - m_PictureWidth) / 2;
        m_PictureY = (h - m_PictureHeight) / 2;
    }

    void IFrameHost.UpdateScreen()
    {
        UpdatePicture();
        Screen.Set(m_PictureWidth, m_PictureHeight, CurrentDpi());
        ApplyFrameRate();
    }

    void IFrameHost.HandleHostEvents()
    {
        if (WindowKeyPressed(s_F11) || m_AltEnter)
        {
            SetFullscreen(!m_Fullscreen);
        }

        if (!m_Fullscreen && !IsWindowMinimized())
        {
            // Not every window manager keeps to the smallest size the window asks for (none at all, on a bare X server).
            if (GetScreenWidth() < MinWindowWidth || GetScreenHeight() < MinWindowHeight)
            {
                SetWindowSize(Math.Max(GetScreenWidth(), MinWindowWidth), Math.Max(GetScreenHeight(), MinWindowHeight));
            }

            // Noted only when it changed: a steady frame makes nothing new.
            var at = GetWindowPosition();
            if ((int)at.X != m_Windowed.X || (int)at.Y != m_Windowed.Y || GetScreenWidth() != m_Windowed.Width || GetScreenHeight() != m_Windowed.Height)
            {
                m_Windowed = CurrentWindowed();
            }
        }

        UpdateCursor();
        // Minimising or losing the focus pauses the application. Focus counts only once the window has had it:
        // a display without a window manager (Xvfb) never gives it, and that is no reason to pause.
        // A scripted finger or a replay plays on whatever the focus does (another window may take it).
        var focused = IsWindowFocused() || !m_Options.PauseWhenUnfocused;
        m_HadFocus |= focused;
        var paused = IsWindowMinimized() || (m_HadFocus && !focused);
        if (paused != (m_Minimized || m_Unfocused))
        {
            Runtime!.Pause(paused);
        }

        m_Minimized = IsWindowMinimized();
        m_Unfocused = m_HadFocus && !focused;
        StartupSteps.FrameMark("frame: begins");
        m_FrameStart = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    float IFrameHost.FrameTime()
    {
        var dt = RawFrameTime();
        return dt > 0f ? dt : 1f / 60f;
    }

    void IFrameHost.Present()
    {
        var t0 = m_FrameStart;
        foreach (var layer in m_Layers)
        {
            layer.AfterFrame();
        }

        var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        StartupSteps.FrameMark("frame: game frame run");

        if (WindowKeyPressed(s_F12))
        {
            RequestScreenshotInDataFolder();
        }

        var drawsBefore = Platform.GlDrawCounter.Count;
        BeginDrawing();
        ClearBackground(new Raylib_cs.Color(18, 18, 24, 255));
        m_Renderer!.Draw(m_Registry!, m_PictureX, m_PictureY, m_PictureWidth, m_PictureHeight, GetRenderHeight(), FramesRun);
        var t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        StartupSteps.FrameMark("frame: scene drawn");
        DrawLayers();
        Rlgl.DrawRenderBatchActive();
        var t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        StartupSteps.FrameMark("frame: layers drawn");
        if (m_ScreenshotRequest is not null)
        {
            SaveScreenshot(m_ScreenshotRequest, m_AnnounceScreenshot);
            m_ScreenshotRequest = null;
        }

        EndDrawing();
        var t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        StartupSteps.FrameMark("frame: swapped", last: true);
        if (FramesRun == 0)
        {
            // What the first picture does not need waits for it: the display connection the GL probe kept (the driver
            // loaded for the window's own context) is let go on a worker, closing it is several milliseconds of the
            // driver's; and the window's icon (a picture decoded and sent to the display) is set.
            m_ProbeReleased = Task.Run(Platform.GlxProbe.Release);
            WindowIcon.Apply(m_Options.AssetsDirectory);
        }

        FrameDrawCalls = Platform.GlDrawCounter.Installed ? (int)(Platform.GlDrawCounter.Count - drawsBefore) : -1;
        LastFrameTimes = new FrameTimes(Ms(t1 - t0), Ms(t2 - t1), Ms(t3 - t2), Ms(t4 - t3));
    }

    /// <summary>
    /// Draws the scene a second time into a rectangle of the picture (picture pixels), seen from another place: a
    /// picture-in-picture, for a window layer to call from its <see cref="IWindowLayer.Draw"/>. The main camera is
    /// put there for the inset and back afterwards.
    /// </summary>
    public void DrawSceneInset(int x, int y, int width, int height, Vector3 eye, Quaternion rotation)
    {
        var camera = Camera.Main;
        if (camera is null || m_Renderer is null || Runtime is null || width <= 0 || height <= 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        var (position, turn) = (camera.Node.Position, camera.Node.Rotation);
        camera.Node.Position = eye;
        camera.Node.Rotation = rotation;
        int wx = m_PictureX + x, wy = m_PictureY + y;
        BeginScissorMode(wx, wy, width, height);
        Rlgl.ClearScreenBuffers();
        m_Renderer.Draw(Runtime.GetService<RenderRegistry>(), wx, wy, width, height, GetRenderHeight(), FramesRun);
        Rlgl.DrawRenderBatchActive();
        BeginScissorMode(m_PictureX, m_PictureY, m_PictureWidth, m_PictureHeight);
        camera.Node.Position = position;
        camera.Node.Rotation = turn;
    }

    /// <summary>Where the last frame's time went, in milliseconds (for benchmarks).</summary>
    public FrameTimes LastFrameTimes { get; private set; }

    private static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>
    /// A frame of the open window that draws the last game frame's 3-D content again, alone: the same meshes,
    /// materials, shader and sky from the same view, with no game frame, no particles, labels or canvases. The floor
    /// a drawn frame of that moment is compared with.
    /// </summary>
    public void DrawFloorFrame()
    {
        if (!m_WindowOpen)
        {
            throw new InvalidOperationException("the window is not open");
        }

        BeginDrawing();
        ClearBackground(new Raylib_cs.Color(18, 18, 24, 255));
        m_Renderer!.DrawHeldFrame(m_PictureX, m_PictureY, m_PictureWidth, m_PictureHeight, GetRenderHeight());
        EndDrawing();
    }

    /// <summary>An empty frame of the open window, clear and swap only: the floor a drawn frame is compared with.</summary>
    public void DrawEmptyFrame()
    {
        if (!m_WindowOpen)
        {
            throw new InvalidOperationException("the window is not open");
        }

        BeginDrawing();
        ClearBackground(new Raylib_cs.Color(18, 18, 24, 255));
        EndDrawing();
    }

    private void DrawLayers()
    {
        if (m_Layers.Count == 0)
        {
            return;
        }

        var context = new CanvasDrawContext(m_PictureWidth, m_PictureHeight, new Vector2(m_PictureX, m_PictureY), m_Fonts!, m_Textures!);
        var camera = new Camera2D(new Vector2(m_PictureX, m_PictureY), Vector2.Zero, 0f, 1f);
        BeginScissorMode(m_PictureX, m_PictureY, m_PictureWidth, m_PictureHeight);
        BeginMode2D(camera);
        foreach (var layer in m_Layers)
        {
            layer.Draw(context);
        }

        EndMode2D();
        EndScissorMode();
    }

    private void ApplyFrameRate()
    {
        var wanted = m_Options.Unthrottled ? 0
            : m_Options.TargetFpsWins || Runtime!.TargetFrameRate <= 0 ? m_Options.TargetFps : Runtime.TargetFrameRate;
        if (wanted != m_AppliedFps)
        {
            SetTargetFPS(Math.Max(0, wanted));
            m_AppliedFps = wanted;
        }
    }

    private float RawFrameTime() => m_Options.FixedFrameTime ?? GetFrameTime();

    /// <summary>Hides the cursor over a game in play once the mouse has stood still; any movement, or a menu, shows it.</summary>
    private void UpdateCursor()
    {
        var mouse = GetMousePosition();
        var moved = mouse != m_LastMouse;
        m_LastMouse = mouse;
        m_MouseStillFor = moved ? 0f : m_MouseStillFor + (RawFrameTime() > 0f ? RawFrameTime() : 1f / 60f);
        var hide = Screen.CursorMayHide && !moved && m_MouseStillFor >= CursorIdleSeconds && IsCursorOnScreen();
        if (hide != m_CursorHidden)
        {
            if (hide)
            {
                HideCursor();
            }
            else
            {
                ShowCursor();
            }

            m_CursorHidden = hide;
        }
    }

    private bool m_EnterWithAlt;
    private bool m_AltEnter;
    private bool m_RightAltQueued;
    private bool m_AltLastFrame;

    /// <summary>The gamepads' keys of this frame, from every pad that is plugged in now.</summary>
    private void ReadPads()
    {
        Array.Copy(m_PadHeld, m_PadWasHeld, m_PadHeld.Length);
        Array.Clear(m_PadHeld);
        for (m_Pad = 0; m_Pad < GamepadMap.MaxPads; m_Pad++)
        {
            if (IsGamepadAvailable(m_Pad))
            {
                GamepadMap.Read(m_PadButton, m_PadAxis, m_PadWasHeld, m_PadHeld);
            }
        }
    }

    /// <summary>
    /// Drains everything the window saw since the last frame, every frame: written into the game's input only by
    /// <see cref="IInputSource.WriteInput"/>, so a replay's frames leave no stale flood of it for the frame after.
    /// </summary>
    void IFrameHost.ReadEvents()
    {
        ReadKeyQueue();
        ReadPads();
        // A chord sent at once (a synthetic key, a quick hand) may be up again before the frame looks: the queue saw it.
        var alt = KeyIndex(KeyboardKey.LeftAlt);
        // A chord that straddles two frames (Alt seen in one, Enter in the next, Alt already up) counts as well.
        var altNow = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt) || m_RightAltQueued || (alt >= 0 && m_KeyQueued[alt]);
        m_EnterWithAlt = altNow || m_AltLastFrame;
        m_AltLastFrame = altNow;
        var enter = KeyIndex(KeyboardKey.Enter);
        m_AltEnter = m_EnterWithAlt && (IsKeyPressed(KeyboardKey.Enter) || (enter >= 0 && m_KeyQueued[enter]));
        var position = GetMousePosition();
        if (GetTouchPointCount() > 0)
        {
            position = GetTouchPosition(0);
        }

        m_PointerAt = position - new Vector2(m_PictureX, m_PictureY);
        m_SpaceNow = IsKeyDown(KeyboardKey.Space) || m_PadHeld[(int)Key.Space];
        m_RawEdges.Clear();
        m_RawPointer?.Read(m_RawEdges);
        m_PointerSteps.Clear();
        if (m_Options.ScriptedPointer is { } script)
        {
            (m_PointerNow, var scriptedAt) = script(RawFrameTime() > 0f ? RawFrameTime() : 1f / 60f);
            m_PointerAt = scriptedAt;
        }
        else
        {
            // Where the server's raw events are read they decide the button, in the server's order (the window's copy
            // of the state can lag them by a frame, and keeps nothing of a press and release that came together); a
            // press counts only when it starts over the window.
            foreach (var down in m_RawEdges)
            {
                if (down != m_RawHeld && (!down || IsCursorOnScreen()))
                {
                    m_RawHeld = down;
                    m_PointerSteps.Add(down);
                }
            }

            bool mouse = m_RawPointer is null ? IsMouseButtonDown(MouseButton.Left) : m_RawHeld;
            m_PointerNow = mouse || m_SpaceNow || GetTouchPointCount() > 0;
        }

        var keys = KeyMap.Keys;
        var raylibKeys = KeyMap.RaylibKeys;
        for (var i = 0; i < keys.Length; i++)
        {
            // Alt+Enter is the window's (fullscreen), not the game's Enter.
            var down = (IsKeyDown(raylibKeys[i]) && !(m_EnterWithAlt && keys[i] == Key.Enter)) || m_PadHeld[(int)keys[i]];
            m_KeyNow[i] = down;

            // Pressed this frame, as the game's input would have it: newly down, or queued and seen again in the state
            // it had (pressed and released between frames, or pressed again while held).
            m_KeyPressed[i] = (down && !m_KeyWas[i]) || (m_KeyQueued[i] && down == m_KeyWas[i]);
            m_KeyWas[i] = down;
        }
    }

    private bool WindowKeyPressed(int i_Index) => i_Index >= 0 && m_KeyPressed[i_Index];

    /// <summary>The window's input: what <see cref="IFrameHost.ReadEvents"/> read, as the game reads it.</summary>
    void IInputSource.WriteInput()
    {
        var at = m_PointerAt;
        if (m_Options.ScriptedPointer is not null)
        {
            PlayerInput.SetPointer(m_PointerNow, at);
        }
        else
        {
            foreach (var down in m_PointerSteps)
            {
                PlayerInput.SetPointer(down || m_SpaceNow, at);
            }

            // A tap on Space that came and went between frames is a down and an up as well.
            var spaceIndex = KeyIndex(KeyboardKey.Space);
            if (spaceIndex >= 0 && m_KeyQueued[spaceIndex] && !m_PointerNow && !PlayerInput.PointerHeld)
            {
                PlayerInput.SetPointer(true, at);
            }

            PlayerInput.SetPointer(m_PointerNow, at);
        }

        var keys = KeyMap.Keys;
        for (var i = 0; i < keys.Length; i++)
        {
            var down = m_KeyNow[i];

            // Queued but up again (pressed and released between frames), or pressed again while held: give the
            // missing edge first.
            if (m_KeyQueued[i] && PlayerInput.KeyHeld(keys[i]) == down)
            {
                PlayerInput.SetKey(keys[i], !down);
            }

            PlayerInput.SetKey(keys[i], down);
        }
    }

    // The window queues every key press, even one released before the frame reads the keys: drain it into flags.
    private void ReadKeyQueue()
    {
        Array.Clear(m_KeyQueued);
        m_RightAltQueued = false;
        for (var pressed = GetKeyPressed(); pressed != 0; pressed = GetKeyPressed())
        {
            m_RightAltQueued |= (KeyboardKey)pressed == KeyboardKey.RightAlt;
            var index = KeyIndex((KeyboardKey)pressed);
            if (index >= 0)
            {
                m_KeyQueued[index] = true;
            }
        }
    }

    private static int KeyIndex(KeyboardKey i_Key) => Array.IndexOf(KeyMap.RaylibKeys, i_Key);

    /// <summary>Reads the window's pixels and writes them as a PNG (inside the frame, before it is shown).</summary>
    /// <summary>
    /// The window's pixels as they are. The window library's own reading multiplies the window by the display's scale
    /// (where the framebuffer is larger than the window); ours is as large as its framebuffer.
    /// </summary>
    private static unsafe Raylib_cs.Image ScreenImage()
    {
        int width = GetRenderWidth(), height = GetRenderHeight();
        return new Raylib_cs.Image
        {
            Data = Rlgl.ReadScreenPixels(width, height),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    private void SaveScreenshot(string path, bool announce)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            Rlgl.DrawRenderBatchActive();
            var image = ScreenImage();
            var written = Platform.BuiltInCapture.Export(image, path);
            UnloadImage(image);
            if (written)
            {
                LastScreenshot = path;
                if (announce)
                {
                    EngineLog.Print($"Screenshot saved: {path}");
                }
            }
            else
            {
                EngineLog.Warn($"Screenshot could not be written to {path}.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warn($"Screenshot could not be written to {path}: {e.Message}");
        }
    }

    /// <summary>
    /// The X connection is gone (a client kill): nothing of the window can be used any more, so the quit hooks run
    /// and the saves are written here, and the executable ends the process (or, without it, the X library does).
    /// </summary>
    private void OnConnectionLost()
    {
        EngineLog.Print("The window's connection to the display was closed from outside; the game saves and quits.");
        Runtime?.Quit();
        m_Options.EndProcessNow?.Invoke(0);
    }

    private void Shutdown()
    {
        // The probe's connection goes before the window does (a run of one frame may still be letting it go).
        m_ProbeReleased?.GetAwaiter().GetResult();
        m_ProbeReleased = null;
        Platform.GlxProbe.Release();
        m_RawPointer?.Dispose();
        m_RawPointer = null;
        try
        {
            Runtime?.Dispose();
        }
        finally
        {
            Runtime = null;
            CloseNative();
        }
    }

    /// <summary>Frees the layers' and the renderer's GPU data, then closes the window (never the other way round).</summary>
    private void CloseNative()
    {
        if (!m_WindowOpen)
        {
            return;
        }

        foreach (var layer in m_Layers)
        {
            try
            {
                layer.Close();
            }
            catch (Exception e)
            {
                EngineLog.Warn($"A window layer failed to close: {e.Message}");
            }
        }

        SavePlacement();
        m_Renderer?.Dispose();
        m_Textures?.Dispose();
        m_Fonts?.Dispose();
        m_Renderer = null;
        m_Textures = null;
        m_Fonts = null;
        Platform.GlDrawCounter.Uninstall();
        Platform.GlClipPlane.Forget();
        CloseWindow();
        Platform.X11Errors.ConnectionLost = null;
        m_WindowOpen = false;
    }

    public void Dispose() => Shutdown();
}
