namespace Plankway.Engine.Core;

/// <summary>Yielded from a routine: waits a number of frames.</summary>
public sealed class WaitFrames(int frames)
{
    public int Frames { get; } = Math.Max(1, frames);
}
