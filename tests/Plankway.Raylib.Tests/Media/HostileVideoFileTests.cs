/*
 * Gives the decoder files whose name or content could lead ffmpeg to something other than the
 * plain file named, and checks what TryOpen makes of them. Lists that point at another clip must
 * be refused, an oddly named real clip must still play, and a named pipe must be turned down at
 * once. The files are made in a folder owned by the test instance; xUnit builds a new instance for
 * each case, so the constructor and Dispose bracket every one.
 */
using System.Diagnostics;
using Plankway.Raylib.Media;

namespace Plankway.Raylib.Tests.Media;

/// <summary>Files that look like clips and are not: ffmpeg reads the one file named, and nothing else.</summary>
public sealed class HostileVideoFileTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), $"plankway-hostile-{Guid.NewGuid():N}");

    public HostileVideoFileTests() => Directory.CreateDirectory(m_Folder);

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    /// <summary>
    /// The {clip} mark is filled in by the test, because the path of the clip is known only once it
    /// has been made.
    /// </summary>
    public static TheoryData<string> Lists => new()
    {
        // A playlist naming another clip on this machine.
        "#EXTM3U\n#EXT-X-TARGETDURATION:10\n#EXTINF:1,\n{clip}\n#EXT-X-ENDLIST\n",

        // A concatenation list.
        "ffconcat version 1.0\nfile '{clip}'\n",
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void AListDressedAsAClipDoesNotPlayTheClipItNames(string i_Text)
    {
        Needs.Ffmpeg();
        // A real, playable clip: if the list were followed, TryOpen would succeed with a width of
        // 48 instead of failing with 0.
        var other = TestClips.Make(48, 32, 10, 1.0);
        var hostile = Path.Combine(m_Folder, "VideoAd.mp4");
        File.WriteAllText(hostile, i_Text.Replace("{clip}", other, StringComparison.Ordinal));

        using var decoder = new FfmpegVideoDecoder();
        Assert.False(decoder.TryOpen(hostile, out var info, out var error));
        Assert.Equal(0, info.Width);
        Assert.Contains("no video stream", error, StringComparison.Ordinal);
        // Room for one 48 by 32 picture at three bytes a pixel, 4608 bytes, though no frame may
        // arrive.
        Assert.False(decoder.ReadFrame(new byte[48 * 32 * 3]));

        // Neither probe looks inside the list either.
        Assert.Null(FfmpegVideoDecoder.ProbeWithFfmpeg(hostile));
        if (FfmpegVideoDecoder.FfprobePath is not null)
        {
            // The pattern accepts both no result at all and a result without a width.
            Assert.True(FfmpegVideoDecoder.ProbeWithFfprobe(hostile) is not { Width: > 0 });
        }
    }

    [Fact]
    public void AFileNamedLikeAProtocolAddressIsReadAsAPlainFile()
    {
        Needs.Ffmpeg();
        var clip = TestClips.Make(48, 32, 10, 1.0);

        // "concat:a|b" would be an address of the concatenating protocol, not a file, if handed over as it stands.
        var odd = Path.Combine(m_Folder, "concat:x.mp4");
        File.Copy(clip, odd);
        using var decoder = new FfmpegVideoDecoder();
        Assert.True(decoder.TryOpen(odd, out var info, out var error), error);
        Assert.Equal(48, info.Width);
        Assert.True(decoder.ReadFrame(new byte[info.FrameBytes]));
    }

    [Fact]
    public async Task ANamedPipeIsRefusedWithoutWaitingOnIt()
    {
        Needs.Ffmpeg();
        Assert.SkipUnless(OperatingSystem.IsLinux(), "named pipes are made with mkfifo on Linux");
        var fifo = Path.Combine(m_Folder, "videoad.mp4");
        using (var mkfifo = Process.Start("mkfifo", [fifo]))
        {
            await mkfifo.WaitForExitAsync(TestContext.Current.CancellationToken);
        }

        using var decoder = new FfmpegVideoDecoder();
        // Opening a pipe for reading blocks until something writes to it, and nothing does here.
        // The call therefore runs on another thread, and WaitAsync turns a hang into a timeout
        // after five seconds instead of stalling the whole run.
        var open = Task.Run(() => (decoder.TryOpen(fifo, out _, out var e), e), TestContext.Current.CancellationToken);
        (var opened, var error) = await open.WaitAsync(TimeSpan.FromSeconds(5), TestContext.Current.CancellationToken);
        Assert.False(opened);
        Assert.Contains("is not a regular file", error, StringComparison.Ordinal);
    }
}
