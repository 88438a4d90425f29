namespace Plankway.Game.Tracks;

/// <summary>
/// One prop of a track, placed by distance along the path, a lateral offset (to the runner's right is positive) and a
/// height above the road surface.
/// </summary>
public sealed record TrackProp
{
    public required TrackPropKind Kind { get; init; }

    /// <summary>Distance along the path (units) of the prop's start (or its centre for round props).</summary>
    public required float At { get; init; }

    public float Offset { get; init; }

    public float Height { get; init; }

    /// <summary>Length along the path (walls, blocks, spikes, pools).</summary>
    public float Length { get; init; }

    /// <summary>Top height above the road (walls, blocks) or radius (sweepers, saws, pendulums).</summary>
    public float Size { get; init; }

    /// <summary>Planks a pickup adds (2 or more).</summary>
    public int Count { get; init; }

    /// <summary>Spin or swing rate, degrees per frame (spinning props).</summary>
    public float Speed { get; init; }

    /// <summary>Where this prop was declared, for messages ("props[3]").</summary>
    public string Where { get; init; } = string.Empty;

    public bool IsHazard => Kind is TrackPropKind.Spikes or TrackPropKind.Pool or TrackPropKind.Sweeper or TrackPropKind.Saw or TrackPropKind.Pendulum;

    public bool IsClimbable => Kind is TrackPropKind.Wall or TrackPropKind.Block;
}
