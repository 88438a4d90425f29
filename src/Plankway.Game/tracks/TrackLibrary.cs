using System.Numerics;
using Plankway.Engine.Core;

namespace Plankway.Game.Tracks;

/// <summary>
/// The ten track templates, read from the track files once per run and kept outside every scene so that each level
/// only clones. A file that cannot be used is reported by name and field, and a plain straight track stands in for it.
/// </summary>
public static class TrackLibrary
{
    public const int TrackCount = 10;

    private static readonly object s_Lock = new();
    private static string? s_Folder;
    private static TrackDefinition[]? s_Definitions;
    private static SceneObject[]? s_Templates;
    private static readonly List<string> s_Problems = new();

    /// <summary>Where the track files live (defaults to the build's assets).</summary>
    public static string Folder => s_Folder ?? Path.Combine(AppHost.DataPath, "tracks");

    /// <summary>What went wrong while reading the files (empty when all is well).</summary>
    public static IReadOnlyList<string> Problems => s_Problems;

    /// <summary>Reads the tracks from another folder from now on (tests).</summary>
    public static void UseFolder(string? folder)
    {
        lock (s_Lock)
        {
            s_Folder = folder;
            s_Definitions = null;
            s_Templates = null;
            s_Problems.Clear();
        }
    }

    public static IReadOnlyList<TrackDefinition> Definitions
    {
        get
        {
            Load();
            return s_Definitions!;
        }
    }

    public static IReadOnlyList<SceneObject> Templates
    {
        get
        {
            Load();
            return s_Templates!;
        }
    }

    private static void Load()
    {
        lock (s_Lock)
        {
            if (s_Templates != null)
            {
                return;
            }

            var defs = new TrackDefinition[TrackCount];
            var templates = new SceneObject[TrackCount];
            for (var i = 0; i < TrackCount; i++)
            {
                defs[i] = LoadOrStandIn(Folder, i, s_Problems, out templates[i]);
            }

            s_Definitions = defs;
            s_Templates = templates;
        }
    }

    /// <summary>
    /// Loads and builds track <paramref name="index"/> from <paramref name="folder"/>; a file that cannot be used is
    /// reported (to the log and to <paramref name="problems"/>) and the plain track is built in its place.
    /// </summary>
    public static TrackDefinition LoadOrStandIn(string folder, int index, List<string> problems, out SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(problems);
        try
        {
            var def = TrackLoader.LoadIndex(folder, index);
            template = TrackTemplateBuilder.Build(def, index);
            return def;
        }
        catch (TrackFormatException ex)
        {
            var message = $"track {index} cannot be used, a plain track stands in for it: {ex.Message}";
            problems.Add(message);
            EngineLog.Error(message);
            var def = Fallback(index);
            template = TrackTemplateBuilder.Build(def, index);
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
