using Plankway.Raylib.Media;

namespace Plankway.Raylib.Tests.Media;

/// <summary>A test that needs the system ffmpeg; skipped, saying why, where it is not installed.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (!FfmpegVideoDecoder.IsAvailable)
        {
            Skip = "ffmpeg is not installed on this machine (apt-get install ffmpeg; .ci/run installs it).";
        }
    }
}
