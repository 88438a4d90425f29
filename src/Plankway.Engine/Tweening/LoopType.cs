namespace Plankway.Engine.Tweening;

/// <summary>How a tween with several loops goes round again.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value.</summary>
    Restart,
    /// <summary>Loops alternate: start to end, then end back to start.</summary>
    Yoyo,
    /// <summary>Every loop carries on from where the last ended, by the same change.</summary>
    Incremental,
}
