namespace TarvelSDKSlim;

/// <summary>In which phase of the frame a frame-driven effect does its work.</summary>
public enum eUpdateType
{
    /// <summary>Every frame.</summary>
    PerFrame = 0,

    /// <summary>On each physics step, by the step length.</summary>
    PerPhysicsStep = 1,

    /// <summary>Every frame, after all per-frame work.</summary>
    AfterFrame = 2,
}
