namespace Plankway.Game.Tracks;

/// <summary>What stands on a track at one distance along it.</summary>
public enum TrackPropKind
{
    /// <summary>A stack of stair planks to pick up ("Stair").</summary>
    Plank,

    /// <summary>A coin ("Coin"); with a height, only reachable by climbing.</summary>
    Coin,

    /// <summary>A thin wall to climb over: its faces are deadly, its top carries a "Block" trigger.</summary>
    Wall,

    /// <summary>A long raised block to climb onto and run along: deadly faces, "Block" trigger on the top.</summary>
    Block,

    /// <summary>A strip of spikes across the road ("Die").</summary>
    Spikes,

    /// <summary>A pool of lava across the road ("Die").</summary>
    Pool,

    /// <summary>A bar spinning flat over the road ("Die", freezes when the runner dies).</summary>
    Sweeper,

    /// <summary>A saw wheel half sunk into the road, spinning ("Die").</summary>
    Saw,

    /// <summary>A pendulum blade swinging across the road ("Die").</summary>
    Pendulum,

    /// <summary>A tree beside the road (decoration).</summary>
    Tree,

    /// <summary>A rock beside the road (decoration).</summary>
    Rock,

    /// <summary>A spinning windmill beside the road (decoration).</summary>
    Windmill,
}
