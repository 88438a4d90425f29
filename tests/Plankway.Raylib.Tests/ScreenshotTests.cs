/*
 * Checks how screenshots are named, saved and logged, first through the naming function alone and
 * then through real windows. xUnit builds a new instance for each test case, so the constructor
 * and Dispose give each its own temporary folder. In the window tests a host runs a scene holding
 * only a camera for a few frames, small layers ask for captures after a frame, and a log sink
 * collects the messages. The files on disk and the collected log are then compared with what was
 * asked for.
 */
using Plankway.Engine.Core;

namespace Plankway.Raylib.Tests;

/// <summary>F12 screenshots: every press its own file, named in the log; the library's own capture leaves no trace.</summary>
public sealed class ScreenshotTests : IDisposable
{
    /// <summary>
    /// The milliseconds matter: they form the last part of the name, giving 20260501-102030-456.
    /// </summary>
    private static readonly DateTime s_Moment = new(2026, 5, 1, 10, 20, 30, 456);

    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "plankway-shots-" + Guid.NewGuid().ToString("N"));

    public ScreenshotTests() => Directory.CreateDirectory(m_Folder);

    /// <summary>
    /// Recursive because the tests leave their pictures in the folder, and a plain delete fails on
    /// a folder that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    /// <summary>
    /// Each row holds the files already on disk, the name of a shot still pending, and the name
    /// expected. The fourth row has an empty folder, yet the pending name counts as taken and the
    /// result ends in -2; in the fifth, a file one millisecond older does not clash, so no suffix
    /// is added.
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
            // Only the file's presence under that name counts here; its content is never decoded.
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
            // One request per frame until the quota is reached; later frames ask for nothing.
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
            // Six frames for four presses, so the run goes on for two more frames after the last
            // request.
            Assert.Equal(0, host.Run("screenshot-test", 6));

            Assert.Equal(4, presser.Requested.Distinct().Count());
            foreach (var shot in presser.Requested)
            {
                // More than 100 bytes rules out an empty or barely begun file.
                Assert.True(new FileInfo(shot).Length > 100, shot);
                Assert.Contains($"Screenshot saved: {shot}", log);
            }
        }

        // Counting by pattern also catches a surplus picture that no press asked for, which the
        // loop over the requested paths would miss.
        Assert.Equal(4, Directory.GetFiles(m_Folder, "screenshot-*.png").Length);
    }

    /// <summary>Asks the native library for its own capture, as its F12 handling does inside the frame's end.</summary>
    private sealed class LibraryCapture : IWindowLayer
    {
        public int Frames;

        public void AfterFrame()
        {
            // The increment comes first, so the second and fourth calls capture, as
            // screenshot000.png and screenshot001.png.
            if (++Frames is 2 or 4)
            {
                Raylib_cs.Raylib.TakeScreenshot(Frames == 2 ? "screenshot000.png" : "screenshot001.png");
            }
        }
    }

    [Fact]
    public void The_librarys_own_capture_writes_nothing_and_logs_nothing_even_at_information_level()
    {
        Needs.Display();
        Scenes.Register("screenshot-test", _ => new SceneObject("Camera").AddComponent<Plankway.Engine.Rendering.Camera>());
        var log = new List<string>();
        var workingFolder = Directory.GetCurrentDirectory();
        // The captures use bare file names, so a stray picture would be expected in the working
        // folder. Counting beforehand keeps leftovers already there from failing the test.
        var before = Directory.GetFiles(workingFolder, "screenshot*.png").Length;
        // The host is disposed before the log and the folders are read, so whatever it logs or
        // writes while closing is checked too.
        using (var host = new RaylibHost(new RaylibHostOptions
        {
            DataDirectory = m_Folder,
            VSync = false,
            TargetFps = 0,
            Antialiasing = false,
            NativeLogLevel = LogLevel.Info,
            LogSink = (_, message) =>
            {
                // The sink and the later reading share this lock, so a message arriving on another
                // thread cannot change the list while it is being searched.
                lock (log)
                {
                    log.Add(message);
                }
            },
        }))
        {
            var capture = new LibraryCapture();
            host.AddLayer(capture);
            Assert.Equal(0, host.Run("screenshot-test", 6));
            // Shows that both captures were really requested; without it the checks for absence
            // could pass on a run that never reached frame 4.
            Assert.True(capture.Frames >= 4);
        }

        lock (log)
        {
            // The library did talk (its start-up lines at this level), but not about the dropped captures.
            Assert.Contains(log, l => l.StartsWith("raylib: ", StringComparison.Ordinal));
            // The prefix screenshot00 matches both requested names.
            Assert.DoesNotContain(log, l => l.Contains("screenshot00", StringComparison.Ordinal) || l.Contains("Screenshot could not be saved", StringComparison.Ordinal));
        }

        Assert.Equal(before, Directory.GetFiles(workingFolder, "screenshot*.png").Length);
        // This folder is the host's data directory, and it must end up with no file of any kind.
        Assert.Empty(Directory.GetFiles(m_Folder));
    }

    [Fact]
    public void A_picture_asked_for_in_code_is_left_to_the_caller_to_report()
    {
        // --screenshot and --gallery print each file they wrote on standard output themselves.
        Needs.Display();
        Scenes.Register("screenshot-test", _ => new SceneObject("Camera").AddComponent<Plankway.Engine.Rendering.Camera>());
        var log = new List<string>();
        var shot = Path.Combine(m_Folder, "asked.png");
        using (var host = new RaylibHost(new RaylibHostOptions
        {
            VSync = false,
            TargetFps = 0,
            Antialiasing = false,
            LogSink = (_, message) =>
            {
                lock (log)
                {
                    log.Add(message);
                }
            },
        }))
        {
            Assert.Equal(0, host.RunAndCapture("screenshot-test", shot, 3));
            Assert.Equal(shot, host.LastScreenshot);
        }

        Assert.True(new FileInfo(shot).Length > 100);
        lock (log)
        {
            // Searching for the full path catches any wording of a message that names the picture,
            // not just the usual saved line.
            Assert.DoesNotContain(log, l => l.Contains(shot, StringComparison.Ordinal));
        }
    }
}
