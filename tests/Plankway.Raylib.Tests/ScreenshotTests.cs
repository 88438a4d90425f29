/*
 * Checks screenshot names in two ways: ScreenshotPathIn alone with a fixed time, and a real window
 * asked for a picture on several frames running. A name is built from the time down to the
 * millisecond and gets a counter from 2 upward when it is taken. Each test instance has its own
 * folder, which also serves as the host's data folder, so the files found there come from that
 * test alone.
 */
using Plankway.Engine.Core;

namespace Plankway.Raylib.Tests;

/// <summary>F12 screenshots: every press its own file, named in the log.</summary>
public sealed class ScreenshotTests : IDisposable
{
    private static readonly DateTime s_Moment = new(2026, 5, 1, 10, 20, 30, 456);

    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "plankway-shots-" + Guid.NewGuid().ToString("N"));

    public ScreenshotTests() => Directory.CreateDirectory(m_Folder);

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    /// <summary>
    /// Each row holds the files already there, the shot asked for but not yet written, and the name
    /// expected. With the plain name and "-2" both taken, the next is "-3"; a pending shot counts
    /// as taken although no file exists yet; a file one millisecond earlier, 455 against 456, does
    /// not clash.
    /// </summary>
    public static TheoryData<string[], string?, string> Names => new()
    {
        { [], null, "screenshot-20260501-102030-456.png" },
        { ["screenshot-20260501-102030-456.png"], null, "screenshot-20260501-102030-456-2.png" },
        { ["screenshot-20260501-102030-456.png", "screenshot-20260501-102030-456-2.png"], null, "screenshot-20260501-102030-456-3.png" },
        { [], "screenshot-20260501-102030-456.png", "screenshot-20260501-102030-456-2.png" },
        { ["screenshot-20260501-102030-455.png"], null, "screenshot-20260501-102030-456.png" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_is_taken_by_no_file_and_no_pending_shot(string[] existing, string? pending, string expected)
    {
        foreach (var name in existing)
        {
            // Only the name matters here, so any content will do.
            File.WriteAllText(Path.Combine(m_Folder, name), "png");
        }

        var pendingPath = pending is null ? null : Path.Combine(m_Folder, pending);
        Assert.Equal(Path.Combine(m_Folder, expected), RaylibHost.ScreenshotPathIn(m_Folder, s_Moment, pendingPath));
    }

    /// <summary>Presses "F12" on several frames in a row, as fast as the window runs.</summary>
    private sealed class Presser(RaylibHost host, int presses) : IWindowLayer
    {
        public List<string> Requested { get; } = [];

        public void AfterFrame()
        {
            // One request per frame until the wanted number is reached; later frames add nothing.
            if (Requested.Count < presses)
            {
                Requested.Add(host.RequestScreenshotInDataFolder());
            }
        }
    }

    [Fact]
    public void Shots_taken_within_one_second_each_get_their_own_file_and_log_line()
    {
        Needs.Display();
        Scenes.Register("screenshot-test", _ => new SceneObject("Camera").AddComponent<Plankway.Engine.Rendering.Camera>());
        var log = new List<string>();
        var host = new RaylibHost(new RaylibHostOptions
        {
            DataDirectory = m_Folder,
            VSync = false,
            TargetFps = 0,
            Antialiasing = false,
            LogSink = (_, message) => log.Add(message),
        });
        using (host)
        {
            var presser = new Presser(host, presses: 4);
            host.AddLayer(presser);
            // Four requests in six frames leave two frames after the last one for its file to be
            // written.
            Assert.Equal(0, host.Run("screenshot-test", 6));

            // The paths must differ when they are handed out, before looking at what reached the
            // disk.
            Assert.Equal(4, presser.Requested.Distinct().Count());
            foreach (var shot in presser.Requested)
            {
                // A file of more than 100 bytes shows that a picture was written, not just an
                // empty file created.
                Assert.True(new FileInfo(shot).Length > 100, shot);
                Assert.Contains($"Screenshot saved: {shot}", log);
            }
        }

        // Counted after the host is disposed: exactly one file per press, with none lost and none
        // extra.
        Assert.Equal(4, Directory.GetFiles(m_Folder, "screenshot-*.png").Length);
    }
}
