namespace Plankway.Game.Bench;

/// <summary>What one phase of the game scene cost: bytes allocated on the main thread and time per frame.</summary>
public sealed record PhaseResult(string Name, int Frames, long Bytes, int AllocatingFrames, long MaxFrameBytes, double MeanMs, double P95Ms, string Note)
{
    public double BytesPerFrame => Frames == 0 ? 0 : (double)Bytes / Frames;
}
