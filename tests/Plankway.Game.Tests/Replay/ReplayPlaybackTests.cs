using System.Numerics;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Storage;
using Plankway.Game.Autoplay;
using Plankway.Game.Gameplay;
using Plankway.Game.Replay;
using Plankway.Game.Scenes;
using Plankway.Game.Tests.Scenes;
using Plankway.Game.Tracks;
using TarvelSDKSlim;

namespace Plankway.Game.Tests.Replay;

/// <summary>Records real levels on the headless host and plays them back in a fresh run of the game.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ReplayPlaybackTests : IDisposable
{
    /// <summary>
    /// Each test gets a folder of its own, so recordings, track copies and game data cannot mix
    /// between tests.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));

    public ReplayPlaybackTests() => Directory.CreateDirectory(m_Root);

    public void Dispose()
    {
        // The library must let go of a test's track folder before the folder is deleted, or later
        // tests would be pointed at one that is gone.
        TrackLibrary.UseFolder(null);
        Directory.Delete(m_Root, recursive: true);
    }

    /// <summary>Plays <paramref name="levels"/> levels with the built-in player from <paramref name="level"/>, recording them.</summary>
    private ReplayLog Record(int level, int levels, int seed, string? lastLevelPath = null)
    {
        // Declared out here because the set-up callback creates it, while saving and disposing
        // happen after the levels are played.
        ReplayRecorder? recorder = null;
        using var game = new GameSceneHost(
            g =>
            {
                // Set before the recorder begins, so the stored values in the recording already
                // name the level to start from.
                Prefs.SetInt(StorageManagerBase.k_HighScoreLevel, level);
                recorder = new ReplayRecorder(g.Host.Runtime.Store, seed) { WholeRunPath = Path.Combine(m_Root, "run.replay"), LastLevelPath = lastLevelPath };
                recorder.Begin();
            },
            Path.Combine(m_Root, "data-" + Guid.NewGuid().ToString("N")));
        try
        {
            var session = new AutoplaySession(game.Host);
            for (var i = 0; i < levels; i++)
            {
                session.PlayLevel();
            }

            // The log is read back from the saved file, so tests built on it go through the file
            // format as well. The recorder is disposed in the finally block, before the using
            // declaration ends the game.
            recorder!.Save();
            return ReplayFormat.Load(Path.Combine(m_Root, "run.replay"));
        }
        finally
        {
            recorder?.Dispose();
        }
    }

    /// <summary>
    /// Plays a recording back in a fresh run; the runner's place is noted every ten frames as it goes. A
    /// <paramref name="meddle"/> works the host's own pointer and keys before each frame (with the frame's number);
    /// <paramref name="after"/> sees the host once the replay is over, before it closes.
    /// </summary>
    private static (ReplayPlayer Player, List<(int Frame, Vector3 At)> Trace) Replay(ReplayLog log, Action<HeadlessHost, int>? meddle = null, Action<HeadlessHost, ReplayPlayer>? after = null)
    {
        var player = new ReplayPlayer(log);
        var trace = new List<(int, Vector3)>();
        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            Store = player.CreateStore(),
            ScreenWidth = log.ScreenWidth,
            ScreenHeight = log.ScreenHeight,
        });
        GameScene.Register();
        player.Begin();
        host.LoadScene(player.FirstScene);
        while (!player.IsDone)
        {
            if (player.Frame % ReplayLog.CheckpointInterval == 0 && PlayerControler.instance is { } runner && !runner.SceneObject.IsDestroyed)
            {
                trace.Add((player.Frame, runner.Node.Position));
            }

            meddle?.Invoke(host, player.Frame);
            host.Step();
        }

        after?.Invoke(host, player);
        player.Dispose();
        return (player, trace);
    }

    [Fact]
    public void RecordedLevelsReplayWithTheSameTraceAndResults()
    {
        var log = Record(level: 2, levels: 2, seed: 1234);
        Assert.Equal(2, log.Results.Count);
        Assert.Equal(new[] { 2, 3 }, log.Results.Select(r => r.Result.Level));

        var (player, trace) = Replay(log);

        Assert.True(player.IsFinished, player.StopReason);
        Assert.Equal(log.Results.Select(r => r.Result), player.Results);

        // The whole trace, every ten frames, is where the recording had it.
        var recorded = log.Checkpoints.ToDictionary(c => c.Frame, c => c.RunnerPosition);
        // Without a minimum the loop below would pass on an empty trace. With a point every ten
        // frames, 200 points stand for about 2000 frames.
        Assert.True(trace.Count > 200, $"only {trace.Count} points of the trace were seen");
        foreach (var (frame, at) in trace)
        {
            // Each point seen in playback must have been recorded; the recording may hold points
            // that the trace lacks.
            Assert.True(recorded.TryGetValue(frame, out var expected), $"frame {frame} has no recorded place");
            Assert.True(Vector3.Distance(at, expected) <= 1e-4f, $"frame {frame}: {at} against {expected}");
        }
    }

    [Fact]
    public void TheLastLevelIsARecordingOfItsOwn()
    {
        var last = Path.Combine(m_Root, "last-level.replay");
        var whole = Record(level: 1, levels: 2, seed: 99, lastLevelPath: last);
        var level = ReplayFormat.Load(last);

        // At the end of the run the file holds the level being played, level 2, from its load on, with the stored
        // values and the seed it began with.
        Assert.Equal(2, whole.Loads.Count);
        Assert.Equal(2, Assert.Single(level.Loads).Level);
        Assert.Equal(whole.Loads[1].Seed, level.Seed);
        // The last level runs from its load to the end: if the whole run had 1000 frames and the
        // load came at 600, the file would hold 400.
        Assert.Equal(whole.FrameCount - whole.Loads[1].Frame, level.FrameCount);
        Assert.Contains(level.Store.Entries, e => e.Key == StorageManagerBase.k_HighScoreLevel && e.IntValue == 2);

        var (player, _) = Replay(level);
        Assert.True(player.IsFinished, player.StopReason);
        Assert.Equal(whole.Results[1].Result, Assert.Single(player.Results));
    }

    [Fact]
    public void AReplayOfAChangedTrackFileStopsNamingIt()
    {
        var tracks = Path.Combine(m_Root, "tracks");
        Directory.CreateDirectory(tracks);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "tracks"), "track-*.json"))
        {
            File.Copy(file, Path.Combine(tracks, Path.GetFileName(file)));
        }

        // Chosen before recording, so the recording refers to the copies and the edit below leaves
        // the game's own track files alone.
        TrackLibrary.UseFolder(tracks);
        var log = Record(level: 1, levels: 1, seed: 5);

        // The same track with one coin moved: the file's content is what is compared.
        var path = Path.Combine(tracks, "track-1.json");
        // Only a newline is added, so the track's values stay as they were: a change in the file's
        // text alone is enough to stop the replay.
        File.WriteAllText(path, File.ReadAllText(path) + "\n");
        TrackLibrary.UseFolder(tracks);
        var (player, _) = Replay(log);

        Assert.False(player.IsFinished);
        Assert.Contains("track-1.json, which has changed since the recording", player.StopReason, StringComparison.Ordinal);
        Assert.Equal(0, player.Frame);
    }

    [Fact]
    public void AReplayWhoseInputNoLongerMatchesStopsAtTheFirstDifference()
    {
        var log = Record(level: 3, levels: 1, seed: 8);

        // Drop the finger's presses after the tap to start: the runner no longer climbs where it did.
        var tap = log.Inputs.FindIndex(i => i.Input.PointerDown);
        // Keeps the tap and the entry after it. With the tap at index 4 of 20 entries, 14 are
        // removed from index 6 on.
        log.Inputs.RemoveRange(tap + 2, log.Inputs.Count - tap - 2);
        var (player, _) = Replay(log);

        Assert.False(player.IsFinished);
        Assert.Matches("^frame [0-9]+: ", player.StopReason);
        // Playback must stop where the runs part, not after the whole recording has been played.
        Assert.True(player.Frame < log.FrameCount);
    }

    [Fact]
    public void ARecordingOfAnotherGameVersionIsRefusedBeforeItPlays()
    {
        var log = Record(level: 1, levels: 1, seed: 2);
        log.GameVersion = "0.9.0.0";
        log.GameCommit = "0123456789ab";

        var (player, _) = Replay(log);

        Assert.Contains("recorded by Plankway 0.9.0.0 (commit 0123456789ab); this is " + BuildIdentity.Describe(), player.StopReason, StringComparison.Ordinal);
        Assert.Equal(0, player.Frame);
    }

    [Fact]
    public void ARecordingOfTheSameVersionFromAnotherCommitStillPlays()
    {
        var log = Record(level: 1, levels: 1, seed: 2);
        log.GameCommit = "another-commit";

        var (player, _) = Replay(log);

        Assert.Null(player.CheckBuild());
        Assert.True(player.IsFinished, player.StopReason);
    }

    [Fact]
    public void APauseOfTheApplicationIsReplayedAtItsFrame()
    {
        // A player taps to start, runs a while, and the window loses the focus: the game pauses and stays so.
        ReplayRecorder? recorder = null;
        var path = Path.Combine(m_Root, "paused.replay");
        // Noted while the game is alive and asserted after the replay, because the time scale is
        // global and the replay runs a game of its own.
        bool pausedWhileRecorded;
        using (var game = new GameSceneHost(
            g =>
            {
                recorder = new ReplayRecorder(g.Host.Runtime.Store, 3) { WholeRunPath = path };
                recorder.Begin();
            },
            Path.Combine(m_Root, "data-paused")))
        {
            game.Host.Step(5);
            game.Host.Tap(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
            game.Host.Step(120);
            // Paused once and never resumed, hence the single entry in log.Pauses.
            game.Host.Runtime.Pause(true);
            game.Host.Step(60);
            pausedWhileRecorded = Clock.TimeScale == 0f;
            recorder!.Save();
            recorder.Dispose();
        }

        var log = ReplayFormat.Load(path);
        Assert.Single(log.Pauses);
        var (player, trace) = Replay(log);

        Assert.True(pausedWhileRecorded);
        Assert.True(player.IsFinished, player.StopReason);
        // The pause covers the last 60 frames. These two points are twenty frames apart and both
        // fall inside it, so a runner that stands still has the same position in both.
        Assert.Equal(trace[^1].At, trace[^3].At);
    }

    [Fact]
    public void TheHostsOwnInputWhileAReplayPlaysIsNotReadAndAfterItsEndItIs()
    {
        var log = Record(level: 1, levels: 1, seed: 77);

        // Someone at the host holds the finger in a corner and works the keys that pause, restart and skip a level:
        // any of them reaching the game would take it off the recorded run.
        var keys = new[] { Key.Escape, Key.P, Key.R, Key.N, Key.Space, Key.E };
        var afterEnd = new List<string>();
        var (player, _) = Replay(
            log,
            meddle: (host, frame) =>
            {
                host.PressPointer(new Vector2(5f, 5f));
                var key = keys[frame / 20 % keys.Length];
                if (frame % 20 == 0)
                {
                    host.PressKey(key);
                }
                else if (frame % 20 == 10)
                {
                    host.ReleaseKey(key);
                }
            },
            after: (host, ended) =>
            {
                afterEnd.Add($"source {(host.Runtime.InputSource is null ? "the host's" : "a stand-in")}");
                foreach (var key in keys)
                {
                    host.ReleaseKey(key);
                }

                host.ReleasePointer();
                host.Step();
                host.PressPointer(new Vector2(40f, 60f));
                host.Step();
                afterEnd.Add($"{PlayerInput.PointerDown}/{PlayerInput.PointerHeld} at {PlayerInput.PointerPosition}");
            });

        Assert.True(player.IsFinished, player.StopReason);
        Assert.Equal(log.Results.Select(r => r.Result), player.Results);
        Assert.Equal(new[] { "source the host's", $"True/True at {new Vector2(40f, 60f)}" }, afterEnd);
    }
}
