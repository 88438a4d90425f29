using System.Numerics;

namespace Plankway.Game.Tracks;

/// <summary>Everything a track file says: the path, the road, the finish and the props.</summary>
public sealed record TrackDefinition
{
    public required string FileName { get; init; }

    public required string Name { get; init; }

    /// <summary>The path's anchor points in the track's own space; the curve passes through each.</summary>
    public required IReadOnlyList<Vector3> Points { get; init; }

    public bool Closed { get; init; }

    /// <summary>Half the road's width.</summary>
    public float RoadWidth { get; init; } = 0.4f;

    public float Thickness { get; init; } = 0.15f;

    public float TextureTiling { get; init; } = 1f;

    public Engine.Core.Color RoadColor { get; init; } = new(1f, 0.95f, 0.88f);

    public Engine.Core.Color SideColor { get; init; } = new(0.72f, 0.45f, 0.25f);

    public Engine.Core.Color GroundColor { get; init; } = new(0.36f, 0.72f, 0.32f);

    public Engine.Core.Color SkyTop { get; init; } = new(0.36f, 0.66f, 0.98f);

    public Engine.Core.Color SkyBottom { get; init; } = new(0.85f, 0.94f, 1f);

    /// <summary>Distance along the path of the end of the run, where the finish staircase begins.</summary>
    public required float FinishAt { get; init; }

    /// <summary>Distance along the path of the finish flag.</summary>
    public required float FlagAt { get; init; }

    public required IReadOnlyList<TrackProp> Props { get; init; }

    /// <summary>What the file allows but a player would suffer from (a road that melts into its ground), one line each.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];
}
