namespace Plankway.Engine.Media;

/// <summary>What a decoder learned about a video when it opened it.</summary>
public readonly record struct VideoInfo(int Width, int Height, double FrameRate, double DurationSeconds)
{
    /// <summary>Bytes of one frame in RGB24 (three bytes a pixel, rows top to bottom).</summary>
    public int FrameBytes => Width * Height * 3;
}
