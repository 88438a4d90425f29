/*
 * Fakes a video decoder whose frames come from a counter, so the player tests need no real clip.
 * The path matters only in that a file must exist there; its content is not read.
 */
using Plankway.Engine.Media;

namespace Plankway.Engine.Tests.Media;

/// <summary>A fake decoder: every pixel of frame k has red = k, so a test can read which frame is shown.</summary>
public sealed class CountingVideoDecoder(int frames, double rate = 10, int width = 4, int height = 2) : IVideoDecoder
{
    private int m_Next;

    public static int Opened;

    public bool IsDisposed { get; private set; }

    public bool TryOpen(string path, out VideoInfo info, out string? error)
    {
        // Counted before the file check, so failed opens count too.
        Interlocked.Increment(ref Opened);
        info = new VideoInfo(width, height, rate, frames / rate);
        error = null;
        if (!File.Exists(path))
        {
            error = $"missing {path}";
            return false;
        }

        return true;
    }

    public bool ReadFrame(Span<byte> rgb24)
    {
        if (IsDisposed || m_Next >= frames)
        {
            return false;
        }

        rgb24[..(width * height * 3)].Clear();
        for (var p = 0; p < width * height; p++)
        {
            // Green and blue stay at 0 from the clear; the cast wraps, so frame 256 would read as
            // 0 again.
            rgb24[p * 3] = (byte)m_Next;
        }

        m_Next++;
        return true;
    }

    public void Rewind() => m_Next = 0;

    public void Dispose() => IsDisposed = true;
}
