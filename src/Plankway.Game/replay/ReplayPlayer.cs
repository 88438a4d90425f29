using System.Globalization;
using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Storage;
using Plankway.Game.Autoplay;
using Plankway.Game.Gameplay;
using Plankway.Game.Tracks;
using TarvelSDKSlim;

// The engine's scene registry; the bare name Scenes means the game's Plankway.Game.Scenes namespace here.
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Replay;

/// <summary>
/// Plays a recording back: it is the frame's input source in the host's place (the host's own input is not read while
/// it plays, and is again from the frame after its end), answers the recorded frame time, seeds each level as it was
/// seeded, and reads the framework's dates from the recorded clock. It checks itself against the recording as it goes
/// (the level and track file at every load, the runner's position at every checkpoint, every result) and stops at the
/// first difference, saying what differed; nothing diverges silently.
/// </summary>
public sealed class ReplayPlayer : IFrameFeed, IInputSource, IDisposable
{
    /// <summary>How far the runner may stand from its recorded place (the same build reproduces it exactly).</summary>
    public const float PositionTolerance = 1e-3f;

    private readonly ReplayLog m_Log;
    private readonly LevelResultWatcher m_Watcher = new();
    private readonly List<AutoplayResult> m_Results = new();
    private int m_Frame;
    private int m_NextInput;
    private int m_NextCheckpoint;
    private int m_NextLoad;
    private int m_NextResult;
    private int m_NextPause;
    private bool m_ApplyingPause;
    private InputSnapshot m_Input;
    private bool m_Begun;
    private bool m_EndRaised;
    private bool m_Disposed;

    public ReplayPlayer(ReplayLog log)
    {
        m_Log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>Raised when a level of the replay has been decided, with its result line.</summary>
    public event Action<AutoplayResult>? LevelFinished;

    /// <summary>Raised once when the replay stops early, with the reason.</summary>
    public event Action<string>? Stopped;

    /// <summary>Raised once when the replay is over, at its end or stopped early.</summary>
    public event Action? Ended;

    /// <summary>
    /// Raised on a long replay (<see cref="LongReplayFrames"/> frames or more) each time another tenth of it has been
    /// played, with the percentage (10 … 90), so that a replay of hours is seen to move.
    /// </summary>
    public event Action<int>? Progress;

    /// <summary>From this many frames (ten minutes of play) a replay reports its progress.</summary>
    public const int LongReplayFrames = 36_000;

    public ReplayLog Recording => m_Log;

    /// <summary>The scene the recording began with: the one to load first.</summary>
    public string FirstScene => m_Log.Loads[0].Scene;

    /// <summary>Frames played back so far.</summary>
    public int Frame => m_Frame;

    /// <summary>Every recorded frame has been played and everything matched.</summary>
    public bool IsFinished => m_Frame >= m_Log.FrameCount && StopReason is null;

    /// <summary>Why the replay stopped before its end, or null.</summary>
    public string? StopReason { get; private set; }

    /// <summary>Whether the replay is over, finished or stopped.</summary>
    public bool IsDone => StopReason is not null || m_Frame >= m_Log.FrameCount;

    /// <summary>The result lines of the replay so far.</summary>
    public IReadOnlyList<AutoplayResult> Results => m_Results;

    /// <summary>A store holding what the recording began with (a replay never touches the player's saves).</summary>
    public IKeyValueStore CreateStore()
    {
        var store = new MemoryKeyValueStore();
        m_Log.Store.ApplyTo(store);
        return store;
    }

    /// <summary>
    /// What keeps this build from replaying the recording at all (another game version), or null. Track files are
    /// checked as each level loads.
    /// </summary>
    public string? CheckBuild() =>
        string.Equals(m_Log.GameVersion, ReplayLog.CurrentGameVersion, StringComparison.Ordinal)
            ? null
            : $"the replay was recorded by Plankway {BuildIdentity.Describe(m_Log.GameVersion, m_Log.GameCommit)}; this is {BuildIdentity.Describe()}, which may play differently";

    /// <summary>Starts the playback: call once the runtime exists and just before the first scene loads.</summary>
    public void Begin()
    {
        if (m_Begun)
        {
            throw new InvalidOperationException("the replay has already begun");
        }

        m_Begun = true;
        var start = m_Log.ClockStart;
        WallClock.Use(() => start + TimeSpan.FromSeconds(Clock.UnscaledTime));
        Runtime.Current.FrameFeed = this;
        Runtime.Current.InputSource = this;
        EngineScenes.Unloading += OnUnloading;
        EngineScenes.Loaded += OnLoaded;
        if (CheckBuild() is { } problem)
        {
            Stop(problem);
            return;
        }

        SeedNextLoad();
    }

    /// <summary>The recorded input of the frame about to be played, in place of the host's.</summary>
    public void WriteInput()
    {
        if (IsDone)
        {
            // Ended but still asked (something set it again): nothing is held.
            PlayerInput.Restore(default(InputSnapshot) with { PointerPosition = OnThisScreen(m_Input).PointerPosition });
            return;
        }

        while (m_NextInput < m_Log.Inputs.Count && m_Log.Inputs[m_NextInput].Frame <= m_Frame)
        {
            m_Input = m_Log.Inputs[m_NextInput++].Input;
        }

        PlayerInput.Restore(OnThisScreen(m_Input));
    }

    public float BeforeFrame(float hostDeltaSeconds)
    {
        if (IsDone)
        {
            // Past the end (or stopped): the host is about to quit, and the input is its own again.
            return hostDeltaSeconds;
        }

        var frame = m_Frame;
        var dt = m_Log.FrameTimes[frame];

        // The application paused and resumed where the recorded run did (the window's focus is no part of a replay).
        while (m_NextPause < m_Log.Pauses.Count && m_Log.Pauses[m_NextPause].Frame <= frame)
        {
            m_ApplyingPause = true;
            try
            {
                Runtime.Current.Pause(m_Log.Pauses[m_NextPause++].Paused);
            }
            finally
            {
                m_ApplyingPause = false;
            }
        }

        if (m_Watcher.Observe(dt) is { } result)
        {
            m_Results.Add(result);
            LevelFinished?.Invoke(result);
            if (m_NextResult >= m_Log.Results.Count || m_Log.Results[m_NextResult].Frame != frame || !result.Matches(m_Log.Results[m_NextResult].Result))
            {
                Stop(m_NextResult < m_Log.Results.Count
                    ? $"frame {Num(frame)}: the level ended as \"{result}\"; the recording has \"{m_Log.Results[m_NextResult].Result}\" at frame {Num(m_Log.Results[m_NextResult].Frame)}"
                    : $"frame {Num(frame)}: the level ended as \"{result}\"; the recording has no more results");
                return dt;
            }

            m_NextResult++;
        }
        else if (m_NextResult < m_Log.Results.Count && m_Log.Results[m_NextResult].Frame <= frame)
        {
            Stop($"frame {Num(frame)}: the recording's level ended here as \"{m_Log.Results[m_NextResult].Result}\", the replay's did not");
            return dt;
        }

        if (m_NextCheckpoint < m_Log.Checkpoints.Count && m_Log.Checkpoints[m_NextCheckpoint].Frame == frame)
        {
            var expected = m_Log.Checkpoints[m_NextCheckpoint++].RunnerPosition;
            var runner = PlayerControler.instance;
            if (runner is null || runner.SceneObject.IsDestroyed)
            {
                Stop($"frame {Num(frame)}: the recording has the runner at {Show(expected)}, the replay has no runner");
                return dt;
            }

            var actual = runner.Node.Position;
            if (Vector3.Distance(actual, expected) > PositionTolerance)
            {
                Stop($"frame {Num(frame)}: the runner is at {Show(actual)}, the recording has it at {Show(expected)}");
                return dt;
            }
        }

        // Edges belong to their own frame only: the frames after an entry hold its state without them.
        m_Input = m_Input with { PointerDown = false, PointerUp = false, KeysDown = 0, KeysUp = 0 };
        m_Frame++;
        if (m_Log.FrameCount >= LongReplayFrames && m_Frame < m_Log.FrameCount
            && (long)m_Frame * 10 / m_Log.FrameCount != (long)(m_Frame - 1) * 10 / m_Log.FrameCount)
        {
            Progress?.Invoke((int)((long)m_Frame * 10 / m_Log.FrameCount) * 10);
        }

        if (m_Frame >= m_Log.FrameCount)
        {
            if (m_NextResult < m_Log.Results.Count)
            {
                Stop($"the recording ends with results the replay never reached (\"{m_Log.Results[m_NextResult].Result}\")");
            }
            else
            {
                RaiseEnded();
            }
        }

        return dt;
    }

    /// <summary>A pause the recording does not have (the window minimised during a replay) is told in the log.</summary>
    public void ApplicationPaused(bool paused)
    {
        if (!m_ApplyingPause && !IsDone)
        {
            EngineLog.Warn("the application was paused during a replay; the replay carries on as recorded");
        }
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        EngineScenes.Unloading -= OnUnloading;
        EngineScenes.Loaded -= OnLoaded;
        WallClock.UseSystemClock();
        LetGoOfInput();
        if (Runtime.HasCurrent && ReferenceEquals(Runtime.Current.FrameFeed, this))
        {
            Runtime.Current.FrameFeed = null;
        }
    }

    /// <summary>
    /// The recorded input on this screen: a recording made on a screen of another size (a headless run is 1080 × 1920,
    /// the window 540 × 960) has its pointer put on the same spot of the picture here. The same size leaves it exact.
    /// </summary>
    private InputSnapshot OnThisScreen(InputSnapshot input)
    {
        if ((Screen.Width == m_Log.ScreenWidth && Screen.Height == m_Log.ScreenHeight) || Screen.Width <= 0 || Screen.Height <= 0)
        {
            return input;
        }

        var scale = new Vector2((float)Screen.Width / m_Log.ScreenWidth, (float)Screen.Height / m_Log.ScreenHeight);
        return input with { PointerPosition = input.PointerPosition * scale };
    }

    private void SeedNextLoad()
    {
        if (m_NextLoad >= m_Log.Loads.Count)
        {
            Stop($"frame {Num(m_Frame)}: a level loads here, the recording loads none");
            return;
        }

        var load = m_Log.Loads[m_NextLoad];
        if (load.Frame != m_Frame)
        {
            Stop($"frame {Num(m_Frame)}: a level loads here, the recording loads its next one at frame {Num(load.Frame)}");
            return;
        }

        RandomGen.Seed(load.Seed);
    }

    private void OnUnloading(Scene scene)
    {
        if (m_Disposed || IsDone)
        {
            return;
        }

        m_NextLoad++;
        SeedNextLoad();
    }

    private void OnLoaded(Scene scene)
    {
        if (m_Disposed || StopReason is not null || m_NextLoad >= m_Log.Loads.Count)
        {
            return;
        }

        var load = m_Log.Loads[m_NextLoad];
        if (!string.Equals(scene.Name, load.Scene, StringComparison.Ordinal))
        {
            Stop($"frame {Num(m_Frame)}: the scene \"{scene.Name}\" loaded; the recording has \"{load.Scene}\"");
            return;
        }

        if (StorageManager.IsInstanceNull)
        {
            return;
        }

        var level = StorageManager.Instance.CurrentLevel;
        var track = StorageManager.Instance.LevelID;
        if (level != load.Level || track != load.Track)
        {
            Stop($"frame {Num(m_Frame)}: level {Num(level)} on track {Num(track)} loaded; the recording has level {Num(load.Level)} on track {Num(load.Track)}");
            return;
        }

        if (track < 0 || track >= TrackLibrary.TrackCount)
        {
            return;
        }

        var hash = TrackLibrary.ContentHash(track);
        if (!string.Equals(hash, load.TrackHash, StringComparison.Ordinal))
        {
            Stop($"level {Num(level)} plays {load.TrackFile}, which has changed since the recording (recorded {Short(load.TrackHash)}, now {Short(hash)})");
        }
    }

    private void Stop(string reason)
    {
        if (StopReason is not null || m_EndRaised)
        {
            return;
        }

        StopReason = reason;
        Stopped?.Invoke(reason);
        RaiseEnded();
    }

    private void RaiseEnded()
    {
        if (!m_EndRaised)
        {
            m_EndRaised = true;
            LetGoOfInput();
            Ended?.Invoke();
        }
    }

    // From the next frame on the host's input is the game's again.
    private void LetGoOfInput()
    {
        if (Runtime.HasCurrent && ReferenceEquals(Runtime.Current.InputSource, this))
        {
            Runtime.Current.InputSource = null;
        }
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Short(string hash) => hash.Length > 18 ? hash[..18] + "…" : hash;

    private static string Show(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.0000}, {p.Y:0.0000}, {p.Z:0.0000})");
}
