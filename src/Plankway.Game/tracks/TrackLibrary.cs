using System.Numerics;
using System.Security.Cryptography;
using Plankway.Engine.Core;

namespace Plankway.Game.Tracks;

/// <summary>
/// The ten track templates, each read from its track file and built the first time a level needs it, then kept
/// outside every scene for the rest of the run so that each level only clones. Building on demand lets the first
/// level start without waiting for the other nine. A file that cannot be used is reported by name and field when
/// it is first needed, and a plain straight track stands in for it.
/// </summary>
public static class TrackLibrary
{
    public const int TrackCount = 10;

    private static readonly object s_Lock = new();
    private static string? s_Folder;
    private static readonly TrackDefinition?[] s_Definitions = new TrackDefinition?[TrackCount];
    private static readonly SceneObject?[] s_Templates = new SceneObject?[TrackCount];
    private static readonly string?[] s_Hashes = new string?[TrackCount];
    private static readonly List<string> s_Problems = new();
    private static readonly List<string> s_Warnings = new();
    private static readonly TrackList<TrackDefinition> s_DefinitionList = new(Definition);
    private static readonly TrackList<SceneObject> s_TemplateList = new(Template);

    /// <summary>Where the track files live (defaults to the build's assets).</summary>
    public static string Folder => s_Folder ?? Path.Combine(AppHost.DataPath, "tracks");

    /// <summary>What went wrong while reading the files read so far (empty when all is well); see <see cref="LoadAll"/>.</summary>
    public static IReadOnlyList<string> Problems => s_Problems;

    /// <summary>
    /// What the files read so far allow but a player would suffer from (a road too close to its ground), naming each
    /// file; see <see cref="LoadAll"/>.
    /// </summary>
    public static IReadOnlyList<string> Warnings => s_Warnings;

    /// <summary>Reads the tracks from another folder from now on (tests); nothing is read until a track is needed.</summary>
    public static void UseFolder(string? folder)
    {
        lock (s_Lock)
        {
            s_Folder = folder;
            Array.Clear(s_Definitions);
            Array.Clear(s_Templates);
            Array.Clear(s_Hashes);
            s_Problems.Clear();
            s_Warnings.Clear();
        }
    }

    /// <summary>Whether track <paramref name="index"/> has been read and built in this run.</summary>
    public static bool IsLoaded(int index)
    {
        CheckIndex(index);
        lock (s_Lock)
        {
            return s_Templates[index] != null;
        }
    }

    /// <summary>Reads and builds every track not built yet (a full report of <see cref="Problems"/> and <see cref="Warnings"/>).</summary>
    public static void LoadAll()
    {
        for (var i = 0; i < TrackCount; i++)
        {
            Load(i);
        }
    }

    /// <summary>
    /// The SHA-256 of the bytes track <paramref name="index"/> was built from, in lower-case hex ("plain:" and the hash
    /// when the plain track stands in for a file with a mistake, "missing" when there was no file). A recorded run keeps
    /// it so that a replay can tell whether the track has changed since.
    /// </summary>
    public static string ContentHash(int index)
    {
        Load(index);
        return s_Hashes[index]!;
    }

    /// <summary>Track <paramref name="index"/>'s definition, read the first time it is asked for.</summary>
    public static TrackDefinition Definition(int index)
    {
        Load(index);
        return s_Definitions[index]!;
    }

    /// <summary>Track <paramref name="index"/>'s template, built the first time it is asked for.</summary>
    public static SceneObject Template(int index)
    {
        Load(index);
        return s_Templates[index]!;
    }

    /// <summary>All ten definitions; each is read when it is first indexed or enumerated.</summary>
    public static IReadOnlyList<TrackDefinition> Definitions => s_DefinitionList;

    /// <summary>All ten templates; each is built when it is first indexed or enumerated.</summary>
    public static IReadOnlyList<SceneObject> Templates => s_TemplateList;

    private static void CheckIndex(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, TrackCount);
    }

    private static void Load(int index)
    {
        CheckIndex(index);
        lock (s_Lock)
        {
            if (s_Templates[index] != null)
            {
                return;
            }

            var folder = Folder;
            var def = LoadOrStandIn(folder, index, s_Problems, out var template, out var stoodIn);
            s_Hashes[index] = (stoodIn ? "plain:" : string.Empty) + HashOfFile(Path.Combine(folder, TrackLoader.FileNameOf(index)));
            foreach (var warning in def.Warnings)
            {
                s_Warnings.Add(warning);
                EngineLog.Warn(warning);
            }

            s_Definitions[index] = def;
            s_Templates[index] = template;
        }
    }

    /// <summary>
    /// Puts a new version of track <paramref name="index"/> in place (a track file edited while the game runs): its
    /// template is built now and the old one, if one was built, destroyed; levels loaded from now on play the new
    /// version.
    /// </summary>
    public static void Replace(int index, TrackDefinition definition, string contentHash)
    {
        ArgumentNullException.ThrowIfNull(definition);
        ArgumentNullException.ThrowIfNull(contentHash);
        CheckIndex(index);
        var template = TrackTemplateBuilder.Build(definition, index);
        lock (s_Lock)
        {
            var old = s_Templates[index];
            s_Definitions[index] = definition;
            s_Templates[index] = template;
            s_Hashes[index] = contentHash;
            s_Problems.RemoveAll(p => p.StartsWith(ProblemPrefix(index), StringComparison.Ordinal));
            s_Warnings.RemoveAll(w => w.StartsWith(TrackLoader.FileNameOf(index) + ":", StringComparison.Ordinal));
            foreach (var warning in definition.Warnings)
            {
                s_Warnings.Add(warning);
                EngineLog.Warn(warning);
            }

            if (old != null)
            {
                SceneObject.Destroy(old);
            }
        }
    }

    private static string ProblemPrefix(int index) => $"track {index.ToString(System.Globalization.CultureInfo.InvariantCulture)} ";

    /// <summary>The SHA-256 of a file's bytes in lower-case hex, or "missing" when it cannot be read.</summary>
    public static string HashOfFile(string path)
    {
        // A pipe in place of a track file would hold the read for ever; it is reported as a mistake anyway.
        if (File.Exists(path) && !Engine.Storage.RegularFiles.Is(path))
        {
            return "not-a-file";
        }

        try
        {
            using var stream = File.OpenRead(path);
            return Convert.ToHexStringLower(SHA256.HashData(stream));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "missing";
        }
    }

    /// <summary>
    /// Loads and builds track <paramref name="index"/> from <paramref name="folder"/>; a file that cannot be used is
    /// reported (to the log and to <paramref name="problems"/>) and the plain track is built in its place.
    /// </summary>
    public static TrackDefinition LoadOrStandIn(string folder, int index, List<string> problems, out SceneObject template, out bool stoodIn)
    {
        ArgumentNullException.ThrowIfNull(problems);
        try
        {
            var def = TrackLoader.LoadIndex(folder, index);
            template = TrackTemplateBuilder.Build(def, index);
            stoodIn = false;
            return def;
        }
        catch (TrackFormatException ex)
        {
            var message = ProblemPrefix(index) + $"cannot be used, a plain track stands in for it: {ex.Message}";
            problems.Add(message);
            EngineLog.Error(message);
            var def = Fallback(index);
            template = TrackTemplateBuilder.Build(def, index);
            stoodIn = true;
            return def;
        }
    }

    /// <summary>A straight track with a few planks and coins and nothing to climb.</summary>
    public static TrackDefinition Fallback(int index)
    {
        var points = new List<Vector3>();
        for (var z = 0; z <= 70; z += 5)
        {
            points.Add(new Vector3(0f, 0f, z));
        }

        var props = new List<TrackProp>();
        for (var d = 4f; d < 24f; d += 6f)
        {
            props.Add(new TrackProp { Kind = TrackPropKind.Plank, At = d, Count = 3, Where = "fallback" });
            props.Add(new TrackProp { Kind = TrackPropKind.Coin, At = d + 1.5f, Where = "fallback" });
        }

        return new TrackDefinition
        {
            FileName = TrackLoader.FileNameOf(index),
            Name = "Plain Track",
            Points = points,
            FinishAt = 26f,
            FlagAt = 24.5f,
            Props = props,
        };
    }
}
