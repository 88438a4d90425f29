namespace TarvelSDKSlim;

/// <summary>Where the game stands in the level flow.</summary>
public enum eGameState
{
    Idle = 0,
    Playing = 1,
    Paused = 2,
    GamePreOver = 3,
    GameOver = 4,
    Finished = 5,
    IsReloading = 6,
}
