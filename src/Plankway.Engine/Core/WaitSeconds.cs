namespace Plankway.Engine.Core;

/// <summary>Yielded from a routine: waits scaled seconds. Safe to keep and yield again.</summary>
public sealed class WaitSeconds(float Seconds)
{
    public float Seconds { get; } = Seconds;
}
