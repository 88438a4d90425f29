namespace Plankway.Raylib;

/// <summary>How the desktop window runs.</summary>
public sealed class RaylibHostOptions
{
    /// <summary>
    /// Window size at start, in layout pixels (window pixels on an ordinary display, more on a scaled one: see
    /// <see cref="HighDpi"/>); the picture inside keeps 9:16 with bars around it.
    /// </summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Plankway";

    /// <summary>
    /// Where the window's place is remembered between runs (read at start, written at the end); null remembers nothing.
    /// </summary>
    public string? PlacementPath { get; init; }

    /// <summary><see cref="Width"/> and <see cref="Height"/> were asked for and win over the remembered size, for this run only.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Start covering the monitor, for this run only (F11 and Alt+Enter still switch).</summary>
    public bool StartFullscreen { get; init; }

    /// <summary>The picture's shape (width over height); null: the game's portrait 9:16.</summary>
    public float? PictureAspect { get; init; }

    public bool Resizable { get; init; } = true;

    /// <summary>
    /// Follow the display's scale: on a display scaled above 1 the window opens that many times larger and its texts
    /// are rasterised at the real pixel size. Off, the window is as many pixels as asked, whatever the display.
    /// </summary>
    public bool HighDpi { get; init; } = true;

    public bool VSync { get; init; } = true;

    /// <summary>Frames per second the window aims at; 0 leaves it to vsync. The game's own target frame rate, when set, wins.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>
    /// <see cref="TargetFps"/> was asked for (on the command line) and wins over the game's own target frame rate.
    /// </summary>
    public bool TargetFpsWins { get; init; }

    /// <summary>Frames as fast as they can be drawn, whatever frame rate the game asks for (benchmarks; use with vsync off).</summary>
    public bool Unthrottled { get; init; }

    /// <summary>Multisampling at all; false is the same as <see cref="Msaa"/> 0.</summary>
    public bool Antialiasing { get; init; } = true;

    /// <summary>
    /// Multisampling: null chooses by the GL renderer (4× on a graphics card, off on a software rasteriser, where it
    /// costs more than the rest of the frame); 0 is off; 2 and 4 ask for multisampling (the window library offers
    /// one level, 4×, so 2 gets 4×).
    /// </summary>
    public int? Msaa { get; init; }

    /// <summary>Called after every drawn frame has been shown (benchmarks read the counters here).</summary>
    public Action<RaylibHost>? AfterFrame { get; init; }

    /// <summary>The persistent-data folder (saves, screenshots); null keeps the store in memory.</summary>
    public string? DataDirectory { get; init; }

    public string? AssetsDirectory { get; init; }

    /// <summary>Run as a debug build (the game's debug tools appear).</summary>
    public bool IsDebugBuild { get; init; }

    /// <summary>Where engine log lines go; null: standard error.</summary>
    public Action<Plankway.Engine.Core.LogLevel, string>? LogSink { get; init; }

    public Action<string>? OpenUrl { get; init; }

    /// <summary>
    /// When set, the finger comes from here instead of the mouse, touch and Space (a built-in player or a demo script):
    /// given the frame time, it answers whether the finger is down and where, in picture pixels.
    /// </summary>
    public Func<float, (bool Held, System.Numerics.Vector2 Position)>? ScriptedPointer { get; init; }

    /// <summary>
    /// When set, every frame advances the game by this many seconds whatever the clock says: a recording plays exactly
    /// as on the headless host (with <see cref="Unthrottled"/>, as fast as the machine draws).
    /// </summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>
    /// Asked before every frame (a signal handler's flag, say; it may be set from any thread): true ends the run
    /// at that frame boundary, as the close button does.
    /// </summary>
    public Func<bool>? CloseRequested { get; init; }

    /// <summary>The least important of the native library's own messages that reach the engine log (they never go to standard output).</summary>
    public Plankway.Engine.Core.LogLevel NativeLogLevel { get; init; } = Plankway.Engine.Core.LogLevel.Warning;

    /// <summary>
    /// Ends the process at once with the given exit code, for when the window cannot be shut down in order (its
    /// display connection was killed). The saves are written first. Null leaves it to the X library (exit code 1).
    /// </summary>
    public Action<int>? EndProcessNow { get; init; }

    /// <summary>Called once after the last frame, while the game is still there (before its quit hooks run): a last look at it.</summary>
    public Action? AfterLastFrame { get; init; }

    /// <summary>Called once the runtime exists, just before the first scene loads (start-up settings of the game).</summary>
    public Action? BeforeFirstScene { get; init; }

    /// <summary>Whether the window losing the focus pauses the game (minimising always does).</summary>
    public bool PauseWhenUnfocused { get; init; } = true;

    /// <summary>The store to play on instead of the data folder's (a replay plays on a copy of what it recorded).</summary>
    public Plankway.Engine.Storage.IKeyValueStore? Store { get; init; }
}
