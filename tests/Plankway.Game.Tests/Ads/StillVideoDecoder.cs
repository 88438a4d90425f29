using Plankway.Engine.Media;

namespace Plankway.Game.Tests.Ads;

/// <summary>A decoder that opens any file whose first bytes are an MP4 header and gives grey 4 × 4 frames for ever.</summary>
internal sealed class StillVideoDecoder : IVideoDecoder
{
    public bool TryOpen(string path, out VideoInfo info, out string? error)
    {
        info = new VideoInfo(4, 4, 10, 1);
        var head = File.ReadAllBytes(path);
        var mp4 = head.Length >= 8 && head[4] == 'f' && head[5] == 't' && head[6] == 'y' && head[7] == 'p';
        error = mp4 ? null : "not an MP4 file";
        return mp4;
    }

    public bool ReadFrame(Span<byte> rgb24)
    {
        rgb24.Fill(128);
        return true;
    }

    public void Rewind()
    {
    }

    public void Dispose()
    {
    }
}
