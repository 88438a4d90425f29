namespace Plankway.Game.Gameplay;

/// <summary>The words a player and the logs get for each <see cref="eLossCause"/>.</summary>
public static class LossCauses
{
    private static readonly eLossCause[] s_All =
        [eLossCause.Spikes, eLossCause.Saw, eLossCause.Lava, eLossCause.Wall, eLossCause.Sweeper, eLossCause.Fall, eLossCause.EndOfRoad];

    /// <summary>The game-over panel's line.</summary>
    public static string Headline(eLossCause i_Cause) => i_Cause switch
    {
        eLossCause.Spikes => "Spikes!",
        eLossCause.Saw => "Saw!",
        eLossCause.Lava => "Lava!",
        eLossCause.Wall => "Hit a wall!",
        eLossCause.Sweeper => "Swept off!",
        eLossCause.Fall => "Fell off!",
        eLossCause.EndOfRoad => "Ran out of road!",
        _ => string.Empty,
    };

    /// <summary>The cause whose <see cref="Key"/> is <paramref name="i_Key"/>; false for any other text.</summary>
    public static bool TryParse(string i_Key, out eLossCause o_Cause)
    {
        foreach (var cause in s_All)
        {
            if (Key(cause) == i_Key)
            {
                o_Cause = cause;
                return true;
            }
        }

        o_Cause = eLossCause.None;
        return false;
    }

    /// <summary>One lower-case word for the analytics log and the built-in player's lines.</summary>
    public static string Key(eLossCause i_Cause) => i_Cause switch
    {
        eLossCause.Spikes => "spikes",
        eLossCause.Saw => "saw",
        eLossCause.Lava => "lava",
        eLossCause.Wall => "wall",
        eLossCause.Sweeper => "sweeper",
        eLossCause.Fall => "fall",
        eLossCause.EndOfRoad => "end_of_road",
        _ => "none",
    };
}
