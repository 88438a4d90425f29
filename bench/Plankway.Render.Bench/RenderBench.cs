using System.Diagnostics;
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Storage;
using Plankway.Game.Autoplay;
using Plankway.Game.Gameplay;
using Plankway.Game.Scenes;
using Plankway.Game.Tracks;
using Plankway.Raylib;
using TarvelSDKSlim;

namespace Plankway.Render.Bench;

/// <summary>
/// One level in the real window, vsync off and the frame rate unbounded: the start screen before the tap, the run
/// in the middle of the track and the finish staircase in view, then the floor, an empty frame of the same window
/// (clear and swap only). The built-in player plays; frame time is the wall time from one shown frame to the next.
/// Every frame advances the game by a fixed sixtieth of a second whatever the wall clock says, so the frames each
/// moment holds are the same on a fast machine and a slow one: only their times differ.
/// </summary>
public sealed class RenderBench
{
    // Past the launch's one-off work (the launch report goes out 2 s in), as the headless bench waits too.
    private const int WarmFrames = 150;

    /// <summary>The win is measured from its first frame for this long: the dance, then the result panel for three seconds.</summary>
    public const int WinFrames = 300;

    /// <summary>The loss is measured from the frame the runner fell for this long: a second, then two of the panel.</summary>
    public const int LoseFrames = 180;
    private readonly int m_Level;
    private readonly int m_Frames;
    private readonly int? m_Msaa;
    private readonly AutoplayDriver m_Driver = new();
    private long m_Last;
    private RenderPhase? m_Current;
    private int m_Taken;
    private int m_Stage;
    private int m_StartFrames;

    public RenderBench(int level, int frames, int? msaa)
    {
        m_Level = level;
        m_Frames = frames;
        m_Msaa = msaa;
    }

    public RenderPhase StartScreen { get; } = new("start screen");

    public RenderPhase MidRun { get; } = new("mid-run");

    public RenderPhase Staircase { get; } = new("finish staircase in view");

    public RenderPhase Win { get; } = new("the win and its panel");

    public RenderPhase Lose { get; } = new("the loss and its panel");

    public RenderPhase Floor { get; } = new("empty: clear + swap");

    /// <summary>Each moment's floor: every frame's 3-D content drawn again alone, right after that frame.</summary>
    public Dictionary<RenderPhase, RenderPhase> Floors { get; } = [];

    public string Renderer { get; private set; } = string.Empty;

    public bool Multisampled { get; private set; }

    /// <summary>Whether the draw calls were counted at GL's door (every call of the frame) or only the 3-D pass's.</summary>
    public bool CountedAtGl { get; private set; }

    public int Run()
    {
        var data = Path.Combine(Path.GetTempPath(), "plankway-window-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        GameScene.Register();
        var finishAt = 0f;
        try
        {
            using var host = new RaylibHost(new RaylibHostOptions
            {
                DataDirectory = data,
                AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
                VSync = false,
                Width = int.TryParse(Environment.GetEnvironmentVariable("PLANKWAY_BENCH_W"), out var bw) ? bw : 540,
                Height = int.TryParse(Environment.GetEnvironmentVariable("PLANKWAY_BENCH_H"), out var bh) ? bh : 960,
                Unthrottled = true,
                FixedFrameTime = 1f / 60f,
                Resizable = false,
                Msaa = m_Msaa,
                BeforeFirstScene = () =>
                {
                    Prefs.SetInt(StorageManagerBase.k_HighScoreLevel, m_Level);
                    finishAt = TrackLibrary.Definitions[m_Level % TrackLibrary.TrackCount].FinishAt;
                },
                ScriptedPointer = dt => Finger(dt),
                AfterFrame = h => AfterFrame(h, finishAt),
            }).AddStandardLayers();
            return host.Run(GameScene.Name, 60 * 60 * 10);
        }
        finally
        {
            try
            {
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The finger stays up on the start screen, through the win and through the loss until they have been measured; otherwise the
    /// built-in player plays (and at the end presses the panel's button, which starts the next level's load).
    /// </summary>
    private (bool Held, Vector2 Position) Finger(float dt)
    {
        if (m_Stage is 0 or 3 or 6)
        {
            return (false, new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        }

        return m_Driver.Next(dt);
    }

    private void AfterFrame(RaylibHost host, float finishAt)
    {
        // What the frame allocated on the main thread, from the end of the last call here (the bench's own lists
        // grow in between the two reads, never inside a measured frame).
        var bytes = GC.GetAllocatedBytesForCurrentThread() - m_LastBytes;
        if (m_Sources != null && host.Runtime != null)
        {
            host.Runtime.Profiler = m_Sources;
            if (bytes > 0 && m_Current != null)
            {
                Console.Error.WriteLine($"-- {m_Current.Name}, frame {m_Taken}: {bytes} B, {bytes - m_Sources.GameBytes} B between frames; {m_Sources.Describe()}");
            }
        }

        try
        {
            Measure(host, finishAt, bytes);
        }
        finally
        {
            m_LastBytes = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    private long m_LastBytes;

    // PLANKWAY_ALLOC_SOURCES=1: every measured frame that allocates is described on stderr, hook by hook.
    private readonly AllocationSources? m_Sources = Environment.GetEnvironmentVariable("PLANKWAY_ALLOC_SOURCES") == "1" ? new AllocationSources() : null;

    private void Measure(RaylibHost host, float finishAt, long bytes)
    {
        var now = Stopwatch.GetTimestamp();
        var ms = m_Last == 0 ? 0 : (now - m_Last) * 1000.0 / Stopwatch.Frequency;
        m_Last = now;
        Renderer = host.GlRenderer;
        Multisampled = host.Multisampled;
        var playing = GameManager.Mode == GameManager.e_EnumGameMode.Playing;
        var distance = PathFollower.instance?.DistanceTravelled ?? 0f;
        switch (m_Stage)
        {
            case 0:
                m_StartFrames++;
                if (m_StartFrames > WarmFrames && Take(StartScreen, ms, bytes, host))
                {
                    m_Stage = 1;
                }

                break;
            case 1:
                if (playing && distance >= finishAt * 0.4f && Take(MidRun, ms, bytes, host))
                {
                    m_Stage = 2;
                }

                break;
            case 2:
                // The staircase, then on to the win: the built-in player plays on until the level is decided.
                if (GameManager.Mode == GameManager.e_EnumGameMode.gamecomplete)
                {
                    m_Stage = 3;
                    Take(Win, ms, bytes, host);
                }
                else if (playing && distance >= finishAt - 1.5f && Staircase.Frames < m_Frames)
                {
                    Take(Staircase, ms, bytes, host);
                }
                else if (GameManager.Mode == GameManager.e_EnumGameMode.gameover)
                {
                    m_Stage = 5;
                }

                break;
            case 3:
                // Until the win's time is up or the next level loads (a load's frames are not the win's).
                if (GameManager.Mode != GameManager.e_EnumGameMode.gamecomplete || Take(Win, ms, bytes, host, WinFrames))
                {
                    // The next level is played badly on purpose, to be lost at its first hazard.
                    m_Stage = 5;
                    m_Driver.NeverHold = true;
                }

                break;
            case 5:
                if (GameManager.Mode == GameManager.e_EnumGameMode.gameover)
                {
                    m_Stage = 6;
                    Take(Lose, ms, bytes, host);
                }

                break;
            case 6:
                if (GameManager.Mode != GameManager.e_EnumGameMode.gameover || Take(Lose, ms, bytes, host, LoseFrames))
                {
                    m_Stage = 4;
                }

                break;
            default:
                for (var i = 0; i <= m_Frames; i++)
                {
                    var start = Stopwatch.GetTimestamp();
                    host.DrawEmptyFrame();
                    if (i > 0)
                    {
                        Floor.Add((Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency, 0);
                    }
                }

                AppHost.Quit();
                break;
        }
    }

    /// <summary>Adds a frame to the phase being measured; true once it has its frames.</summary>
    private bool Take(RenderPhase phase, double ms, long bytes, RaylibHost host, int? frames = null)
    {
        if (!ReferenceEquals(m_Current, phase))
        {
            // Each frame's time runs from the end of the one before, so a phase's first frame counts in full.
            m_Current = phase;
            m_Taken = 0;
        }

        phase.Add(ms, host.FrameDrawCalls >= 0 ? host.FrameDrawCalls : host.DrawCalls, host.LastFrameTimes, host.DrawCalls, bytes);
        CountedAtGl = host.FrameDrawCalls >= 0;
        if (Environment.GetEnvironmentVariable("PLANKWAY_DRAW_BREAKDOWN") == "1")
        {
            host.DrawCallBreakdown ??= [];
            if (m_Taken == (frames ?? m_Frames) - 1)
            {
                Console.Error.WriteLine($"-- {phase.Name}: {host.DrawCalls} calls");
                foreach (var line in host.DrawCallBreakdown.GroupBy(l => l).Select(g => $"{g.Count(),3} x {g.Key}"))
                {
                    Console.Error.WriteLine(line);
                }
            }
        }
        MeasureFloor(phase, host);
        return ++m_Taken >= (frames ?? m_Frames);
    }

    /// <summary>
    /// The floor of the frame just shown: its 3-D content drawn again alone, twice, right after it in the same window,
    /// the second one timed (the first settles the switch from the game's frame). Frame and floor take turns, so a
    /// busy machine weighs on both alike. The game's next frame is timed from after them.
    /// </summary>
    private void MeasureFloor(RenderPhase phase, RaylibHost host)
    {
        if (!Floors.TryGetValue(phase, out var floor))
        {
            floor = new RenderPhase("floor of " + phase.Name);
            Floors[phase] = floor;
        }

        host.DrawFloorFrame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        host.DrawFloorFrame();
        var end = Stopwatch.GetTimestamp();
        floor.Add((end - start) * 1000.0 / Stopwatch.Frequency, 0, bytes: GC.GetAllocatedBytesForCurrentThread() - before);
        m_Last = Stopwatch.GetTimestamp();
    }
}
