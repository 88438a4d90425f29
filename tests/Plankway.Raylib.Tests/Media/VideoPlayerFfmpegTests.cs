/*
 * Plays a generated clip through the engine's VideoPlayer with ffmpeg as its decoder, stepping a
 * headless host by hand. The decoder factory is static, so the constructor sets it before a player
 * exists and Dispose clears it for other tests. The host's data folder is the folder the clips are
 * made in.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Media;
using Plankway.Raylib.Media;

namespace Plankway.Raylib.Tests.Media;

public sealed class VideoPlayerFfmpegTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(new HeadlessHostOptions { DataDirectory = TestClips.Folder });

    public VideoPlayerFfmpegTests() => VideoPlayer.DecoderFactory = static () => new FfmpegVideoDecoder();

    public void Dispose()
    {
        m_Host.Dispose();
        VideoPlayer.DecoderFactory = null;
    }

    [Fact]
    public void APlayerFedByFfmpegShowsChangingFramesOfAGeneratedClip()
    {
        Needs.Ffmpeg();
        var clip = TestClips.Make(96, 64, 15, 1.0);
        var player = new SceneObject("promo").AddComponent<VideoPlayer>();
        player.Source = VideoSourceKind.Url;
        player.Url = "file://" + clip;
        player.Loop = false;
        var prepared = 0;
        player.PrepareCompleted += _ => prepared++;
        player.Play();

        var seen = new HashSet<int>();
        // Goes on until six different pictures have been seen and the clip has ended; the limit of
        // 400 steps keeps a stuck player from looping forever.
        for (var i = 0; i < 400 && (seen.Count < 6 || player.IsPlaying); i++)
        {
            m_Host.Step();
            // ffmpeg is a separate process and needs real time to deliver, however fast the host
            // steps.
            Thread.Sleep(2);
            if (player.IsPrepared && player.Frame > 0)
            {
                // Only a hash of each picture is kept, enough to count the different ones.
                seen.Add(Hash(player.Texture!.Pixels));
            }
        }

        Assert.Equal(1, prepared);
        Assert.Equal((96, 64), (player.Width, player.Height));
        Assert.Equal(15.0, player.FrameRate, 3);
        Assert.True(seen.Count >= 6, $"only {seen.Count} different pictures were shown");
        Assert.False(player.IsPlaying);
        // One second at 15 frames a second ends near frame 15.
        Assert.InRange(player.Frame, 12, 16);
    }

    private static int Hash(byte[] pixels)
    {
        var h = new HashCode();
        h.AddBytes(pixels);
        return h.ToHashCode();
    }
}
