/*
 * Runs the game's gallery mode and checks the pictures it leaves behind. One test starts the game
 * as a process of its own, drains its output, waits for the exit and only then compares file names
 * and contents. The other calls Program.Run in this process and expects conflicting options to be
 * refused. Both keep their paths beneath m_Root, which Dispose removes.
 */
using Plankway.Raylib;

namespace Plankway.Tests;

[Collection(ProcessWideCollection.Name)]
public sealed class GalleryWindowTests : IDisposable
{
    /// <summary>
    /// The random name gives each test case its own folder, since xUnit builds a new instance per
    /// case.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A skipped test or a refused command line leaves no folder, and Directory.Delete throws
        // on a missing one.
        if (Directory.Exists(m_Root))
        {
            Directory.Delete(m_Root, recursive: true);
        }
    }

    [Fact]
    public async Task TheGalleryOfOneTrackSavesAPictureOfEveryMomentNamedByTrackAndMoment()
    {
        Assert.SkipUnless(DisplayCheck.HasDisplay(out var reason), reason);
        var gallery = Path.Combine(m_Root, "gallery");
        // A game of its own, at the game's own pace and on one rendering thread: unthrottled, the software renderer
        // would take every core from the window tests that run beside this one.
        var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Going through ArgumentList, one entry per argument, keeps paths with spaces whole
        // without any quoting here.
        foreach (var arg in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Plankway.dll"), "--gallery", gallery, "--level", "2", "--fps", "60", "--data-dir", Path.Combine(m_Root, "data") })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["LP_NUM_THREADS"] = "1";
        using var game = System.Diagnostics.Process.Start(start)!;
        // Both pipes are read while the game runs: if one filled up, the game would block on
        // writing and the wait below would run out its time.
        var stdout = game.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var stderr = game.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(5)), "the gallery did not finish in 5 minutes");
        var output = await stdout;
        var error = await stderr;
        Assert.True(game.ExitCode == 0, output + error);
        string[] expected =
        [
            "track-2-1-shop.png", "track-2-1-start.png", "track-2-2-mid-run.png", "track-2-3-climbing.png", "track-2-3-lesson.png",
            "track-2-4-death.png", "track-2-5-gameover-panel.png", "track-2-6-staircase.png", "track-2-7-win.png", "track-2-8-win-panel.png", "track-2-9-claim-coins.png",
        ];
        // GetFiles promises no order, so the names are sorted ordinally to match the list; a
        // missing or an extra file fails alike.
        Assert.Equal(expected, Directory.GetFiles(gallery).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Contains("Gallery: 11 pictures", output, StringComparison.Ordinal);

        // Real pictures of different moments: PNGs, none the same as another.
        var bytes = expected.Select(n => File.ReadAllBytes(Path.Combine(gallery, n))).ToList();
        Assert.All(bytes, b => Assert.Equal((byte)0x89, b[0]));
        // Byte arrays compare by reference in Distinct, so their hashes are compared as hex text
        // instead.
        Assert.Equal(expected.Length, bytes.Select(b => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(b))).Distinct().Count());
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--autoplay")]
    public void TheGalleryPlaysByItselfInAWindow(string other)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        Assert.Equal(2, Program.Run(["--gallery", Path.Combine(m_Root, "g"), other], output, error));
        Assert.Contains("'--gallery' plays by itself in a window", error.ToString(), StringComparison.Ordinal);
        // The missing folder shows that the line was refused before the gallery made its output
        // folder.
        Assert.False(Directory.Exists(Path.Combine(m_Root, "g")));
    }
}
