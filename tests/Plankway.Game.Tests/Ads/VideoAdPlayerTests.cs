/*
 * Tests two ways of getting a promo video onto disk and into a `VideoPlayer`: fetching Base64 text
 * over HTTP, and unpacking or chunking text built into the program. Download tests go through
 * `Start`, which registers a scene, loads it on a headless host and steps frames until the player
 * reports it is done, while `PromoServer` answers on loopback. Chunk tests create a host for its
 * data folder and then call `ConvertToStringChunks` or `CreateBase64Chunks` on a bare component.
 * The tests share `m_Root`, `m_Host` and the static `VideoPlayer.DecoderFactory`, all of which
 * `Dispose` clears away.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Media;
using TarvelSDKSlim;
using EngineScenes = Plankway.Engine.Core.Scenes;

namespace Plankway.Game.Tests.Ads;

/// <summary>The downloading video player against a loopback server, and the built-in one with its chunk files.</summary>
public sealed class VideoAdPlayerTests : IDisposable
{
    private const string k_Scene = "video ad players";

    // A few bytes standing in for an MP4 file (the player never decodes them here: no decoder on the headless host).
    private static readonly byte[] s_Video = [0, 0, 0, 24, (byte)'f', (byte)'t', (byte)'y', (byte)'p', 1, 2, 3, 4, 5, 250, 251, 252];

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the GUID gives each case its
    /// own folder and no file can pass from one case to another.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
    private readonly PromoServer m_Server;
    /// <summary>
    /// Stays null until a test creates its host, hence the null-conditional call in `Dispose`.
    /// </summary>
    private HeadlessHost? m_Host;

    public VideoAdPlayerTests()
    {
        // Each route maps to a status and a body. The last three fail at different stages: a 404
        // status, a 200 whose text does not decode, and 4096 characters that are valid Base64 but
        // exceed the 1024 limit `Start` sets by default, even once decoded to 3072 bytes.
        m_Server = new PromoServer(new()
        {
            ["/video.txt"] = (200, Convert.ToBase64String(s_Video) + "\n"),
            ["/not-base64.txt"] = (200, "this is <html>, not Base64"),
            ["/huge.txt"] = (200, new string('A', 4096)),
            ["/gone.txt"] = (404, "gone"),
        });
    }

    public void Dispose()
    {
        // The factory is static and would otherwise carry the still decoder into later tests. The
        // host goes before the server it talks to, and the folder last, because an open file
        // inside it can make the delete fail on some systems.
        VideoPlayer.DecoderFactory = null;
        m_Host?.Dispose();
        m_Server.Dispose();
        if (Directory.Exists(m_Root))
        {
            Directory.Delete(m_Root, recursive: true);
        }
    }

    /// <summary>A scene of one downloading player (its hidden display the first child) in a data folder of that name.</summary>
    private VideoAdPlayer Start(string i_Url, string i_DataFolder = "data", long i_MaxBytes = 1024)
    {
        // The builder passed here makes the scene's objects. `Display` is the holder's only child,
        // which is why a test can reach it as child 0, and it starts inactive so that a later
        // active state proves the player switched it on.
        EngineScenes.Register(k_Scene, _ =>
        {
            var holder = new SceneObject("VideoAd");
            var display = new SceneObject("Display");
            display.Node.SetParent(holder.Node, false);
            display.SetActive(false);
            display.AddComponent<Plankway.Engine.Ui.Image>();
            holder.AddComponent<VideoPlayer>().TargetImage = display.GetComponent<Plankway.Engine.Ui.Image>();
            var player = holder.AddComponent<VideoAdPlayer>();
            // Called before the three assignments, so the address, limit and timeout given here
            // stand whatever `Reset` sets.
            player.Reset();
            player.VideoAdUrlBase64 = i_Url;
            player.MaxDownloadBytes = i_MaxBytes;
            player.TimeoutSeconds = 5f;
        });
        m_Host = new HeadlessHost(new HeadlessHostOptions { DataDirectory = Path.Combine(m_Root, i_DataFolder), ThrowOnHookException = true });
        m_Host.LoadScene(k_Scene);
        var component = EngineScenes.FindFirst<VideoAdPlayer>()!;
        // The request runs on the network in real time while the frames step on.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Stepping alone could race through frames before the reply arrives, so each pass also
        // sleeps 2 ms. The 10 second deadline is twice the player's 5 second timeout, leaving a
        // timed-out request room to end by itself.
        while (!component.IsDone && DateTime.UtcNow < deadline)
        {
            m_Host.Step();
            Thread.Sleep(2);
        }

        Assert.True(component.IsDone, "the download did not end");
        m_Host.Step();
        return component;
    }

    /// <summary>
    /// The second folder name holds a space, `#` and `%`. In an unescaped file URL, `#` would begin
    /// a fragment and `%` an escape, so resolving the player's URL back to the exact path shows
    /// that the name survives the round trip.
    /// </summary>
    [Theory]
    [InlineData("data")]
    [InlineData("saves #2 100%")] // a file address made by pasting text would break on both
    public void A_download_is_written_to_the_data_folder_and_the_player_is_pointed_at_it(string i_Folder)
    {
        var component = Start(m_Server.Url("/video.txt"), i_Folder);
        Assert.Null(component.LastError);
        var path = Path.Combine(m_Root, i_Folder, VideoAdPlayer.k_AdName);
        Assert.Equal(s_Video, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".tmp"));

        var player = component.VideoPlayer!;
        Assert.Equal(VideoSourceKind.Url, player.Source);
        Assert.StartsWith("file://", player.Url, StringComparison.Ordinal);
        Assert.Equal(Path.GetFullPath(path), player.ResolvePath(out _));
    }

    [Fact]
    public void Once_the_download_is_prepared_the_display_shows_and_plays()
    {
        // Must be set before the scene runs. The still decoder accepts the downloaded bytes
        // because bytes 4 to 7 of `s_Video` spell `ftyp`.
        VideoPlayer.DecoderFactory = static () => new StillVideoDecoder();
        var component = Start(m_Server.Url("/video.txt"));
        var player = component.VideoPlayer!;
        // A second wait is needed because `Start` returns once the download is done, and the
        // player may still be preparing the file.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!player.IsPlaying && DateTime.UtcNow < deadline)
        {
            m_Host!.Step();
            Thread.Sleep(2);
        }

        Assert.True(player.IsPlaying, player.LastError);
        Assert.True(component.Node.GetChild(0).SceneObject.ActiveSelf);
        Assert.NotNull(player.TargetImage!.Texture);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "/gone.txt", "HTTP 404" },
        { "/not-base64.txt", "did not answer with Base64 text" },
        { "/huge.txt", "limit" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_writes_nothing_and_says_why(string i_Route, string i_Reason)
    {
        var path = Path.Combine(m_Root, "data", VideoAdPlayer.k_AdName);
        var component = Start(m_Server.Url(i_Route));
        Assert.Contains(i_Reason, component.LastError, StringComparison.Ordinal);
        Assert.False(File.Exists(path));
        Assert.Contains(m_Host!.LogLines, l => l.Contains(i_Reason, StringComparison.Ordinal));
        // Neither preparing nor prepared: the failed download has not set the video player to
        // work.
        Assert.False(component.VideoPlayer!.IsPreparing || component.VideoPlayer.IsPrepared);
    }

    [Theory]
    [InlineData("network")]
    [InlineData("file")]
    public void An_unreachable_or_non_web_address_writes_nothing(string i_Kind)
    {
        // The network case aims at a free port instead of the test server's; the file case is
        // refused for an address that is not HTTP.
        var url = i_Kind == "network" ? $"http://127.0.0.1:{PromoServer.FreePort()}/video.txt" : "file:///etc/hostname";
        var component = Start(url);
        Assert.NotNull(component.LastError);
        Assert.False(File.Exists(Path.Combine(m_Root, "data", VideoAdPlayer.k_AdName)));
    }

    [Fact]
    public void A_later_download_replaces_the_old_file_whole()
    {
        Directory.CreateDirectory(Path.Combine(m_Root, "data"));
        var path = Path.Combine(m_Root, "data", VideoAdPlayer.k_AdName);
        // The old file is longer than the new one on purpose: writing 16 bytes over 5000 without
        // truncating would leave 4984 old bytes at the end, and the comparison would fail.
        File.WriteAllBytes(path, new byte[5000]);
        Start(m_Server.Url("/video.txt"));
        Assert.Equal(s_Video, File.ReadAllBytes(path));
    }

    [Fact]
    public void The_built_in_video_is_an_mp4_written_out_at_the_first_frame()
    {
        var text = VideoAdPlayerChunks.BuiltInVideo;
        Assert.InRange(text.Length, 100_000, 1_000_000);
        var clip = Convert.FromBase64String(text);
        // An MP4 file opens with a four-byte box size followed by the box type, so the type is
        // read from offset 4.
        Assert.Equal("ftyp", System.Text.Encoding.ASCII.GetString(clip, 4, 4));

        EngineScenes.Register(k_Scene, _ =>
        {
            var holder = new SceneObject("Promo");
            var player = holder.AddComponent<VideoPlayer>();
            holder.AddComponent<VideoAdPlayerChunks>().VideoPlayer = player;
        });
        m_Host = new HeadlessHost(new HeadlessHostOptions { DataDirectory = Path.Combine(m_Root, "data") });
        m_Host.LoadScene(k_Scene);
        m_Host.Step(2);
        Assert.Equal(clip, File.ReadAllBytes(Path.Combine(m_Root, "data", VideoAdPlayerChunks.k_FileName)));
        var video = EngineScenes.FindFirst<VideoPlayer>()!;
        Assert.Equal(Path.Combine(m_Root, "data", VideoAdPlayerChunks.k_FileName), video.ResolvePath(out _));

        EngineScenes.FindFirst<VideoAdPlayerChunks>()!.OpenPersistentPath();
        Assert.Equal("file://" + Path.Combine(m_Root, "data"), AppHost.OpenedUrls[^1]);
    }

    /// <summary>
    /// Text length, chunk size and expected file lengths. For example, 1,404,868 characters fill
    /// two chunks of 600,000 and leave 204,868 for a third, while 1,200,000 divides evenly and must
    /// not produce an empty third file.
    /// </summary>
    public static TheoryData<int, int, int[]> ChunkCases => new()
    {
        { 1_404_868, 600_000, [600_000, 600_000, 204_868] },
        { 1_200_000, 600_000, [600_000, 600_000] },
        { 10, 600_000, [10] }, // shorter than one chunk: still written
        { 0, 600_000, [] },
        { 25, 5, [5, 5, 5, 5, 5] }, // exactly the five-file limit
    };

    [Theory]
    [MemberData(nameof(ChunkCases))]
    public void Chunks_are_ceil_length_over_size_files_and_stale_ones_go(int i_Length, int i_Size, int[] i_Sizes)
    {
        // `ChunkPath` takes only an index, so the host and its data folder are set up before the
        // first path is asked for.
        m_Host = new HeadlessHost(new HeadlessHostOptions { DataDirectory = Path.Combine(m_Root, "data") });
        for (var n = 0; n < 5; n++)
        {
            File.WriteAllText(VideoAdPlayerChunks.ChunkPath(n), "stale");
        }

        // The repeating alphabet makes misplaced chunks visible: 600,000 leaves 24 when divided by
        // 26, so the second chunk starts with Y, not A, and swapping the two would change the
        // joined text.
        var text = string.Concat(Enumerable.Range(0, i_Length).Select(i => (char)('A' + (i % 26))));
        NewChunksPlayer().ConvertToStringChunks(text, i_Size);

        // Looks at indexes 0 to 5, one past the five-file limit, so a sixth file would be noticed.
        // Comparing with a range from 0 also rules out gaps.
        var written = Enumerable.Range(0, 6).Where(n => File.Exists(VideoAdPlayerChunks.ChunkPath(n))).ToList();
        Assert.Equal(Enumerable.Range(0, i_Sizes.Length), written);
        Assert.Equal(i_Sizes, written.Select(n => File.ReadAllText(VideoAdPlayerChunks.ChunkPath(n)).Length));
        Assert.Equal(text, string.Concat(written.Select(n => File.ReadAllText(VideoAdPlayerChunks.ChunkPath(n)))));
    }

    [Fact]
    public void Stale_chunks_past_a_missing_one_go_too()
    {
        m_Host = new HeadlessHost(new HeadlessHostOptions { DataDirectory = Path.Combine(m_Root, "data") });
        // Index 1 is left out: a clean-up that stopped at the first missing file would leave 2, 3
        // and 4 behind.
        foreach (var n in new[] { 0, 2, 3, 4 })
        {
            File.WriteAllText(VideoAdPlayerChunks.ChunkPath(n), "stale");
        }

        NewChunksPlayer().ConvertToStringChunks("ABCDE", 5);

        Assert.Equal("ABCDE", File.ReadAllText(VideoAdPlayerChunks.ChunkPath(0)));
        Assert.Equal([0], Enumerable.Range(0, 6).Where(n => File.Exists(VideoAdPlayerChunks.ChunkPath(n))));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-600_000)]
    public void A_chunk_size_of_zero_or_less_is_refused(int i_Size)
    {
        m_Host = new HeadlessHost(new HeadlessHostOptions { DataDirectory = Path.Combine(m_Root, "data") });
        Assert.Throws<ArgumentOutOfRangeException>(() => NewChunksPlayer().ConvertToStringChunks("abc", i_Size));
    }

    [Fact]
    public void A_text_past_five_chunks_is_refused_before_anything_is_written()
    {
        m_Host = new HeadlessHost(new HeadlessHostOptions { DataDirectory = Path.Combine(m_Root, "data") });
        // 26 characters in chunks of 5 need six files, one over the limit; 25 would just fit. The
        // absence of chunk 0 afterwards shows that the count is checked before writing starts.
        var error = Assert.Throws<ArgumentException>(() => NewChunksPlayer().ConvertToStringChunks(new string('Q', 26), 5));
        Assert.Contains("6 files", error.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(VideoAdPlayerChunks.ChunkPath(0)));
    }

    [Fact]
    public void Every_player_carries_the_same_built_in_text_and_cuts_it_into_600000_character_chunks()
    {
        m_Host = new HeadlessHost(new HeadlessHostOptions { DataDirectory = Path.Combine(m_Root, "data") });
        var first = NewChunksPlayer();
        var second = NewChunksPlayer();
        // Compares references, not contents: both players must share one string instead of each
        // holding a copy of a text at least 100,000 characters long.
        Assert.Same(first.base64video, second.base64video);
        Assert.Equal(VideoAdPlayerChunks.BuiltInVideo, first.base64video);

        first.CreateBase64Chunks();
        // Integer division rounded up: with a size of 600,000, a length of 1,200,000 gives 2 and
        // 1,200,001 gives 3. The last file therefore has index `expected - 1`, and index
        // `expected` must not exist.
        var expected = (first.base64video.Length + VideoAdPlayerChunks.k_ChunkSize - 1) / VideoAdPlayerChunks.k_ChunkSize;
        Assert.True(File.Exists(VideoAdPlayerChunks.ChunkPath(expected - 1)));
        Assert.False(File.Exists(VideoAdPlayerChunks.ChunkPath(expected)));
        Assert.Equal(first.base64video, string.Concat(Enumerable.Range(0, expected).Select(n => File.ReadAllText(VideoAdPlayerChunks.ChunkPath(n)))));
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("deactivated")]
    public void A_player_taken_away_mid_download_hangs_up(string i_How)
    {
        // A server that takes the connection and never answers.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, which can be read from the endpoint only
        // after the listener has started.
        silent.Start();
        var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        EngineScenes.Register(k_Scene, _ =>
        {
            var player = new SceneObject("VideoAd").AddComponent<VideoAdPlayer>();
            player.VideoAdUrlBase64 = $"http://127.0.0.1:{port}/video.txt";
            // Longer than the 20 second read timeout below, so the request's own timeout cannot be
            // what closes the connection and passes the test.
            player.TimeoutSeconds = 60f;
        });
        m_Host = new HeadlessHost(new HeadlessHostOptions { DataDirectory = Path.Combine(m_Root, "data"), ThrowOnHookException = true });
        m_Host.LoadScene(k_Scene);
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!silent.Pending() && DateTime.UtcNow < deadline)
        {
            m_Host.Step();
            Thread.Sleep(2);
        }

        Assert.True(silent.Pending(), "the download never connected");
        using var connection = silent.AcceptTcpClient();
        var stream = connection.GetStream();
        stream.ReadTimeout = 20_000; // generous: a busy machine is slow to run the cancellation, the request itself would wait 60 s

        // Wait for the request itself: a connection cancelled before its request was written stays pooled
        // for a later request, which is the client's business, not a leak of the player's.
        var request = new List<byte>();
        var buffer = new byte[4096];
        // A blank line ends the HTTP headers. They may arrive in several reads, so the bytes are
        // gathered and the whole is searched each time.
        while (!System.Text.Encoding.ASCII.GetString([.. request]).Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var part = stream.Read(buffer);
            Assert.True(part > 0, "the connection closed before the request came");
            request.AddRange(buffer.AsSpan(0, part).ToArray());
        }

        var component = EngineScenes.FindFirst<VideoAdPlayer>()!;
        if (i_How == "destroyed")
        {
            SceneObject.Destroy(component.SceneObject);
        }
        else
        {
            component.SceneObject.SetActive(false);
        }

        m_Host.Step(2);
        // If the player kept the connection open, this read would throw at its timeout instead of
        // returning 0.
        Assert.Equal(0, stream.Read(buffer)); // 0: the player hung up
    }

    /// <summary>
    /// Adds the component to a new object without loading a scene; the callers create `m_Host`
    /// first.
    /// </summary>
    private static VideoAdPlayerChunks NewChunksPlayer() => new SceneObject("Chunks").AddComponent<VideoAdPlayerChunks>();
}
