using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Media;

namespace Plankway.Engine.Tests.Media;

// The decoder is a process of its own fed by a worker thread, and what a test sees depends on it keeping up; beside
// a project's worth of busy test classes it falls behind, so these run in the collection that runs alone.
[Collection(ProcessWideCollection.Name)]
public sealed class VideoPlayerTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), $"plankway-video-{Guid.NewGuid():N}");
    private readonly HeadlessHost m_Host;
    private readonly string m_File;
    /// <summary>
    /// Each decoder the factory hands out, added under a lock so that the factory may run on any
    /// thread. Tests read it to see whether a decoder was asked for and whether it was disposed.
    /// </summary>
    private readonly List<CountingVideoDecoder> m_Decoders = [];

    public VideoPlayerTests()
    {
        // Clips play only from the game's folders: this one lives in the host's data folder.
        m_Host = new HeadlessHost(new HeadlessHostOptions { DataDirectory = m_Folder });
        m_File = Path.Combine(m_Folder, "promo.mp4");
        // One byte is enough, because the fake decoder checks only that the file exists.
        File.WriteAllBytes(m_File, [0]);
        // The factory is static and so shared by all players; it is set anew for each test and
        // cleared in Dispose, so this test's list is not filled by later ones.
        VideoPlayer.DecoderFactory = () =>
        {
            var d = new CountingVideoDecoder(frames: 5);
            lock (m_Decoders)
            {
                m_Decoders.Add(d);
            }

            return d;
        };
    }

    public void Dispose()
    {
        // The host goes first, while the factory and the clip are still there, and the folder is
        // deleted last.
        m_Host.Dispose();
        VideoPlayer.DecoderFactory = null;
        Directory.Delete(m_Folder, recursive: true);
    }

    // Frames with a little real time between them, so the decoding thread keeps up as it would in a game.
    // The decoder is another process: on a loaded machine starting it alone can take longer than the frames a test
    // would give it, so a wait ends on the condition, or once both the frames and some seconds have gone by.
    private bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; !condition() && (i < maxFrames || clock.Elapsed < TimeSpan.FromSeconds(20)); i++)
        {
            m_Host.Step();
            Thread.Sleep(1);
        }

        return condition();
    }

    private void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            m_Host.Step();
            Thread.Sleep(1);
        }
    }

    private VideoPlayer Player(bool loop)
    {
        var player = new SceneObject("video").AddComponent<VideoPlayer>();
        player.Source = VideoSourceKind.Url;
        player.Url = new Uri(m_File).AbsoluteUri; // "file:///…"
        player.Loop = loop;
        return player;
    }

    /// <summary>
    /// The first byte is the red of the first pixel, which the fake decoder sets to the frame
    /// number. Call it only once the player has a texture.
    /// </summary>
    private static int ShownFrame(VideoPlayer p) => p.Texture!.Pixels[0];

    [Fact]
    public void PrepareCompletesOnALaterFrameAndPlayShowsFramesAtTheClipRate()
    {
        var player = Player(loop: false);
        var prepared = 0;
        player.PrepareCompleted += _ => prepared++;
        var ended = 0;
        player.LoopPointReached += _ => ended++;

        player.Prepare();
        Assert.False(player.IsPrepared);
        Assert.True(StepUntil(() => player.IsPrepared));
        Assert.Equal(1, prepared);
        Assert.Equal((4, 2), (player.Texture!.Width, player.Texture.Height));
        Assert.False(player.IsPlaying);

        player.Play();
        // Taken after Play and before any step, so the later comparison shows that putting up a
        // frame raised it.
        var version = player.Texture.Version;
        StepFrames(2);
        Assert.Equal(0, ShownFrame(player));
        // The decoder delivers three bytes a pixel and the texture holds four; the fourth, alpha,
        // has to be filled in as opaque.
        Assert.Equal(255, player.Texture.Pixels[3]);
        Assert.True(player.Texture.Version > version, "the texture was not marked for upload");

        // 10 frames a second: 12 game frames (0.2 s) later the third frame is up.
        StepFrames(12);
        // With the two frames stepped before, 14 frames make about 0.23 s, and at ten a second
        // that lies within frame 2, which lasts from 0.2 to 0.3 s.
        Assert.Equal(2, ShownFrame(player));

        Assert.True(StepUntil(() => !player.IsPlaying));
        // The clip has frames 0 to 4, and the last one stays up after playback ends.
        Assert.Equal(4, ShownFrame(player));
        Assert.Equal(1, ended);
        Assert.Equal(1, prepared);
    }

    [Fact]
    public void ALoopingClipStartsOver()
    {
        var player = Player(loop: true);
        player.Play(); // prepares first, then plays
        var seen = new HashSet<int>();
        var wrapped = StepUntil(() =>
        {
            // Until preparation is done there may be no texture to read, and ShownFrame would
            // throw.
            if (player.IsPrepared)
            {
                seen.Add(ShownFrame(player));
            }

            // Red back at 0 after all five values were seen means the clip wrapped, since without
            // a wrap it would stay at 4. The order of the tests matters too: five values seen
            // implies a texture, so ShownFrame can be read.
            return seen.Count == 5 && ShownFrame(player) == 0 && player.Frame > 0;
        });

        Assert.True(wrapped);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void StopGoesBackToTheFirstFrame()
    {
        var player = Player(loop: false);
        player.Play();
        Assert.True(StepUntil(() => player.IsPrepared && ShownFrame(player) >= 2));
        player.Stop();
        Assert.False(player.IsPlaying);
        player.Play();

        // Not looping and stopped at frame 2: the only way to show frame 0 again is to have gone back to it.
        Assert.True(StepUntil(() => ShownFrame(player) == 0), $"still showing frame {ShownFrame(player)}");
    }

    [Fact]
    public void WithoutADecoderThePlayerNeverPreparesAndTheHeadlessHostSaysNothing()
    {
        VideoPlayer.DecoderFactory = null;
        VideoPlayer.NoDecoderNote = null;
        var a = Player(loop: true);
        var b = Player(loop: true);
        var errors = new List<string>();
        a.ErrorReceived += (_, e) => errors.Add(e);

        a.Prepare();
        b.Play();
        StepFrames(10);

        Assert.False(a.IsPrepared || b.IsPrepared);
        Assert.Null(a.Texture);
        Assert.Single(errors);
        Assert.Contains("no video decoder", b.LastError, StringComparison.Ordinal);
        Assert.DoesNotContain(m_Host.LogLines, l => l.Contains("VideoPlayer", StringComparison.Ordinal));
    }

    [Fact]
    public void WhereTheHostGivesAReasonTheFirstPlayerOnScreenSaysItOnceAsInformation()
    {
        VideoPlayer.DecoderFactory = null;
        VideoPlayer.NoDecoderNote = "no decoder program here";
        try
        {
            // One asks and is hidden before its next frame (a card hidden as the level loads): it says nothing.
            var hidden = Player(loop: true);
            hidden.Prepare();
            hidden.SceneObject.SetActive(false);
            StepFrames(3);
            Assert.DoesNotContain(m_Host.LogLines, l => l.Contains("no decoder program here", StringComparison.Ordinal));

            // Two on screen, asking again and again: one line in all, at information level (no level tag).
            var a = Player(loop: true);
            var b = Player(loop: true);
            a.Play();
            b.Prepare();
            StepFrames(3);
            a.Prepare();
            b.Play();
            hidden.SceneObject.SetActive(true);
            hidden.Play();
            StepFrames(3);

            var said = m_Host.LogLines.Where(l => l.Contains("no decoder program here", StringComparison.Ordinal)).ToList();
            Assert.Equal("VideoPlayer 'video': video cannot play here: no decoder program here", Assert.Single(said));

            // A new reason (another window opening) is said again, once.
            VideoPlayer.NoDecoderNote = "still no decoder";
            a.Prepare();
            b.Prepare();
            StepFrames(3);
            Assert.Single(m_Host.LogLines, l => l.Contains("still no decoder", StringComparison.Ordinal));
        }
        finally
        {
            VideoPlayer.NoDecoderNote = null;
        }
    }

    [Theory]
    [InlineData("https://example.com/promo.mp4", "only local files")]
    [InlineData("", "no video address")]
    public void SourcesThatAreNotLocalFilesAreRefused(string url, string expected)
    {
        var player = Player(loop: false);
        player.Url = url;
        player.Prepare();
        StepFrames(3);
        Assert.False(player.IsPrepared);
        Assert.Contains(expected, player.LastError, StringComparison.Ordinal);
    }

    /// <summary>
    /// The data folder is different for each test instance and unknown to this static list, so the
    /// rows hold "{data}" and the test puts the real path in.
    /// </summary>
    public static TheoryData<string, string> OutsideTheGameFolders => new()
    {
        { "file:///etc/hostname", "outside the game's assets and data folders" },
        { "/etc/hostname", "outside the game's assets and data folders" },
        { "{data}/../../etc/hostname", "outside the game's assets and data folders" },
        { "file://fileserver/share/promo.mp4", "only files on this machine" },
        { "{data}/link.mp4", "outside the game's assets and data folders" },
        { "{data}/pipe.mp4", "is not a regular file" },
    };

    [Theory]
    [MemberData(nameof(OutsideTheGameFolders))]
    public void Only_regular_files_in_the_game_folders_are_handed_to_the_decoder(string i_Url, string i_Expected)
    {
        if (OperatingSystem.IsLinux())
        {
            // Both files lie inside the data folder, so their paths alone look acceptable: the
            // link has to be followed to see that it leads outside, and the pipe has to be
            // recognised by its kind. The test waits for mkfifo, so the pipe exists before the
            // player looks at it.
            File.CreateSymbolicLink(Path.Combine(m_Folder, "link.mp4"), "/etc/hostname");
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(m_Folder, "pipe.mp4")]);
            mkfifo.WaitForExit();
        }
        else if (i_Url.Contains("link", StringComparison.Ordinal) || i_Url.Contains("pipe", StringComparison.Ordinal))
        {
            Assert.Skip("links and named pipes are made the Linux way here");
        }

        var player = Player(loop: false);
        player.Url = i_Url.Replace("{data}", m_Folder, StringComparison.Ordinal);
        player.Prepare();
        StepFrames(3);
        Assert.False(player.IsPrepared);
        Assert.Contains(i_Expected, player.LastError, StringComparison.Ordinal);
        // No decoder was even created, so the refusal came before the factory was called.
        Assert.Empty(m_Decoders);
    }

    [Fact]
    public void AMissingFileFailsPreparationWithTheDecoderReason()
    {
        var player = Player(loop: false);
        player.Source = VideoSourceKind.Clip;
        // This path lies in the allowed folder but has no file, so it gets as far as TryOpen,
        // whose "missing" text must come through in LastError.
        player.Clip = new VideoClip(m_File + ".gone");
        player.Prepare();
        Assert.True(StepUntil(() => player.LastError is not null, 200));
        Assert.False(player.IsPrepared);
        Assert.Contains("missing", player.LastError, StringComparison.Ordinal);
    }

    [Fact]
    public void DisablingThePlayerReleasesItsDecoder()
    {
        var player = Player(loop: true);
        player.Play();
        Assert.True(StepUntil(() => player.IsPlaying));
        player.Enabled = false;
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        // Checked without another step: the decoder is already disposed when the Enabled setter
        // returns. Single also shows that playing made just one decoder.
        Assert.True(m_Decoders.Single().IsDisposed);
    }
}
