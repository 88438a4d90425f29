namespace TarvelSDKSlim;

/// <summary>The phone-style feedback calls: the pulse kinds without "none".</summary>
public enum eHapticFeedbackKind
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    Light = 4,
    Medium = 5,
    Heavy = 6,
}
