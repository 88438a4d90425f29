namespace TarvelSDKSlim;

/// <summary>Status of a progression event of the event-analytics service.</summary>
public enum eProgressionStatus
{
    Start = 1,
    Complete = 2,
    Fail = 3,
}
