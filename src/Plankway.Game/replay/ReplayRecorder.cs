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
/// Records a run as it is played: before each frame it notes the frame time and the input the host fed, every
/// <see cref="ReplayLog.CheckpointInterval"/> frames where the runner stands, and when a level is decided, its result.
/// Each level scene gets a fresh random seed (derived from the run's seed) and the stored values are copied as each
/// level loads, so any one level can also be written out as a recording of its own (<see cref="LastLevelPath"/>).
/// </summary>
public sealed class ReplayRecorder : IFrameFeed, IDisposable
{
    private readonly IKeyValueStore m_Store;
    private readonly LevelResultWatcher m_Watcher = new();
    private readonly Action<string> m_Report;
    private readonly int m_Seed;
    private ReplayLog m_Log;
    private InputSnapshot m_LastInput;
    private int m_Frame;
    private int m_Offset;
    private int m_LoadCount;
    private int m_LevelStart;
    private StoreSnapshot m_LevelStore = StoreSnapshot.Empty;
    private DateTime m_LevelClock;
    private bool m_Begun;
    private bool m_Disposed;

    /// <param name="store">The store the run plays on (copied at each level load).</param>
    /// <param name="seed">The run's seed; each level's seed is derived from it.</param>
    /// <param name="report">Where problems writing the files are told (one line each).</param>
    public ReplayRecorder(IKeyValueStore store, int seed, Action<string>? report = null)
    {
        m_Store = store ?? throw new ArgumentNullException(nameof(store));
        m_Seed = seed;
        m_Report = report ?? (_ => { });
        m_Log = NewLog();
    }

    /// <summary>Where the whole run is written (after each level and at the end), or null.</summary>
    public string? WholeRunPath { get; init; }

    /// <summary>Where the last level played is written as a recording of its own (replaced each level), or null.</summary>
    public string? LastLevelPath { get; init; }

    /// <summary>Raised when a level has been decided, with its result line.</summary>
    public event Action<AutoplayResult>? LevelFinished;

    /// <summary>Frames recorded so far.</summary>
    public int FrameCount => m_Frame;

    /// <summary>The recording so far (the whole run when <see cref="WholeRunPath"/> is set, else the current level).</summary>
    public ReplayLog Log => m_Log;

    /// <summary>The seed of the level scene loaded <paramref name="loadIndex"/> loads into the run.</summary>
    public static int LevelSeed(int runSeed, int loadIndex)
    {
        // A splitmix step: neighbouring loads get unrelated seeds.
        var z = unchecked((ulong)(uint)runSeed + (0x9E3779B97F4A7C15UL * (ulong)(loadIndex + 1)));
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return unchecked((int)(z ^ (z >> 31)));
    }

    /// <summary>Starts recording: call once the runtime exists and just before the first scene loads.</summary>
    public void Begin()
    {
        if (m_Begun)
        {
            throw new InvalidOperationException("the recorder has already begun");
        }

        m_Begun = true;
        Runtime.Current.FrameFeed = this;
        EngineScenes.Unloading += OnUnloading;
        EngineScenes.Loaded += OnLoaded;
        m_Log.ClockStart = WallClock.Now;
        m_Log.Store = StoreSnapshot.Capture(m_Store);
        m_Log.ScreenWidth = Screen.Width;
        m_Log.ScreenHeight = Screen.Height;
        StartLevel();
    }

    public float BeforeFrame(float hostDeltaSeconds)
    {
        var frame = m_Frame - m_Offset;
        if (m_Watcher.Observe(hostDeltaSeconds) is { } result)
        {
            m_Log.Results.Add(new ReplayResult(frame, result));
            LevelFinished?.Invoke(result);
        }

        if (m_Frame % ReplayLog.CheckpointInterval == 0 && PlayerControler.instance is { } runner && !runner.SceneObject.IsDestroyed)
        {
            m_Log.Checkpoints.Add(new ReplayCheckpoint(frame, runner.Node.Position));
        }

        var input = PlayerInput.Capture();
        if (input != m_LastInput)
        {
            m_Log.Inputs.Add(new ReplayInput(frame, input));
            m_LastInput = input;
        }

        m_Log.FrameTimes.Add(hostDeltaSeconds);
        m_Frame++;
        return hostDeltaSeconds;
    }

    /// <summary>
    /// Writes what is recorded so far: the whole run, and the level being played as the last level once its run has
    /// begun (a level left before the tap keeps the file of the level before it).
    /// </summary>
    public void Save()
    {
        if (!m_Begun)
        {
            return;
        }

        if (m_Watcher.HasStarted)
        {
            SaveLastLevel();
        }

        SaveWholeRun();
    }

    public void ApplicationPaused(bool paused) => m_Log.Pauses.Add(new ReplayPause(m_Frame - m_Offset, paused));

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        EngineScenes.Unloading -= OnUnloading;
        EngineScenes.Loaded -= OnLoaded;
        if (Runtime.HasCurrent && ReferenceEquals(Runtime.Current.FrameFeed, this))
        {
            Runtime.Current.FrameFeed = null;
        }
    }

    private ReplayLog NewLog() => new() { Seed = m_Seed };

    private void StartLevel()
    {
        var seed = LevelSeed(m_Seed, m_LoadCount++);
        RandomGen.Seed(seed);
        m_LevelStart = m_Frame;
        m_LevelStore = StoreSnapshot.Capture(m_Store);
        m_LevelClock = WallClock.Now;
        m_Log.Loads.Add(new ReplayLoad(m_Frame - m_Offset, seed));
    }

    // A new level scene is about to be built (at the end of the frame that asked for it): the level that ends here is
    // written out, and the next one gets its seed and its copy of the store before anything of it is created.
    private void OnUnloading(Scene scene)
    {
        if (m_Disposed)
        {
            return;
        }

        // Only a level whose run began is worth keeping as the last level (not the splash, nor a level left at once).
        if (m_Watcher.HasStarted)
        {
            SaveLastLevel();
        }

        SaveWholeRun();
        if (WholeRunPath is null)
        {
            // Only the current level is kept: start the log again at this frame.
            m_Log = NewLog();
            m_Offset = m_Frame;
            m_Log.Store = StoreSnapshot.Capture(m_Store);
            m_Log.ClockStart = WallClock.Now;
            m_Log.ScreenWidth = Screen.Width;
            m_Log.ScreenHeight = Screen.Height;
            m_Log.Seed = LevelSeed(m_Seed, m_LoadCount);
        }

        m_LastInput = default;
        StartLevel();
    }

    private void OnLoaded(Scene scene)
    {
        if (m_Disposed || m_Log.Loads.Count == 0)
        {
            return;
        }

        var load = m_Log.Loads[^1];
        load.Scene = scene.Name;
        if (!StorageManager.IsInstanceNull)
        {
            load.Level = StorageManager.Instance.CurrentLevel;
            var track = StorageManager.Instance.LevelID;
            if (track >= 0 && track < TrackLibrary.TrackCount)
            {
                load.Track = track;
                load.TrackFile = TrackLoader.FileNameOf(track);
                load.TrackHash = TrackLibrary.ContentHash(track);
            }
        }
    }

    private void SaveLastLevel()
    {
        if (LastLevelPath is null || m_Frame == m_LevelStart)
        {
            return;
        }

        try
        {
            var level = m_Log.Tail(m_LevelStart - m_Offset, m_LevelStore, m_LevelClock, m_Log.ScreenWidth, m_Log.ScreenHeight);
            ReplayFormat.Save(level, LastLevelPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_Report($"the last level's replay could not be written to '{LastLevelPath}': {ex.Message}");
        }
    }

    private void SaveWholeRun()
    {
        if (WholeRunPath is null)
        {
            return;
        }

        try
        {
            ReplayFormat.Save(m_Log, WholeRunPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_Report($"the replay could not be written to '{WholeRunPath}': {ex.Message}");
        }
    }
}
