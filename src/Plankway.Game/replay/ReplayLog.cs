using Plankway.Engine.Core;
using Plankway.Engine.Storage;

namespace Plankway.Game.Replay;

/// <summary>
/// A recorded run: how it started (game version, seed, screen, wall clock, every stored value) and, frame by frame, the
/// frame times and input, with the level loads, the runner's position every <see cref="CheckpointInterval"/> frames and
/// the level results that a replay checks itself against.
/// </summary>
public sealed class ReplayLog
{
    public const int FormatVersion = 1;

    /// <summary>Frames between two runner checkpoints.</summary>
    public const int CheckpointInterval = 10;

    /// <summary>The version of the game build that recorded (a replay refuses another).</summary>
    public string GameVersion { get; set; } = ReplayLog.CurrentGameVersion;

    /// <summary>The commit of the build that recorded it; empty in recordings made before builds reported one.</summary>
    public string GameCommit { get; set; } = ReplayLog.CurrentGameCommit;

    /// <summary>The seed of the first level's random generator.</summary>
    public int Seed { get; set; }

    public int ScreenWidth { get; set; } = 540;

    public int ScreenHeight { get; set; } = 960;

    /// <summary>The local wall-clock time when the run began (the framework's dates are read from it during a replay).</summary>
    public DateTime ClockStart { get; set; }

    /// <summary>Every stored value as the run began.</summary>
    public StoreSnapshot Store { get; set; } = StoreSnapshot.Empty;

    /// <summary>The frame time of each frame, by frame number.</summary>
    public List<float> FrameTimes { get; } = new();

    /// <summary>The input wherever it changed, in frame order (frame 0 is idle unless an entry says otherwise).</summary>
    public List<ReplayInput> Inputs { get; } = new();

    public List<ReplayCheckpoint> Checkpoints { get; } = new();

    public List<ReplayLoad> Loads { get; } = new();

    public List<ReplayResult> Results { get; } = new();

    /// <summary>Pauses and resumes of the application (the window's focus), in frame order.</summary>
    public List<ReplayPause> Pauses { get; } = new();

    public int FrameCount => FrameTimes.Count;

    /// <summary>The version string of this build of the game.</summary>
    public static string CurrentGameVersion => BuildIdentity.Version;

    /// <summary>The commit this build was made from (reported beside the version, never compared).</summary>
    public static string CurrentGameCommit => BuildIdentity.Commit;

    /// <summary>
    /// The frames from <paramref name="from"/> (a level load) to the end, as a recording of its own that starts with that
    /// load, its stored values and its seed; frame numbers start again at 0.
    /// </summary>
    public ReplayLog Tail(int from, StoreSnapshot store, DateTime clockStart, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (from < 0 || from > FrameCount)
        {
            throw new ArgumentOutOfRangeException(nameof(from));
        }

        var first = Loads.Find(l => l.Frame == from) ?? throw new ArgumentException("no level loaded at that frame", nameof(from));
        var tail = new ReplayLog
        {
            GameVersion = GameVersion,
            GameCommit = GameCommit,
            Seed = first.Seed,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            ClockStart = clockStart,
            Store = store,
        };
        tail.FrameTimes.AddRange(FrameTimes.GetRange(from, FrameCount - from));

        // The input held when the tail begins comes along as its first entry (without the edges of earlier frames).
        var held = Inputs.FindLast(i => i.Frame < from);
        var hasEntryAtStart = Inputs.Exists(i => i.Frame == from);
        if (!hasEntryAtStart && held.Input is { IsIdle: false } h)
        {
            tail.Inputs.Add(new ReplayInput(0, h with { PointerDown = false, PointerUp = false, KeysDown = 0, KeysUp = 0 }));
        }

        foreach (var i in Inputs)
        {
            if (i.Frame >= from)
            {
                tail.Inputs.Add(i with { Frame = i.Frame - from });
            }
        }

        foreach (var c in Checkpoints)
        {
            if (c.Frame >= from)
            {
                tail.Checkpoints.Add(c with { Frame = c.Frame - from });
            }
        }

        foreach (var l in Loads)
        {
            if (l.Frame >= from)
            {
                tail.Loads.Add(l with { Frame = l.Frame - from });
            }
        }

        foreach (var r in Results)
        {
            if (r.Frame >= from)
            {
                tail.Results.Add(r with { Frame = r.Frame - from });
            }
        }

        foreach (var p in Pauses)
        {
            if (p.Frame >= from)
            {
                tail.Pauses.Add(p with { Frame = p.Frame - from });
            }
        }

        return tail;
    }
}
