using Plankway.Engine.Media;

namespace Plankway.Raylib.Media;

/// <summary>
/// Lets video players decode with the system ffmpeg in the window. Without ffmpeg the players get no decoder, and the
/// first one that asks for a video while it is on screen says why, once, at information level: a missing optional
/// program is how this machine is, not something going wrong (the game shows a still image instead).
/// </summary>
public sealed class FfmpegVideoLayer : IWindowLayer
{
    public void Open(RaylibHost host)
    {
        if (FfmpegVideoDecoder.IsAvailable)
        {
            VideoPlayer.DecoderFactory = static () => new FfmpegVideoDecoder();
            VideoPlayer.NoDecoderNote = null;
        }
        else
        {
            VideoPlayer.DecoderFactory = null;
            VideoPlayer.NoDecoderNote = "ffmpeg was not found on the PATH (install it to see videos)";
        }
    }

    public void Close()
    {
        VideoPlayer.DecoderFactory = null;
        VideoPlayer.NoDecoderNote = null;
    }
}
