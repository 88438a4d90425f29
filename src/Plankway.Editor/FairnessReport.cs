using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Plankway.Engine.Storage;

namespace Plankway.Editor;

/// <summary>How one run of a fairness check ended.</summary>
public enum RunEnd
{
    Won,
    Lost,
    DidNotEnd,
}

/// <summary>
/// One run of a fairness check: how it ended, the planks left, the platform landed on ("x12"), or what killed the
/// runner (a prop kind and its index, or what the road did) and at what distance; the frame it ended on.
/// </summary>
public sealed record RunOutcome(RunEnd End, int PlanksLeft, string? Landed, string? LostAt, int LostAtProp, float Distance, int Frame)
{
    /// <summary>The run in a few words: "won, 3 planks to spare, landed on x12", "lost at wall at 12.3", "the level does not end".</summary>
    public string Describe() => End switch
    {
        RunEnd.Won => string.Create(CultureInfo.InvariantCulture,
            $"won, {PlanksLeft} plank{(PlanksLeft == 1 ? "" : "s")} to spare, landed on {Landed ?? "the staircase"}"),
        RunEnd.Lost => $"lost at {LostAt} at {FairnessRunner.Num(Distance)}",
        _ => "the level does not end",
    };
}

/// <summary>
/// The verdict on a track: fair when the built-in player wins it, a player who never presses loses it (if it has
/// anything deadly) and one who holds for ever sees it end.
/// </summary>
public sealed record FairnessReport(string FileName, string? Problem, RunOutcome? Player, RunOutcome? NeverPresses, RunOutcome? HoldsForEver, bool HasDeadlyProp)
{
    /// <summary>The track index the check played the file as.</summary>
    public int TrackIndex { get; init; } = -1;

    /// <summary>Whether the file was played as track 1 from a copy (its name is not track-N.json).</summary>
    public bool PlayedFromCopy { get; init; }

    /// <summary>Where the winning run was recorded, or null.</summary>
    public string? ReplayPath { get; init; }

    public static FairnessReport Unreadable(string fileName, string problem) => new(fileName, problem, null, null, null, false);

    public bool IsFair => Faults.Count == 0;

    /// <summary>The verdict on the built-in player's run (or why the track could not be played).</summary>
    public string Verdict => Problem is not null ? "cannot be played: " + Problem : Player!.Describe();

    /// <summary>Every rule the track breaks, one line each.</summary>
    public IReadOnlyList<string> Faults
    {
        get
        {
            if (Problem is not null)
            {
                return [Verdict];
            }

            var faults = new List<string>();
            if (Player!.End != RunEnd.Won)
            {
                faults.Add("the built-in player: " + Player.Describe());
            }

            if (HasDeadlyProp && NeverPresses!.End != RunEnd.Lost)
            {
                faults.Add("a player who never presses: " + (NeverPresses.End == RunEnd.Won ? "won without pressing, on a track with something deadly" : NeverPresses.Describe()));
            }

            if (HoldsForEver!.End == RunEnd.DidNotEnd)
            {
                faults.Add("a player who holds for ever: the level does not end");
            }

            return faults;
        }
    }

    /// <summary>One line for a list of tracks: "track-3.json: fair: won, 2 planks to spare, landed on x7".</summary>
    public string Line => IsFair ? $"{FileName}: fair: {Verdict}" : $"{FileName}: UNFAIR: {string.Join("; ", Faults)}";

    /// <summary>Writes the verdict as JSON to <paramref name="path"/> through the crash-safe writer.</summary>
    public void Write(string path, string trackFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("file", FileName);
            w.WriteString("sha256", HashOf(trackFile));
            w.WriteBoolean("fair", IsFair);
            w.WriteString("verdict", Verdict);
            w.WriteStartArray("faults");
            foreach (var f in Faults)
            {
                w.WriteStringValue(f);
            }

            w.WriteEndArray();
            if (Problem is null)
            {
                WriteRun(w, "builtInPlayer", Player!);
                WriteRun(w, "neverPresses", NeverPresses!);
                WriteRun(w, "holdsForEver", HoldsForEver!);
                w.WriteBoolean("hasDeadlyProp", HasDeadlyProp);
            }

            if (ReplayPath is not null)
            {
                w.WriteString("replay", Path.GetFileName(ReplayPath));
                var folder = PlayedFromCopy ? "a folder holding a copy of the track as track-1.json" : Path.GetDirectoryName(Path.GetFullPath(trackFile));
                w.WriteString("watch", $"Plankway --replay {Path.GetFileName(ReplayPath)} --tracks {folder}");
            }

            w.WriteEndObject();
        }

        AtomicFile.WriteAllBytes(path, buffer.WrittenSpan);
    }

    private static void WriteRun(Utf8JsonWriter w, string name, RunOutcome run)
    {
        w.WriteStartObject(name);
        w.WriteString("end", run.End switch { RunEnd.Won => "won", RunEnd.Lost => "lost", _ => "did not end" });
        w.WriteString("text", run.Describe());
        w.WriteNumber("planksLeft", run.PlanksLeft);
        if (run.Landed is not null)
        {
            w.WriteString("landedOn", run.Landed);
        }

        if (run.LostAt is not null)
        {
            w.WriteString("lostAt", run.LostAt);
            if (run.LostAtProp >= 0)
            {
                w.WriteString("prop", string.Create(CultureInfo.InvariantCulture, $"props[{run.LostAtProp}]"));
            }
        }

        w.WriteNumber("distance", MathF.Round(run.Distance, 2));
        w.WriteNumber("frame", run.Frame);
        w.WriteEndObject();
    }

    private static string HashOf(string file)
    {
        try
        {
            return Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "missing";
        }
    }
}
