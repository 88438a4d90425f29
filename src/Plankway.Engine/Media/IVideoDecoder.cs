namespace Plankway.Engine.Media;

/// <summary>
/// Turns a video file into RGB24 frames. The video player calls these from its own worker thread,
/// never from the main thread, so each call may block.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    /// <summary>Opens <paramref name="path"/> (a local file). False with a reason when it cannot be decoded.</summary>
    bool TryOpen(string path, out VideoInfo info, out string? error);

    /// <summary>Fills <paramref name="rgb24"/> (<see cref="VideoInfo.FrameBytes"/> long) with the next frame; false at the end.</summary>
    bool ReadFrame(Span<byte> rgb24);

    /// <summary>Goes back to the first frame (for looping and replay).</summary>
    void Rewind();
}
