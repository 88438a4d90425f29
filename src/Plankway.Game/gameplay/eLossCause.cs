namespace Plankway.Game.Gameplay;

/// <summary>What ended a lost run: the kind of hazard touched, or one of the two rules that end a level by themselves.</summary>
public enum eLossCause
{
    /// <summary>The run has not been lost.</summary>
    None = 0,

    Spikes,

    Saw,

    Lava,

    /// <summary>A deadly face of a wall or a raised block.</summary>
    Wall,

    /// <summary>A bar sweeping over the road.</summary>
    Sweeper,

    /// <summary>The runner dropped below the lowest point of the road.</summary>
    Fall,

    /// <summary>The runner reached the end of the path without landing on the finish staircase.</summary>
    EndOfRoad,
}
