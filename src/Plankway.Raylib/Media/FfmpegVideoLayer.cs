using Plankway.Engine.Core;
using Plankway.Engine.Media;

namespace Plankway.Raylib.Media;

/// <summary>
/// Lets video players decode with the system ffmpeg in the window. Without ffmpeg the players still get
/// the decoder, which refuses every file with the reason, so each player reports once that it cannot prepare.
/// </summary>
public sealed class FfmpegVideoLayer : IWindowLayer
{
    public void Open(RaylibHost host)
    {
        VideoPlayer.DecoderFactory = static () => new FfmpegVideoDecoder();
        if (!FfmpegVideoDecoder.IsAvailable)
        {
            EngineLog.Warn("ffmpeg was not found on the PATH: videos will not play (a still image is shown instead).");
        }
    }

    public void Close() => VideoPlayer.DecoderFactory = null;
}
