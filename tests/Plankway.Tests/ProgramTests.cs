using Plankway.Engine.Storage;

namespace Plankway.Tests;

public sealed class ProgramTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
    private readonly StringWriter m_Out = new();
    private readonly StringWriter m_Err = new();

    public ProgramTests() => Directory.CreateDirectory(m_Root);

    private string DataDir => Path.Combine(m_Root, "data");

    public void Dispose()
    {
        Directory.Delete(m_Root, recursive: true);
        m_Out.Dispose();
        m_Err.Dispose();
    }

    private int Run(params string[] args) => Program.Run(args, m_Out, m_Err);

    [Fact]
    public void HelpPrintsTheUsageAndExitsZeroWithoutTouchingTheDisk()
    {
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
        Assert.Equal(2, Run("--version", "--data-dir", DataDir));
        Assert.False(Directory.Exists(DataDir));
    }

    [Fact]
    public void ABadLinePrintsTheProblemAndTheUsageAndExitsTwo()
    {
        Assert.Equal(2, Run("--levels", "many", "--data-dir", DataDir));
        string err = m_Err.ToString();
        Assert.StartsWith("Plankway: '--levels' needs a whole number", err, StringComparison.Ordinal);
        Assert.Contains("Usage: Plankway", err, StringComparison.Ordinal);
        Assert.Equal("", m_Out.ToString());
        Assert.False(Directory.Exists(DataDir));
    }

    [Fact]
    public void HeadlessCreatesTheDataFolderAndSaysItStarted()
    {
        string nested = Path.Combine(DataDir, "deeper");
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
        string[] lines = m_Out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(lines, l => l.StartsWith("level   1  track 1  won", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("level   2  track 2  won", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("autoplay: 2 won, 0 lost of 2 levels", StringComparison.Ordinal));
        Assert.Equal(3, new KeyValueStore(DataDir).GetInt("HighScoreLevel"));
    }

    [Fact]
    public void TheDebugOptionTurnsTheDebugModeOnForTheRun()
    {
        try
        {
            Assert.Equal(0, Run("--headless", "--debug", "--frames", "20", "--data-dir", DataDir));
            Assert.True(TarvelSDKSlim.GameConfig.Instance!.Debug.m_DebugMode);
        }
        finally
        {
            var debug = TarvelSDKSlim.GameConfig.Instance!.Debug;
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
        string shot = Path.Combine(m_Root, "shot.png");
        int code = Run("--screenshot", shot, "--frames", "20", "--data-dir", DataDir);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Assert.Equal(2, code);
            return;
        }

        Assert.Equal(0, code);
        byte[] png = File.ReadAllBytes(shot);
        Assert.True(png.Length > 10_000, $"the screenshot is only {png.Length} bytes");
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }

    [Fact]
    public void ADataFolderThatCannotBeCreatedExitsOneNamingIt()
    {
        string blocked = Path.Combine(m_Root, "a-file");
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
        store.Flush();
        string other = Path.Combine(DataDir, "VideoAd.mp4");
        File.WriteAllText(other, "clip");

        Assert.Equal(0, Run("--headless", "--reset-progress", "--frames", "1", "--data-dir", DataDir));

        // The run after the reset starts as a fresh install.
        var after = new KeyValueStore(DataDir);
        Assert.NotEqual(14, after.GetInt("HighScoreLevel"));
        Assert.Equal(1, after.GetInt("GameLaunchCount"));
        Assert.NotEqual("2024-05-01 10:00:00", after.GetString("DateInstalled"));
        Assert.Contains("2 saved values removed", m_Out.ToString(), StringComparison.Ordinal);
        Assert.Equal("clip", File.ReadAllText(other));
    }
}
