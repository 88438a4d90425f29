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
    private static readonly List<string> s_Warnings = new();

    /// <summary>Where the track files live (defaults to the build's assets).</summary>
    public static string Folder => s_Folder ?? Path.Combine(AppHost.DataPath, "tracks");

    /// <summary>What went wrong while reading the files (empty when all is well).</summary>
    public static IReadOnlyList<string> Problems => s_Problems;

    /// <summary>What the files allow but a player would suffer from (a road too close to its ground), naming each file.</summary>
    public static IReadOnlyList<string> Warnings => s_Warnings;

    /// <summary>Reads the tracks from another folder from now on (tests).</summary>
    public static void UseFolder(string? folder)
    {
        lock (s_Lock)
        {
            s_Folder = folder;
            s_Definitions = null;
            s_Templates = null;
            s_Problems.Clear();
            s_Warnings.Clear();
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
                TrackDefinition def;
                SceneObject template;
                try
                {
                    def = TrackLoader.LoadIndex(Folder, i);
                    foreach (var warning in def.Warnings)
                    {
                        s_Warnings.Add(warning);
                        EngineLog.Warn(warning);
                    }

                    template = TrackTemplateBuilder.Build(def, i);
                }
                catch (TrackFormatException ex)
                {
                    var message = $"track {i} cannot be used, a plain track stands in for it: {ex.Message}";
                    s_Problems.Add(message);
                    EngineLog.Error(message);
                    def = Fallback(i);
                    template = TrackTemplateBuilder.Build(def, i);
                }

                defs[i] = def;
                templates[i] = template;
            }

            s_Definitions = defs;
            s_Templates = templates;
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
