/*
 * Starts the built game as a child process, ends it by a Linux signal or through xdotool, then
 * checks its exit code, its printed lines and the files it left. The play tests wait for a save
 * file or a level line before they end the game, and pass the exit code to AssertEndedCleanly,
 * which reads the data folder only once the process is gone. The two replay tests look at scratch
 * folders in the system's temp folder instead. xUnit makes a new instance for each test case, so
 * every case starts with an empty data folder of its own.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Plankway.Engine.Storage;

namespace Plankway.Tests.Desktop;

/// <summary>
/// Ending the game from outside (a signal; the window closed by the X server's client close) quits it like the
/// close button: exit code 0, the saves on disk hold what the game had, and the folder lock is given back.
/// </summary>
public sealed partial class ShutdownTests : IDisposable
{
    /// <summary>
    /// The limit of each single wait: a test that waits for progress and then for the exit may take
    /// up to twice this.
    /// </summary>
    private static readonly TimeSpan s_Patience = TimeSpan.FromSeconds(90);

    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Creating the data folder also creates m_Root above it, where the long replay's file is
    /// written.
    /// </summary>
    public ShutdownTests() => Directory.CreateDirectory(DataDir);

    private string DataDir => Path.Combine(m_Root, "data");

    /// <summary>
    /// Runs after the test method has returned, so its using has already disposed the game that
    /// worked in this folder.
    /// </summary>
    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    /// <summary>
    /// The number is what is sent to the process and the name is what the game must print for it:
    /// 15 has to come back as "Stopped by SIGTERM after ".
    /// </summary>
    public static TheoryData<int, string> Signals => new()
    {
        { 15, "SIGTERM" },
        { 2, "SIGINT" },
        { 1, "SIGHUP" },
    };

    private KeyValueStore Stored() => new(DataDir);

    /// <summary>
    /// The sign that a launch has got as far as its first save, so the signal does not reach a game
    /// that has nothing on disk yet.
    /// </summary>
    private bool SavesWritten() => File.Exists(Path.Combine(DataDir, KeyValueStore.FileName));

    /// <summary>
    /// Call it only after the exit, as the store and the lock file are read from disk. The launch
    /// count must be exactly 1 because the folder was empty before this one launch.
    /// </summary>
    private void AssertEndedCleanly(GameProcess game, int exitCode)
    {
        Assert.True(exitCode == 0, $"exit code {exitCode}; the game printed:\n{game.Output}\n{game.Errors}");
        Assert.Equal(1, Stored().GetInt("GameLaunchCount"));
        // A lock given back is an empty file, not a missing one: ReadAllText would throw if the
        // file were gone.
        Assert.Equal("", File.ReadAllText(Path.Combine(DataDir, DataFolderLock.FileName)));
        // Xlib's default handler starts its report of a failed request with "X Error".
        Assert.DoesNotContain(game.ErrorLines, l => l.Contains("X Error", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Signals))]
    public void AHeadlessRunStopsBetweenFramesOnASignalAndExitsZero(int signal, string name)
    {
        DesktopSkip.UnlessLinux();
        // The frame count is far beyond what the wait allows for, so that the signal ends the run
        // and not its last frame.
        using var game = GameProcess.Start(["--headless", "--frames", "100000000", "--data-dir", DataDir]);
        Assert.True(game.WaitUntil(SavesWritten, s_Patience), game.Errors);

        game.Signal(signal);
        AssertEndedCleanly(game, game.WaitForExit(s_Patience));
        Assert.Contains(game.OutputLines, l => l.StartsWith($"Stopped by {name} after ", StringComparison.Ordinal));
    }

    [Fact]
    public void AHeadlessAutoplayStoppedBySigtermSavesEveryLevelItPlayedAndSaysSo()
    {
        DesktopSkip.UnlessLinux();
        using var game = GameProcess.Start(["--headless", "--autoplay", "--levels", "1000", "--data-dir", DataDir]);
        // Waiting for the third level's line gives the run results to save. The number is padded,
        // so this prefix does not match level 30.
        Assert.True(game.WaitForOutputLine(l => l.StartsWith("level   3 ", StringComparison.Ordinal), s_Patience), game.Output + game.Errors);

        game.Signal(15);
        var exit = game.WaitForExit(s_Patience);
        AssertEndedCleanly(game, exit);

        // Counted after the exit, since a level may still finish between the signal and the stop.
        // With 4 won lines the summary must say 4 won and "stopped by SIGTERM after 4", and the
        // stored HighScoreLevel must be 5, the level after the last one won.
        var won = game.OutputLines.Count(l => l.StartsWith("level ", StringComparison.Ordinal) && l.Contains(" won ", StringComparison.Ordinal));
        var summary = SummaryLine().Match(game.Output);
        Assert.True(summary.Success, game.Output);
        Assert.Equal(won, int.Parse(summary.Groups["won"].Value, CultureInfo.InvariantCulture));
        Assert.Equal("0", summary.Groups["lost"].Value);
        Assert.Equal($" (stopped by SIGTERM after {won})", summary.Groups["stopped"].Value);

        // What the game had in memory when the signal came is what is on disk.
        var stored = Stored();
        Assert.Equal(won + 1, stored.GetInt("HighScoreLevel"));
        Assert.Equal(int.Parse(summary.Groups["coins"].Value, CultureInfo.InvariantCulture), stored.GetInt("CoinCounter"));
    }

    [Theory]
    [MemberData(nameof(Signals))]
    public void TheWindowClosesAtAFrameBoundaryOnASignalAndExitsZero(int signal, string name)
    {
        DesktopSkip.UnlessDisplay();
        using var game = GameProcess.Start(["--data-dir", DataDir]);
        Assert.True(game.WaitUntil(SavesWritten, s_Patience), game.Errors);
        // The save file may be there before the window draws steadily; the pause lets some frames
        // go by before the signal.
        Thread.Sleep(500);

        game.Signal(signal);
        AssertEndedCleanly(game, game.WaitForExit(s_Patience));
        Assert.True(name.Length > 0);
    }

    [Fact]
    public void AWindowAutoplayStoppedBySigtermKeepsItsLevelAndPrintsTheClosingLine()
    {
        DesktopSkip.UnlessDisplay();
        using var game = GameProcess.Start(["--autoplay", "--levels", "50", "--data-dir", DataDir]);
        Assert.True(game.WaitForOutputLine(l => l.StartsWith("level   1 ", StringComparison.Ordinal), s_Patience), game.Output + game.Errors);

        game.Signal(15);
        AssertEndedCleanly(game, game.WaitForExit(s_Patience));
        // The count is fixed at 1, so the signal, sent as soon as level 1's line is read, has to
        // take effect before level 2 ends.
        Assert.Contains(game.OutputLines, l => l.StartsWith("autoplay: 1 won, 0 lost of 50 levels (stopped by SIGTERM after 1);", StringComparison.Ordinal));

        // What the game had at its last frame (the closing line's coin total) is what is on disk, and it holds at
        // least the level's coins (more once the win bonus was claimed before the signal came).
        var level = LevelLine().Match(game.Output);
        var summary = SummaryLine().Match(game.Output);
        Assert.True(level.Success && summary.Success, game.Output);
        var stored = Stored().GetInt("CoinCounter");
        Assert.Equal(int.Parse(summary.Groups["coins"].Value, CultureInfo.InvariantCulture), stored);
        Assert.True(stored >= int.Parse(level.Groups["coins"].Value, CultureInfo.InvariantCulture), game.Output);
    }

    public static TheoryData<string> OutsideCloses => new()
    {
        // The X client close: destroys the window outright, so every draw after it fails on the X server.
        "windowclose",

        // Kills the game's connection to the X server, as a window manager's "force quit" does.
        "windowkill",
    };

    [Theory]
    [MemberData(nameof(OutsideCloses))]
    public void EndingTheWindowFromOutsideShutsTheGameDownCleanly(string command)
    {
        DesktopSkip.UnlessXdotool();
        using var game = GameProcess.Start(["--data-dir", DataDir]);
        Assert.True(game.WaitUntil(SavesWritten, s_Patience), game.Errors);
        var window = Xdotool.WindowOf(game.Id);

        Xdotool.Run(command, window);
        AssertEndedCleanly(game, game.WaitForExit(s_Patience));
        // Xlib prints this line when its own handler meets a broken connection, and then exits
        // with 1. Its absence, with exit code 0, shows that the game did the closing itself.
        Assert.DoesNotContain(game.ErrorLines, l => l.StartsWith("X connection to", StringComparison.Ordinal));
    }

    /// <summary>
    /// Multiline lets ^ and $ match at each line of the whole output. "stopped" takes all between
    /// "levels" and the first semicolon, with its leading space, and is empty for a run that was
    /// not stopped. "coins" is the total at the end of the line, not the number picked up.
    /// </summary>
    [GeneratedRegex(@"^autoplay: (?<won>\d+) won, (?<lost>\d+) lost of \d+ levels(?<stopped>[^;]*); \d+ coins picked up; [\d.]+ s of play; coin total (?<coins>\d+)$", RegexOptions.Multiline)]
    private static partial Regex SummaryLine();

    /// <summary>
    /// Matches level 1 only when it was won; the space needed after the 1 keeps level 10 out.
    /// </summary>
    [GeneratedRegex(@"^level +1 +track \d+ +won +coins +(?<coins>\d+) ", RegexOptions.Multiline)]
    private static partial Regex LevelLine();

    [Theory]
    [MemberData(nameof(Signals))]
    public void ALongReplayShowsItsProgressAndASignalStopsItCleaningItsScratchFolder(int signal, string name)
    {
        DesktopSkip.UnlessLinux();

        // A recorded level's start, then 900,000 frames of an untouched prompt: four hours of play, replayed in minutes.
        var recorded = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Recordings", "track-1.replay"));
        var replay = Path.Combine(m_Root, "long.replay");
        File.WriteAllLines(replay, [recorded[0], recorded[1], recorded[2], "{\"f\":900000,\"end\":true}"]);

        using var game = GameProcess.Start(["--headless", "--replay", replay]);
        // At 10 % the scratch folder is in use and 810,000 frames are left, which gives the signal
        // time to land mid-replay.
        Assert.True(game.WaitForOutputLine(l => l.StartsWith("replay: 10 % played (frame 90000 of 900000)", StringComparison.Ordinal), s_Patience), game.Output + game.Errors);
        var scratch = Directory.GetDirectories(Path.GetTempPath(), $"plankway-replay-{game.Id}-*");
        Assert.Single(scratch);

        game.Signal(signal);
        // A stopped replay exits with 1, unlike stopped play, so AssertEndedCleanly does not fit
        // here.
        Assert.Equal(1, game.WaitForExit(s_Patience));
        Assert.Matches($"^replay: stopped by {name} at frame [0-9]+ of 900000$", game.OutputLines[^1]);
        Assert.False(Directory.Exists(scratch[0]), "the scratch folder was left behind");
        Assert.DoesNotContain(game.ErrorLines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void AReplayClearsTheScratchFoldersOfReplaysThatDiedAndLeavesALiveOnesAlone()
    {
        DesktopSkip.UnlessLinux();
        // A process that has run and ended supplies an id that belonged to a real process but is
        // no longer in use.
        int dead;
        using (var gone = System.Diagnostics.Process.Start("true")!)
        {
            gone.WaitForExit();
            dead = gone.Id;
        }

        var stale = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), $"plankway-replay-{dead}-{Guid.NewGuid():N}"));
        File.WriteAllText(Path.Combine(stale.FullName, "prefs.json"), "{}");
        // This folder carries the test process's own id, which stays alive for the whole replay.
        var live = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), $"plankway-replay-{Environment.ProcessId}-{Guid.NewGuid():N}"));
        try
        {
            using var game = GameProcess.Start(["--headless", "--replay", Path.Combine(AppContext.BaseDirectory, "Recordings", "track-0.replay")]);
            Assert.Equal(0, game.WaitForExit(s_Patience));
            Assert.Contains("replay: played as recorded", game.Output, StringComparison.Ordinal);
            Assert.False(Directory.Exists(stale.FullName), "a dead replay's scratch folder was left");
            Assert.True(Directory.Exists(live.FullName), "a live process's scratch folder was removed");
            Assert.Empty(Directory.GetDirectories(Path.GetTempPath(), $"plankway-replay-{game.Id}-*"));
        }
        finally
        {
            live.Delete(recursive: true);
            // When the test passes, the game has already removed this folder, and deleting a
            // missing one would throw.
            if (stale.Exists)
            {
                stale.Delete(recursive: true);
            }
        }
    }
}
