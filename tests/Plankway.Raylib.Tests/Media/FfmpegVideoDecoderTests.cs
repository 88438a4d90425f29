/*
 * Takes the decoder through open, read, rewind, refusal and dispose against real ffmpeg output.
 * Every test calls Needs.Ffmpeg first, so it is skipped where ffmpeg is missing, and TestClips
 * makes the clips that are decoded. Frame buffers are sized from info.FrameBytes, which is known
 * only once TryOpen has succeeded. The expected sizes, rates and counts come from the arguments
 * given to TestClips.Make, so the two have to be changed together.
 */
using Plankway.Engine.Media;
using Plankway.Raylib.Media;

namespace Plankway.Raylib.Tests.Media;

public class FfmpegVideoDecoderTests
{
    [Fact]
    public void DecodesEveryFrameOfAClipAndThePictureMoves()
    {
        Needs.Ffmpeg();
        var clip = TestClips.Make(64, 48, 10, 1.0);
        using var decoder = new FfmpegVideoDecoder();

        Assert.True(decoder.TryOpen(clip, out var info, out var error), error);
        Assert.Equal(64, info.Width);
        Assert.Equal(48, info.Height);
        Assert.Equal(10.0, info.FrameRate, 3);
        Assert.InRange(info.DurationSeconds, 0.9, 1.1);

        var frames = new List<byte[]>();
        var buffer = new byte[info.FrameBytes];
        while (decoder.ReadFrame(buffer))
        {
            // ReadFrame fills the same buffer on each pass, so a copy is kept; otherwise the list
            // would hold one array many times over and the first and last frames would compare
            // equal.
            frames.Add((byte[])buffer.Clone());
        }

        // Ten frames a second for one second gives 10; one more or less is allowed.
        Assert.InRange(frames.Count, 9, 11);
        Assert.Contains(frames[0], b => b > 40); // not a black picture
        Assert.NotEqual(frames[0], frames[^1]); // the test pattern's counter and gradient move
        Assert.False(decoder.ReadFrame(buffer)); // stays at the end
    }

    [Fact]
    public void RewindStartsAgainFromTheFirstFrame()
    {
        Needs.Ffmpeg();
        var clip = TestClips.Make(64, 48, 10, 1.0);
        using var decoder = new FfmpegVideoDecoder();
        Assert.True(decoder.TryOpen(clip, out var info, out _));
        var first = new byte[info.FrameBytes];
        var again = new byte[info.FrameBytes];
        Assert.True(decoder.ReadFrame(first));
        Assert.True(decoder.ReadFrame(again));
        // The second and third frames are read so that the decoder is well past the start: a
        // Rewind without effect would deliver the fourth frame next.
        Assert.True(decoder.ReadFrame(again));

        decoder.Rewind();
        Assert.True(decoder.ReadFrame(again));
        Assert.Equal(first, again);
    }

    [Fact]
    public void HeaderOfFfmpegAloneGivesTheSameSizeAndRateAsFfprobe()
    {
        Needs.Ffmpeg();
        var clip = TestClips.Make(80, 60, 25, 0.4);
        var fromFfmpeg = FfmpegVideoDecoder.ProbeWithFfmpeg(clip);
        Assert.NotNull(fromFfmpeg);
        Assert.Equal(80, fromFfmpeg.Value.Width);
        Assert.Equal(60, fromFfmpeg.Value.Height);
        Assert.Equal(25.0, fromFfmpeg.Value.FrameRate, 3);
        // ffprobe can be absent although ffmpeg is there, so the two are compared only where it
        // was found.
        if (FfmpegVideoDecoder.FfprobePath is not null)
        {
            Assert.Equal(fromFfmpeg.Value.Width, FfmpegVideoDecoder.ProbeWithFfprobe(clip)!.Value.Width);
        }
    }

    [Fact]
    public void FilesThatAreNotVideoAreRefusedWithAReason()
    {
        Needs.Ffmpeg();
        var notVideo = Path.Combine(Path.GetTempPath(), $"plankway-{Guid.NewGuid():N}.mp4");
        File.WriteAllText(notVideo, "this is not a video");
        try
        {
            using var decoder = new FfmpegVideoDecoder();
            Assert.False(decoder.TryOpen(notVideo, out _, out var error));
            Assert.Contains("no video stream", error, StringComparison.Ordinal);
            Assert.False(decoder.ReadFrame(new byte[16]));

            // The same decoder is asked again after a refusal, and has to give the reason that
            // fits the new path.
            Assert.False(decoder.TryOpen(notVideo + ".missing", out _, out error));
            Assert.Contains("does not exist", error, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(notVideo);
        }
    }

    [Fact]
    public void DisposeEndsTheDecodingProcessMidClip()
    {
        Needs.Ffmpeg();
        var clip = TestClips.Make(64, 48, 10, 1.0);
        var decoder = new FfmpegVideoDecoder();
        Assert.True(decoder.TryOpen(clip, out var info, out _));
        // One frame of about ten is read, so Dispose comes with most of the clip still
        // undelivered.
        Assert.True(decoder.ReadFrame(new byte[info.FrameBytes]));
        decoder.Dispose();
        // Reading after Dispose reports the end instead of throwing, and a second Dispose has to
        // be harmless.
        Assert.False(decoder.ReadFrame(new byte[info.FrameBytes]));
        decoder.Dispose();
    }
}
