namespace TarvelSDKSlim;

/// <summary>The moment of the level flow at which the rate-us popup may show.</summary>
public enum ePopupMode
{
    LevelLoad = 1,
    LevelComplete = 2,
}
