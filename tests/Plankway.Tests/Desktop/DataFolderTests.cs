/*
 * Checks that one data folder serves one running game at a time, guarded by a lock file. Some
 * tests call Program.Run or DataFolderLock inside the test process; others first start a real game
 * process with StartHolder, so that the lock belongs to another process that can be stopped or
 * killed. Results are read from exit codes, captured output, the lock file's text and the launch
 * counter in the store. The tests that start a process run on Linux only.
 */
using Plankway.Engine.Storage;

namespace Plankway.Tests.Desktop;

/// <summary>One game per data folder: the lock file, a second game refused untouched, a crashed run's lock taken over.</summary>
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// An upper limit for waiting on another process; a wait ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan s_Patience = TimeSpan.FromSeconds(60);

    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
    private readonly StringWriter m_Out = new();
    private readonly StringWriter m_Err = new();

    /// <summary>
    /// The folder exists before a test starts, because some tests put something in it or lock it
    /// before any game has run.
    /// </summary>
    public DataFolderTests() => Directory.CreateDirectory(DataDir);

    private string DataDir => Path.Combine(m_Root, "data");

    private string LockPath => Path.Combine(DataDir, DataFolderLock.FileName);

    public void Dispose()
    {
        Directory.Delete(m_Root, recursive: true);
        m_Out.Dispose();
        m_Err.Dispose();
    }

    /// <summary>
    /// Runs a game inside the test process, with its output caught in the two writers. They are not
    /// emptied between calls, so a later check also sees earlier text.
    /// </summary>
    private int Run(params string[] args) => Program.Run(args, m_Out, m_Err);

    /// <summary>
    /// Opens the store afresh to read what is on disk. The -1 tells a missing key from a stored 0.
    /// It does not take the lock, so it also works while another game is running.
    /// </summary>
    private int StoredInt(string key) => new KeyValueStore(DataDir).GetInt(key, -1);

    /// <summary>A headless game that runs until stopped, once it has opened its saves.</summary>
    private GameProcess StartHolder()
    {
        var game = GameProcess.Start(["--headless", "--frames", "100000000", "--data-dir", DataDir]);
        // Waiting for the saves file rather than just for the process ensures that the game has
        // got as far as its store before a test relies on it.
        Assert.True(
            game.WaitUntil(() => File.Exists(Path.Combine(DataDir, KeyValueStore.FileName)), s_Patience),
            "the first game did not start: " + game.Errors);
        return game;
    }

    [Fact]
    public void AFolderWhereNoLockFileCanBeMadeStillPlaysAndSaysSo()
    {
        // A folder in the lock file's place: the file cannot be made, yet nobody else holds the folder.
        Directory.CreateDirectory(Path.Combine(LockPath, "in-the-way"));

        Assert.Equal(0, Run("--headless", "--frames", "5", "--data-dir", DataDir));
        Assert.Contains("running without the guard against a second game", m_Err.ToString(), StringComparison.Ordinal);
        Assert.Equal(1, StoredInt("GameLaunchCount"));
    }

    [Fact]
    public void ALockRefusesASecondHolderUntilItIsReleasedAndThenLeavesTheFileEmpty()
    {
        using (var first = DataFolderLock.TryAcquire(DataDir, out var problem, out _))
        {
            Assert.True(first is not null, problem);
            Assert.Null(first.StaleOwner);

            // The same process asking again is refused too, and the refusal names the folder and
            // the holder's process id.
            Assert.Null(DataFolderLock.TryAcquire(DataDir, out var refused, out var inUse));
            Assert.True(inUse);
            Assert.Contains(Path.GetFullPath(DataDir), refused, StringComparison.Ordinal);
            Assert.Contains($"process {Environment.ProcessId}", refused, StringComparison.Ordinal);
        }

        // Releasing empties the lock file but leaves it in place. An empty file means a clean end,
        // so the next holder finds no stale owner.
        Assert.Equal("", File.ReadAllText(LockPath));
        using var again = DataFolderLock.TryAcquire(DataDir, out var later, out _);
        Assert.True(again is not null, later);
        Assert.Null(again.StaleOwner);
    }

    [Fact]
    public void ASecondGameOnTheSameFolderNamesTheFolderAndTheOtherGameAndExitsOneTouchingNothing()
    {
        DesktopSkip.UnlessLinux();
        using var first = StartHolder();
        // The space after the id keeps process 123 from matching 1234.
        Assert.Contains($"process {first.Id} ", File.ReadAllText(LockPath), StringComparison.Ordinal);

        // Even a reset is refused: the second game must not change the first one's saves.
        Assert.Equal(1, Run("--headless", "--reset-progress", "--frames", "5", "--data-dir", DataDir));
        var err = m_Err.ToString();
        Assert.Contains($"the data folder '{DataDir}' is in use by another running game", err, StringComparison.Ordinal);
        Assert.Contains($"process {first.Id} ", err, StringComparison.Ordinal);
        Assert.Equal("", m_Out.ToString());
        // Still one launch and level 1: the refused game neither counted itself nor carried out
        // the reset.
        Assert.Equal(1, StoredInt("GameLaunchCount"));
        Assert.Equal(1, StoredInt("LevelID"));

        // Signal 15 is SIGTERM on Linux, a request to stop, and the game must answer it by ending
        // with code 0.
        first.Signal(15);
        Assert.Equal(0, first.WaitForExit(s_Patience));

        // Once the first game is gone, the folder is free, and both launches are counted.
        Assert.Equal(0, Run("--headless", "--frames", "5", "--data-dir", DataDir));
        Assert.Equal(2, StoredInt("GameLaunchCount"));
    }

    [Fact]
    public void ALockLeftByACrashedRunIsRecognisedAndTakenOver()
    {
        DesktopSkip.UnlessLinux();
        // Kept outside the using block because the id is still needed after the process object is
        // disposed.
        int crashed;
        using (var first = StartHolder())
        {
            crashed = first.Id;
            first.KillHard();
        }

        // A killed game cannot clean up, so its id is still in the file. That leftover text is
        // what the next run reports.
        Assert.Contains($"process {crashed} ", File.ReadAllText(LockPath), StringComparison.Ordinal);

        Assert.Equal(0, Run("--headless", "--frames", "5", "--data-dir", DataDir));
        var err = m_Err.ToString();
        Assert.Contains("did not end cleanly", err, StringComparison.Ordinal);
        Assert.Contains($"process {crashed} ", err, StringComparison.Ordinal);
        // The crashed launch counts as well, since it was on disk before the kill. The second run
        // ended cleanly, so the lock file is empty again.
        Assert.Equal(2, StoredInt("GameLaunchCount"));
        Assert.Equal("", File.ReadAllText(LockPath));
    }
}
