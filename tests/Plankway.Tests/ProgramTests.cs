/*
 * Calls Program.Run in this process with many command lines and checks the exit code, the two text
 * outputs and what is left in the data folder. In these tests 0 means success, 2 a refused line or
 * a window without a display, and 1 a failure met while carrying the line out. m_Out and m_Err
 * keep growing over the runs of one test, so a test that compares two runs clears m_Out in
 * between. Saved values are read back through a new KeyValueStore once the run has returned.
 */
using Plankway.Engine.Storage;

namespace Plankway.Tests;

[Collection(ProcessWideCollection.Name)]
public sealed class ProgramTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
    private readonly StringWriter m_Out = new();
    private readonly StringWriter m_Err = new();

    /// <summary>
    /// The root must exist up front because tests write replays and other files straight into it.
    /// DataDir is left uncreated, so a test can tell whether a run made it.
    /// </summary>
    public ProgramTests() => Directory.CreateDirectory(m_Root);

    private string DataDir => Path.Combine(m_Root, "data");

    public void Dispose()
    {
        Directory.Delete(m_Root, recursive: true);
        m_Out.Dispose();
        m_Err.Dispose();
    }

    /// <summary>
    /// Returns the exit code; what was printed is read from m_Out and m_Err.
    /// </summary>
    private int Run(params string[] args) => Program.Run(args, m_Out, m_Err);

    [Fact]
    public void HelpPrintsTheUsageAndExitsZeroWithoutTouchingTheDisk()
    {
        // The data folder is named on the line so that the last check can catch a run that creates
        // it.
        Assert.Equal(0, Run("--help", "--data-dir", DataDir));
        Assert.Contains("Usage: Plankway", m_Out.ToString(), StringComparison.Ordinal);
        Assert.Equal("", m_Err.ToString());
        Assert.False(Directory.Exists(DataDir));
    }

    [Fact]
    public void VersionPrintsTheGameAndItsVersionAndExitsZeroWithoutTouchingTheDisk()
    {
        Assert.Equal(0, Run("--version"));
        Assert.Equal("Plankway " + CommandLineOptions.Version, m_Out.ToString().Trim());
        Assert.Equal("", m_Err.ToString());
        // Unlike --help, --version takes no --data-dir beside it: the pair is refused with 2,
        // again before the folder is made.
        Assert.Equal(2, Run("--version", "--data-dir", DataDir));
        Assert.False(Directory.Exists(DataDir));
    }

    [Theory]
    [InlineData("Plankway: '--levels' needs a whole number", "--levels", "many")]
    [InlineData("Plankway: unknown option '--profile'", "--profile")]
    [InlineData("Plankway: '--screenshot' needs a window", "--headless", "--screenshot", "shot.png")]
    public void ABadLinePrintsTheProblemAndOneLineOfUsageAndExitsTwo(string i_Problem, params string[] i_Args)
    {
        // The data folder goes last, after the bad option, so the message is still about the
        // case's own arguments.
        Assert.Equal(2, Run([.. i_Args, "--data-dir", DataDir]));
        var lines = m_Err.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Exactly two lines: the problem, then the pointer to --help. The full usage text would
        // fail here.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith(i_Problem, lines[0], StringComparison.Ordinal);
        Assert.Equal("Usage: Plankway [options]; see --help for the options.", lines[1]);
        Assert.Equal("", m_Out.ToString());
        Assert.False(Directory.Exists(DataDir));
    }

    [Fact]
    public void HeadlessCreatesTheDataFolderAndSaysItStarted()
    {
        // Two levels are missing here, DataDir and the folder in it, so the run has to create the
        // parent as well.
        var nested = Path.Combine(DataDir, "deeper");
        Assert.Equal(0, Run("--headless", "--data-dir", nested));
        Assert.True(Directory.Exists(nested));
        Assert.Contains("started headless", m_Out.ToString(), StringComparison.Ordinal);
        Assert.Contains(nested, m_Out.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void HeadlessWithoutAutoplayRunsTheLevelUntouchedAndExitsZero()
    {
        Assert.Equal(0, Run("--headless", "--frames", "30", "--data-dir", DataDir));
        Assert.Contains("Ran 30 frames of level 1; nothing was pressed", m_Out.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void HeadlessAutoplayPrintsALinePerLevelAndASummaryAndExitsZeroWhenAllAreWon()
    {
        Assert.Equal(0, Run("--headless", "--autoplay", "--levels", "2", "--data-dir", DataDir));
        var lines = m_Out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(lines, l => l.StartsWith("level   1  track 1  won", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("level   2  track 2  won", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("autoplay: 2 won, 0 lost of 2 levels", StringComparison.Ordinal));
        // The stored level is one past the last one won: winning 1 and 2 leaves 3.
        Assert.Equal(3, new KeyValueStore(DataDir).GetInt("HighScoreLevel"));
    }

    [Fact]
    public void DemoAdsShowTheBannerAndLogItAndTheNextRunHasNoNetworkAgain()
    {
        Assert.Equal(0, Run("--headless", "--demo-ads", "--frames", "5", "--data-dir", DataDir));
        var log = File.ReadAllText(Path.Combine(DataDir, TarvelSDKSlim.DemoAdNetwork.LogFileName));
        Assert.Contains("\"event\":\"BannerEvents.OnShown\"", log, StringComparison.Ordinal);
        // Network is static and would outlive the run within this process, so the run has to clear
        // it when it ends.
        Assert.Null(TarvelSDKSlim.AdsManager.Network);

        // With the first run's log gone, a log found after the second run could only have come
        // from that run.
        File.Delete(Path.Combine(DataDir, TarvelSDKSlim.DemoAdNetwork.LogFileName));
        Assert.Equal(0, Run("--headless", "--frames", "5", "--data-dir", DataDir));
        Assert.False(File.Exists(Path.Combine(DataDir, TarvelSDKSlim.DemoAdNetwork.LogFileName)));
    }

    [Fact]
    public void TheDebugOptionTurnsTheDebugModeOnForTheRun()
    {
        // The settings are the run's own: the configuration this thread set up is the one the run takes over.
        TarvelSDKSlim.FrameworkSettingsAssets.Register();
        // The object is held on to, so the assertion and the cleanup act on the same settings the
        // run changed.
        var debug = TarvelSDKSlim.GameConfig.Instance!.Debug;
        try
        {
            Assert.Equal(0, Run("--headless", "--debug", "--frames", "20", "--data-dir", DataDir));
            Assert.True(debug.m_DebugMode);
        }
        finally
        {
            // Put back even when an assertion fails, so that debug mode does not carry over to
            // later users of this configuration.
            debug.m_DebugMode = false;
            debug.m_ShowFPSCounter = false;
            debug.FPSCounterTemplate = null;
        }
    }

    [Fact]
    public void StartingAtALevelMakesItTheHighestReached()
    {
        Assert.Equal(0, Run("--headless", "--level", "7", "--frames", "5", "--data-dir", DataDir));
        Assert.Contains("level 7", m_Out.ToString(), StringComparison.Ordinal);
        Assert.Equal(7, new KeyValueStore(DataDir).GetInt("LevelID"));
    }

    /// <summary>
    /// One below the range, one above it, and the largest int, which still parses as a number and
    /// so must be caught by the range check.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("1000001")]
    [InlineData("2147483647")]
    public void ALevelOutsideTheKeptRangeIsABadLine(string i_Level)
    {
        Assert.Equal(2, Run("--headless", "--level", i_Level, "--frames", "5", "--data-dir", DataDir));
        Assert.Contains($"'--level' needs a whole number from 1 to 1000000, got '{i_Level}'", m_Err.ToString(), StringComparison.Ordinal);
        Assert.False(Directory.Exists(DataDir));
    }

    [Fact]
    public void StartingAtTheHighestLevelAndWinningItKeepsThatLevel()
    {
        // A win normally stores the next level, but 1000001 is outside the accepted range, so the
        // stored value has to stay at 1000000.
        Assert.Equal(0, Run("--headless", "--autoplay", "--level", "1000000", "--data-dir", DataDir));
        var store = new KeyValueStore(DataDir);
        Assert.Equal(1000000, store.GetInt("HighScoreLevel"));
        Assert.Equal(0, store.GetInt("LevelID"));

        // And the next start plays it again rather than failing on a track index past the end.
        Assert.Equal(0, Run("--headless", "--autoplay", "--data-dir", DataDir));
        Assert.Contains("level 1000000", m_Out.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void TheWindowSavesAScreenshotWhenThereIsADisplayAndSaysWhyNotWhenThereIsNone()
    {
        var shot = Path.Combine(m_Root, "shot.png");
        // The run comes before the display check because both outcomes are tested: a saved picture
        // with a display, exit code 2 without one.
        var code = Run("--screenshot", shot, "--frames", "20", "--data-dir", DataDir);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Assert.Equal(2, code);
            return;
        }

        Assert.Equal(0, code);
        var png = File.ReadAllBytes(shot);
        Assert.True(png.Length > 10_000, $"the screenshot is only {png.Length} bytes");
        // These four bytes open the PNG signature, so a file of another format under this name
        // fails.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }

    [Fact]
    public void ADataFolderThatCannotBeCreatedExitsOneNamingIt()
    {
        // A plain file stands where a parent folder is needed, so creating the path fails whatever
        // rights the user has.
        var blocked = Path.Combine(m_Root, "a-file");
        File.WriteAllText(blocked, "");
        Assert.Equal(1, Run("--headless", "--data-dir", Path.Combine(blocked, "data")));
        Assert.Contains("cannot create the data folder", m_Err.ToString(), StringComparison.Ordinal);
        Assert.Contains(blocked, m_Err.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void ResetProgressClearsTheSavesAndLeavesOtherFilesAlone()
    {
        var store = new KeyValueStore(DataDir);
        store.SetInt("HighScoreLevel", 14);
        store.SetString("DateInstalled", "2024-05-01 10:00:00");
        // The values have to be on disk before the run, which opens the folder through a store of
        // its own.
        store.Flush();
        var other = Path.Combine(DataDir, "VideoAd.mp4");
        File.WriteAllText(other, "clip");

        Assert.Equal(0, Run("--headless", "--reset-progress", "--frames", "1", "--data-dir", DataDir));

        // The run after the reset starts as a fresh install.
        var after = new KeyValueStore(DataDir);
        Assert.NotEqual(14, after.GetInt("HighScoreLevel"));
        // A count of 1 shows that the run counted itself as the first launch after the values were
        // cleared.
        Assert.Equal(1, after.GetInt("GameLaunchCount"));
        Assert.NotEqual("2024-05-01 10:00:00", after.GetString("DateInstalled"));
        // The two values are the ones set above; the video file is not counted and keeps its
        // content.
        Assert.Contains("2 saved values removed", m_Out.ToString(), StringComparison.Ordinal);
        Assert.Equal("clip", File.ReadAllText(other));
    }

    /// <summary>
    /// Picks the result lines by their prefix, leaving out the "autoplay:" and "replay:" lines,
    /// which differ between a played and a replayed run. Trimming the carriage return keeps the
    /// comparison independent of the platform's line ends.
    /// </summary>
    private static string[] LevelLines(string output) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("level ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void ARecordedRunReplaysHeadlessWithTheSameResultLinesAndLeavesTheSavesAlone()
    {
        var replay = Path.Combine(m_Root, "run.replay");
        Assert.Equal(0, Run("--headless", "--autoplay", "--levels", "2", "--seed", "11", "--record", replay, "--data-dir", DataDir));
        var played = LevelLines(m_Out.ToString());
        Assert.Equal(2, played.Length);
        // Taken as raw bytes, so that any write by the replay that alters the file shows, even in
        // a value this test does not know.
        var saves = File.ReadAllBytes(Path.Combine(DataDir, KeyValueStore.FileName));

        // Without this, the second reading would hold four level lines, two played and two
        // replayed, and never equal the two in played.
        m_Out.GetStringBuilder().Clear();
        Assert.Equal(0, Run("--headless", "--replay", replay, "--data-dir", DataDir));
        var output = m_Out.ToString();
        Assert.Equal(played, LevelLines(output));
        Assert.Contains("replay: played as recorded", output, StringComparison.Ordinal);
        Assert.Equal(saves, File.ReadAllBytes(Path.Combine(DataDir, KeyValueStore.FileName)));
    }

    [Fact]
    public void AReplayThatNoLongerPlaysAsRecordedExitsOneSayingWhere()
    {
        var replay = Path.Combine(m_Root, "run.replay");
        Assert.Equal(0, Run("--headless", "--autoplay", "--levels", "1", "--seed", "5", "--record", replay, "--data-dir", DataDir));

        // Without the finger's later presses the runner cannot climb what the recording climbed.
        var lines = File.ReadAllLines(replay);
        // The search starts at index 1, so the file's first line is never taken for a press.
        var firstHold = Array.FindIndex(lines, 1, l => l.Contains("\"in\":{\"held\":true", StringComparison.Ordinal));
        // Everything up to two lines after the first press stays; beyond that only lines carrying
        // input are dropped. With the press at index 10, indexes 0 to 12 are kept whole, an input
        // line at 13 goes, and a line without input at 14 stays.
        var cut = lines.Where((l, i) => i <= firstHold + 2 || !l.Contains("\"in\":", StringComparison.Ordinal)).ToArray();
        var edited = Path.Combine(m_Root, "edited.replay");
        File.WriteAllLines(edited, cut);

        m_Out.GetStringBuilder().Clear();
        Assert.Equal(1, Run("--headless", "--replay", edited));
        // A replay that goes astray is reported on the normal output, with the frame reached and
        // the total; a file that cannot be read is reported on the error output instead.
        Assert.Matches("replay: stopped at frame [0-9]+ of [0-9]+: frame [0-9]+: ", m_Out.ToString());
    }

    /// <summary>
    /// Three ways to fail: no content at all, a version that is not supported, and a line that is
    /// not JSON, which is named by its number.
    /// </summary>
    [Theory]
    [InlineData("", "is empty")]
    [InlineData("{\"plankway-replay\":9}", "plankway-replay: version 9 is not supported")]
    [InlineData("not json", "line 1: (line): is not valid JSON")]
    public void ADamagedReplayFileExitsOneNamingTheFileAndTheProblem(string content, string problem)
    {
        var replay = Path.Combine(m_Root, "bad.replay");
        File.WriteAllText(replay, content);
        Assert.Equal(1, Run("--headless", "--replay", replay));
        Assert.Contains("bad.replay", m_Err.ToString(), StringComparison.Ordinal);
        Assert.Contains(problem, m_Err.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void AWindowRunKeepsItsLastLevelAndReplaysHeadlessWithTheSameResultLine()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // Skip throws, so nothing below runs without a display.
            Assert.Skip("needs a display (run the tests under xvfb-run)");
        }

        // Real frame times: the window's own, whatever the machine gives; the headless replay uses the recorded ones.
        var replay = Path.Combine(m_Root, "window.replay");
        Assert.Equal(0, Run("--autoplay", "--levels", "1", "--level", "10", "--record", replay, "--data-dir", DataDir));
        var played = LevelLines(m_Out.ToString());
        // Only one level is played, so the whole recording and the last-level replay cover the
        // same level and can both be held against this line.
        Assert.Single(played);
        // The window run writes this file into the data folder by itself, besides the one asked
        // for with --record.
        Assert.True(File.Exists(Path.Combine(DataDir, Program.LastLevelReplayName)), "the window wrote no last-level replay");

        m_Out.GetStringBuilder().Clear();
        Assert.Equal(0, Run("--headless", "--replay", replay));
        Assert.Equal(played, LevelLines(m_Out.ToString()));

        // Cleared again, so that the second replay is judged by its own line alone.
        m_Out.GetStringBuilder().Clear();
        Assert.Equal(0, Run("--headless", "--replay", Path.Combine(DataDir, Program.LastLevelReplayName)));
        Assert.Equal(played, LevelLines(m_Out.ToString()));
    }
}
