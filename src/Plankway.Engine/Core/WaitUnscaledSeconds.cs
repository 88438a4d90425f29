namespace Plankway.Engine.Core;

/// <summary>Yielded from a routine: waits unscaled (real) seconds, unaffected by the time scale. Safe to keep and yield again.</summary>
public sealed class WaitUnscaledSeconds(float Seconds)
{
    public float Seconds { get; } = Seconds;
}
