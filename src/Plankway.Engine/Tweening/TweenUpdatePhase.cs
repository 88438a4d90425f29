namespace Plankway.Engine.Tweening;

/// <summary>The point of the frame loop at which a tween advances.</summary>
public enum TweenUpdatePhase
{
    /// <summary>Every frame, after the per-frame hooks and routines.</summary>
    Normal,
    /// <summary>Every frame, after the after-frame hooks.</summary>
    AfterFrame,
    /// <summary>Every fixed physics step, by the step length.</summary>
    Physics,
    /// <summary>Only when <see cref="Tweens.ManualUpdate(float)"/> is called.</summary>
    Manual,
}
