using System.Text.Json.Nodes;

namespace Plankway.Tests.Desktop;

/// <summary>The game's window as a player's machine runs it: autoplay's exit code and closing line, and a machine without sound.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class WindowRunTests : IDisposable
{
    private static readonly TimeSpan s_Patience = TimeSpan.FromSeconds(90);

    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));

    public WindowRunTests() => Directory.CreateDirectory(m_Root);

    private string DataDir => Path.Combine(m_Root, "data");

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    /// <summary>A copy of the built game whose first track is spikes from end to end: the built-in player cannot win it.</summary>
    private string GameWithALosingFirstTrack()
    {
        var folder = Path.Combine(m_Root, "game");
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(AppContext.BaseDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var track = Path.Combine(folder, "assets", "tracks", "track-1.json");
        var root = JsonNode.Parse(File.ReadAllText(track))!;
        root["props"] = new JsonArray(
            new JsonObject { ["kind"] = "spikes", ["at"] = 3.0, ["length"] = 12.0 },
            new JsonObject { ["kind"] = "spikes", ["at"] = 15.0, ["length"] = 12.0 });
        File.WriteAllText(track, root.ToJsonString());
        return folder;
    }

    [Fact]
    public void AWindowAutoplayThatLosesALevelPrintsTheClosingLineAndExitsOne()
    {
        DesktopSkip.UnlessDisplay();
        using var game = GameProcess.Start(["--autoplay", "--levels", "1", "--data-dir", DataDir], programFolder: GameWithALosingFirstTrack());
        var exit = game.WaitForExit(s_Patience);

        Assert.True(exit == 1, $"exit code {exit}:\n{game.Output}\n{game.Errors}");
        var lines = game.OutputLines;
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("level   1  track 1  lost", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("autoplay: 0 won, 1 lost of 1 levels;", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void ADisplayWithoutOpenGl33GetsOneLineSayingWhatItOffersAndExitTwo()
    {
        DesktopSkip.UnlessDisplay();
        using var game = GameProcess.Start(
            ["--frames", "30", "--data-dir", DataDir],
            new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" });
        var exit = game.WaitForExit(s_Patience);

        Assert.True(exit == 2, $"exit code {exit}:\n{game.Output}\n{game.Errors}");
        Assert.Empty(game.OutputLines);
        var line = Assert.Single(game.ErrorLines, l => l.Contains("OpenGL", StringComparison.Ordinal));
        Assert.Matches(@"Plankway needs OpenGL 3\.3; this display offers 2\.1( \(.+\))?\.$", line);
        Assert.False(File.Exists(Path.Combine(DataDir, "prefs.json")), "nothing is saved by a run that could not open its window");
    }

    [Fact]
    public void EveryF12PressWritesItsOwnScreenshotAndTheLogNamesIt()
    {
        DesktopSkip.UnlessXdotool();
        var startedIn = Directory.CreateDirectory(Path.Combine(m_Root, "started-in")).FullName;
        using var game = GameProcess.Start(["--data-dir", DataDir], workingDirectory: startedIn);
        Assert.True(game.WaitUntil(() => File.Exists(Path.Combine(DataDir, "prefs.json")), s_Patience), game.Errors);
        var window = Xdotool.WindowOf(game.Id);
        Thread.Sleep(1000);

        // Three presses, each held until its shot is on disk (a press and release inside one frame is not
        // seen, and a loaded machine may draw slowly); the names must differ even when presses share a second,
        // which the host's own test shows frame by frame.
        int Shots() => Directory.GetFiles(DataDir, "screenshot-*.png").Length;
        for (var i = 1; i <= 3; i++)
        {
            Xdotool.Run("keydown", "--window", window, "F12");
            Assert.True(game.WaitUntil(() => Shots() >= i, s_Patience), $"press {i} wrote no screenshot: {game.Errors}");
            Xdotool.Run("keyup", "--window", window, "F12");
            Thread.Sleep(300);
        }

        game.Signal(15);
        Assert.Equal(0, game.WaitForExit(s_Patience));

        var shots = Directory.GetFiles(DataDir, "screenshot-*.png");
        Assert.Equal(3, shots.Length);

        // One file per press: nothing of the native library's own capture in the folder the game started from,
        // and not a word about it in the log either.
        Assert.Empty(Directory.GetFiles(startedIn));
        Assert.DoesNotContain(game.ErrorLines, l => l.Contains("could not be saved", StringComparison.Ordinal));
        foreach (var shot in shots)
        {
            Assert.Contains($"Screenshot saved: {shot}", game.ErrorLines);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(shot)[..4]);
        }
    }

    [Fact]
    public void WithoutASoundDeviceTheGameSaysSoInOneLineAndTheBackendPrintsNothing()
    {
        DesktopSkip.UnlessDisplay();
        // An ALSA set-up whose default device is a sound card that does not exist.
        var config = Path.Combine(m_Root, "no-sound.conf");
        File.WriteAllText(config, "pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n");
        using var game = GameProcess.Start(
            ["--frames", "30", "--data-dir", DataDir],
            new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = config });
        var exit = game.WaitForExit(s_Patience);

        Assert.True(exit == 0, $"exit code {exit}:\n{game.Output}\n{game.Errors}");
        Assert.Empty(game.OutputLines);
        var errors = game.ErrorLines;
        Assert.Single(errors, l => l.Contains("sound", StringComparison.OrdinalIgnoreCase) || l.Contains("audio", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(errors, l => l.Contains("No sound device: the game runs silently.", StringComparison.Ordinal));
        Assert.DoesNotContain(errors, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
    }

    [Fact]
    public void ADisplayThatTakesNoWindowIsReportedAndTheGameExitsTwo()
    {
        // DISPLAY names an X server that is not there: the window cannot open, and the game must say so, not crash.
        DesktopSkip.UnlessLinux();
        using var game = GameProcess.Start(
            ["--frames", "5", "--data-dir", DataDir],
            new Dictionary<string, string?> { ["DISPLAY"] = ":987", ["WAYLAND_DISPLAY"] = null });
        var exit = game.WaitForExit(s_Patience);

        Assert.True(exit == 2, $"exit code {exit}:\n{game.Output}\n{game.Errors}");
        Assert.Contains(game.ErrorLines, l => l.Contains("The window could not be opened on the display ':987': it did not answer", StringComparison.Ordinal));
        Assert.DoesNotContain(game.ErrorLines, l => l.Contains("Exception", StringComparison.Ordinal));
        Assert.Empty(game.OutputLines);
    }
}
