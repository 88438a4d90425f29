namespace Plankway.Game.Gameplay;

/// <summary>What a skin wears on its head.</summary>
public enum eRunnerHat
{
    None = 0,
    Cap,
    Beanie,
    Helmet,
    Crown,
}
