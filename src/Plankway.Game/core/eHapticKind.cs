namespace TarvelSDKSlim;

/// <summary>The kinds of haptic pulse; the values are stored in settings and must not change.</summary>
public enum eHapticKind
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    None = 7,
}
