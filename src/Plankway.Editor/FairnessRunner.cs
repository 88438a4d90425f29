using System.Globalization;
using System.Text.RegularExpressions;
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Rendering;
using Plankway.Engine.Storage;
using Plankway.Game.Autoplay;
using Plankway.Game.Gameplay;
using Plankway.Game.Replay;
using Plankway.Game.Scenes;
using Plankway.Game.Tracks;
using TarvelSDKSlim;

namespace Plankway.Editor;

/// <summary>
/// Proves a track fair by playing it: the real game scene on the headless host, the game's own rules, three players.
/// The built-in player must win it; a player who never presses must lose on a track that has anything deadly; and one
/// who holds for ever must see the level end. It needs the process to itself while it runs (the game lives in
/// process-wide state), so a window runs it in a child process.
/// </summary>
public sealed partial class FairnessRunner
{
    /// <summary>Seconds of play after which a run counts as a level that does not end.</summary>
    public float MaxSeconds { get; init; } = 300f;

    /// <summary>Told how far the check has got, 0 to 1, now and then while it plays.</summary>
    public Action<float>? Progress { get; init; }

    /// <summary>The seed of the recorded winning run (runs repeat exactly for a seed).</summary>
    public int Seed { get; init; } = 1;

    [GeneratedRegex(@"^track-(\d)\.json$", RegexOptions.CultureInvariant)]
    private static partial Regex TrackFileName();

    /// <summary>
    /// Checks the track file <paramref name="trackFile"/>. With <paramref name="replayPath"/>, the built-in player's run is
    /// recorded there when it wins (and any older recording removed when it does not).
    /// </summary>
    public FairnessReport Check(string trackFile, string? replayPath = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(trackFile);
        var fileName = Path.GetFileName(trackFile);
        string text;
        try
        {
            text = File.ReadAllText(trackFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return FairnessReport.Unreadable(fileName, $"{fileName}: (file): cannot be read: {ex.Message}");
        }

        var check = TrackCheck.Of(fileName, text);
        if (!check.IsValid)
        {
            return FairnessReport.Unreadable(fileName, check.Problem!);
        }

        var def = check.Definition!;

        // The game plays track N of a folder from the file track-N.json; any other file is played as track 1 from a
        // scratch folder of its own.
        string folder;
        int index;
        DirectoryInfo? scratch = null;
        var match = TrackFileName().Match(fileName);
        if (match.Success)
        {
            folder = Path.GetDirectoryName(Path.GetFullPath(trackFile))!;
            index = match.Groups[1].Value[0] - '0';
        }
        else
        {
            scratch = Directory.CreateTempSubdirectory("plankway-check-tracks-");
            folder = scratch.FullName;
            index = 1;
            File.WriteAllText(Path.Combine(folder, TrackLoader.FileNameOf(index)), text);
        }

        try
        {
            var player = Play(def, folder, index, Who.BuiltIn, replayPath, 0f);
            var never = Play(def, folder, index, Who.NeverPresses, null, 1f / 3f);
            var always = Play(def, folder, index, Who.HoldsForEver, null, 2f / 3f);
            Progress?.Invoke(1f);
            if (replayPath is not null && player.End != RunEnd.Won)
            {
                TryDelete(replayPath);
            }

            return new FairnessReport(fileName, null, player, never, always, HasDeadlyProp(def))
            {
                TrackIndex = index,
                PlayedFromCopy = scratch is not null,
                ReplayPath = replayPath is not null && player.End == RunEnd.Won ? replayPath : null,
            };
        }
        finally
        {
            TrackLibrary.UseFolder(null);
            if (scratch is not null)
            {
                try
                {
                    scratch.Delete(recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    /// <summary>Whether a track has anything that kills a runner who never climbs.</summary>
    public static bool HasDeadlyProp(TrackDefinition def)
    {
        ArgumentNullException.ThrowIfNull(def);
        return def.Props.Any(p => p.IsHazard || p.IsClimbable);
    }

    private enum Who
    {
        BuiltIn,
        NeverPresses,
        HoldsForEver,
    }

    private RunOutcome Play(TrackDefinition def, string folder, int index, Who who, string? replayPath, float progressFrom)
    {
        var data = Directory.CreateTempSubdirectory("plankway-check-");
        try
        {
            TrackLibrary.UseFolder(folder);
            GameScene.Register();
            using var host = new HeadlessHost(new HeadlessHostOptions
            {
                DataDirectory = data.FullName,
                ThrowOnHookException = false,
                LogSink = static (_, _) => { },
            });

            // Level N plays track N (level 10 plays track 0).
            Prefs.SetInt(StorageManagerBase.k_HighScoreLevel, index == 0 ? 10 : index);
            using var recorder = replayPath is null ? null : new ReplayRecorder(host.Runtime.Store, Seed, static _ => { }) { WholeRunPath = replayPath };
            recorder?.Begin();
            host.LoadScene(GameScene.Name);
            var driver = new AutoplayDriver { ClaimBonus = false, NeverHold = who == Who.NeverPresses, AlwaysHold = who == Who.HoldsForEver };
            AutoplayResult? result = null;
            driver.LevelFinished += r => result = r;

            // The prompt and the tap come before the run: a little time on top of the play allowed.
            var frames = (int)((MaxSeconds + 10f) / host.FrameTime);
            var frame = 0;
            var lastDistance = 0f;
            var finish = MathF.Max(def.FinishAt, 1f);
            for (; frame < frames && result is null; frame++)
            {
                var (held, position) = driver.Next(host.FrameTime);
                if (held)
                {
                    host.PressPointer(position);
                }
                else
                {
                    host.MovePointer(position);
                    host.ReleasePointer();
                }

                host.Step();
                if (PathFollower.instance is { } follower && GameManager.Mode == GameManager.e_EnumGameMode.Playing)
                {
                    lastDistance = follower.DistanceTravelled;
                }

                if (Progress is not null && (frame & 31) == 0)
                {
                    Progress(progressFrom + (MathF.Min(lastDistance / finish, 1f) / 3f));
                }
            }

            if (result is not { } r)
            {
                recorder?.Save();
                return new RunOutcome(RunEnd.DidNotEnd, 0, null, null, -1, lastDistance, frame);
            }

            var runner = PlayerControler.instance;
            if (r.Won)
            {
                var landed = runner?.LandedPlatform?.GetComponentInChildren<TextLabel3D>(includeInactive: true)?.Text;

                // A few frames more so the recording holds the landing and the panel coming up.
                host.Step(30);
                recorder?.Save();
                return new RunOutcome(RunEnd.Won, r.PlanksLeft, landed, null, -1, lastDistance, frame);
            }

            var distance = PathFollower.instance?.DistanceTravelled ?? lastDistance;
            var (kind, prop) = Culprit(def, distance, PathFollower.instance?.pathCreator?.VertexPath?.Length ?? float.MaxValue);
            recorder?.Save();
            return new RunOutcome(RunEnd.Lost, r.PlanksLeft, null, kind, prop, distance, frame);
        }
        finally
        {
            try
            {
                data.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// What a runner that died at <paramref name="distance"/> ran into: the deadly prop nearest to it (a face is met a
    /// little before a prop's start), or what the road itself did.
    /// </summary>
    public static (string Kind, int Prop) Culprit(TrackDefinition def, float distance, float pathLength)
    {
        ArgumentNullException.ThrowIfNull(def);
        var best = -1;
        var bestGap = 1.2f;
        for (var i = 0; i < def.Props.Count; i++)
        {
            var p = def.Props[i];
            if (!(p.IsHazard || p.IsClimbable))
            {
                continue;
            }

            float start, end;
            if (p.Kind is TrackPropKind.Sweeper or TrackPropKind.Saw or TrackPropKind.Pendulum)
            {
                start = p.At - p.Size;
                end = p.At + p.Size;
            }
            else
            {
                start = p.At;
                end = p.At + p.Length;
            }

            var gap = distance < start ? start - distance : distance > end ? distance - end : 0f;
            if (gap < bestGap)
            {
                bestGap = gap;
                best = i;
            }
        }

        if (best >= 0)
        {
            return (TrackDocument.KindName(def.Props[best].Kind), best);
        }

        return (distance >= pathLength - 0.05f ? "the end of the path" : "a fall off the road", -1);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The file a check of <paramref name="trackFile"/> writes its verdict to.</summary>
    public static string ReportPathOf(string trackFile) => trackFile + ".check.json";

    /// <summary>The file a check of <paramref name="trackFile"/> records the winning run to.</summary>
    public static string ReplayPathOf(string trackFile) => trackFile + ".check.replay";

    /// <summary>Checks a track file and writes the verdict and the winning run beside it.</summary>
    public FairnessReport CheckAndWrite(string trackFile)
    {
        var report = Check(trackFile, ReplayPathOf(trackFile));
        report.Write(ReportPathOf(trackFile), trackFile);
        return report;
    }

    internal static string Num(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}
