/*
 * Checks that a data folder serves one running game at a time, and that saves survive refusals,
 * crashes, odd lock files and a full disk. A test plays a game either inside the test process,
 * through Program.Run with captured output, or as a child process that holds the folder while the
 * test acts on it. Others take DataFolderLock directly and wire it to a KeyValueStore as its write
 * guard. Results are read back from exit codes, messages, the lock file's text and the saved
 * numbers. GameLaunchCount serves as the main witness, since a game that gets the folder adds one
 * and a refused one adds nothing.
 */
using System.Diagnostics;
using Plankway.Engine.Storage;
using Plankway.Tests.Shared;

namespace Plankway.Tests.Desktop;

/// <summary>One game per data folder: the lock file, a second game refused untouched, a crashed run's lock taken over.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// An upper bound, not a delay: the waits return as soon as their condition holds or the game
    /// exits, so the full minute is spent only on a hang.
    /// </summary>
    private static readonly TimeSpan s_Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID keeps cases from meeting
    /// in one folder.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "plankway-tests", Guid.NewGuid().ToString("N"));
    private readonly StringWriter m_Out = new();
    private readonly StringWriter m_Err = new();
    private readonly List<string> m_Log = new();

    /// <summary>
    /// The folder must exist before the test body, because some tests put something in the lock
    /// file's place before a game has run.
    /// </summary>
    public DataFolderTests() => Directory.CreateDirectory(DataDir);

    private string DataDir => Path.Combine(m_Root, "data");

    private string LockPath => Path.Combine(DataDir, DataFolderLock.FileName);

    public void Dispose()
    {
        // Runs after the test body, whose using declarations have by then ended the child games
        // and released the locks under this root.
        Directory.Delete(m_Root, recursive: true);
        m_Out.Dispose();
        m_Err.Dispose();
    }

    /// <summary>
    /// The writers are not cleared between runs, so a test that runs twice must read the messages
    /// of the first run before starting the second.
    /// </summary>
    private int Run(params string[] args) => Program.Run(args, m_Out, m_Err);

    /// <summary>
    /// Opens the saves afresh from disk, so it sees only what was flushed, even while another game
    /// holds the folder. A result of -1 means the key is missing.
    /// </summary>
    private int StoredInt(string key) => new KeyValueStore(DataDir).GetInt(key, -1);

    /// <summary>A headless game that runs until stopped, once it has opened its saves.</summary>
    private GameProcess StartHolder()
    {
        // The frame count is far too high to be reached during a test, so the game ends only by a
        // signal, a kill or disposal.
        var game = GameProcess.Start(["--headless", "--frames", "100000000", "--data-dir", DataDir]);
        // The saves file shows that start-up got past the lock, so callers can read the lock's
        // text at once. If the game exits early, the wait ends there and the failure carries its
        // error output.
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

            // Holder and asker are the same process here, so the refusal must not depend on the
            // two having different process ids.
            Assert.Null(DataFolderLock.TryAcquire(DataDir, out var refused, out var inUse));
            Assert.True(inUse);
            Assert.Contains(Path.GetFullPath(DataDir), refused, StringComparison.Ordinal);
            Assert.Contains($"process {Environment.ProcessId}", refused, StringComparison.Ordinal);
        }

        // Releasing empties the file. Text still in it when nobody holds the lock is what marks a
        // run that ended badly, which is why StaleOwner is null below.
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
        Assert.Contains($"process {first.Id} ", File.ReadAllText(LockPath), StringComparison.Ordinal);

        // Even a reset is refused: the second game must not change the first one's saves.
        Assert.Equal(1, Run("--headless", "--reset-progress", "--frames", "5", "--data-dir", DataDir));
        var err = m_Err.ToString();
        Assert.Contains($"the data folder '{DataDir}' is in use by another running game", err, StringComparison.Ordinal);
        Assert.Contains($"process {first.Id} ", err, StringComparison.Ordinal);
        Assert.Equal("", m_Out.ToString());
        // Still 1, the first game's own launch; had the refused game been counted, this would be
        // 2.
        Assert.Equal(1, StoredInt("GameLaunchCount"));
        Assert.Equal(1, StoredInt("LevelID"));

        // SIGTERM lets the game shut down in order and exit with 0. The wait matters, since the
        // next run would be refused while the first still holds the folder.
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
        int crashed;
        using (var first = StartHolder())
        {
            // Read before the block ends, because the process object can't give its id once
            // disposed.
            crashed = first.Id;
            first.KillHard();
        }

        // The kill left no chance to empty the file, so the dead game's text is still there for
        // the next run to find.
        Assert.Contains($"process {crashed} ", File.ReadAllText(LockPath), StringComparison.Ordinal);

        Assert.Equal(0, Run("--headless", "--frames", "5", "--data-dir", DataDir));
        var err = m_Err.ToString();
        Assert.Contains("did not end cleanly", err, StringComparison.Ordinal);
        Assert.Contains($"process {crashed} ", err, StringComparison.Ordinal);
        // One launch from the killed game, saved before it died, plus one from the run that took
        // over.
        Assert.Equal(2, StoredInt("GameLaunchCount"));
        Assert.Equal("", File.ReadAllText(LockPath));
    }

    /// <summary>
    /// The first value tells SpecialFiles.Make what to create; the second must match the game's
    /// message word for word. Both links share one description because the link itself is named,
    /// not its target.
    /// </summary>
    public static TheoryData<string, string> SpecialLockFiles => new()
    {
        { "fifo", "a named pipe" },
        { "link-to-zero", "a symbolic link" },
        { "link-to-urandom", "a symbolic link" },
    };

    [Theory]
    [MemberData(nameof(SpecialLockFiles))]
    public void ASpecialFileInTheLocksPlaceIsNamedLeftAsItIsAndTheGameStillPlays(string kind, string described)
    {
        SpecialFiles.Make(LockPath, kind);

        // Opening a named pipe for reading can block until a writer appears, so a game that opened
        // what it finds here might not return.
        Assert.Equal(0, SpecialFiles.Within(() => Run("--headless", "--frames", "5", "--data-dir", DataDir)));

        var err = m_Err.ToString();
        Assert.Contains($"the lock file '{LockPath}' is {described}, not a regular file, and is left as it is", err, StringComparison.Ordinal);
        Assert.Contains("running without the guard against a second game", err, StringComparison.Ordinal);
        Assert.Equal(1, StoredInt("GameLaunchCount"));
    }

    [Fact]
    public void ALockFileLinkedToAFileOutsideTheFolderNeverTouchesThatFile()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "links are made on Linux only");
        // Beside the data folder but under the same root, so the clean-up removes it too.
        var outside = Path.Combine(m_Root, "precious.txt");
        File.WriteAllText(outside, "the player's own notes\n");
        File.CreateSymbolicLink(LockPath, outside);

        Assert.Equal(0, Run("--headless", "--frames", "5", "--data-dir", DataDir));

        // Following the link would show here: taking the lock writes the owner's text and
        // releasing it empties the file.
        Assert.Equal("the player's own notes\n", File.ReadAllText(outside));
        Assert.DoesNotContain("the player's own notes", m_Err.ToString(), StringComparison.Ordinal);
        Assert.Contains("is a symbolic link, not a regular file, and is left as it is", m_Err.ToString(), StringComparison.Ordinal);
        Assert.Equal(outside, new FileInfo(LockPath).LinkTarget);
    }

    [Fact]
    public void AStaleOwnersTextIsPrintedWithItsControlCharactersEscaped()
    {
        // Nobody holds a lock on this file, so its text is taken for a stale owner's and quoted in
        // the warning. Printed raw, its escape sequences would act on the terminal.
        File.WriteAllText(LockPath, "process 1 \u001b]0;owned\u0007\u001b[2J on a box");

        Assert.Equal(0, Run("--headless", "--frames", "5", "--data-dir", DataDir));

        var err = m_Err.ToString();
        Assert.Contains(@"process 1 \u001B]0;owned\u0007\u001B[2J on a box", err, StringComparison.Ordinal);
        Assert.DoesNotContain('\u001b', err);
        Assert.DoesNotContain('\u0007', err);
    }

    [Fact]
    public void OnAFullDiskTheGamePlaysAndSaysOnceThatNothingCanBeSaved()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux() && Environment.UserName == "root", "a full disk is a small tmpfs, which only root can mount");
        var disk = Path.Combine(m_Root, "full");
        Directory.CreateDirectory(disk);
        using var mount = Process.Start("mount", ["-t", "tmpfs", "-o", "size=64k", "tmpfs", disk])!;
        mount.WaitForExit();
        Assert.SkipUnless(mount.ExitCode == 0, "tmpfs could not be mounted here (a container without the right to mount)");
        try
        {
            // Filled to the last byte before the game starts.
            using (var filler = new FileStream(Path.Combine(disk, "filler"), FileMode.Create))
            {
                // At 4096 bytes a write, 64k is used up after at most 16 rounds. The flush hands
                // the bytes to the system, so the full disk surfaces as the IOException that ends
                // the loop.
                try
                {
                    while (true)
                    {
                        filler.Write(new byte[4096]);
                        filler.Flush();
                    }
                }
                catch (IOException)
                {
                }
            }

            Assert.Equal(0, Run("--headless", "--frames", "30", "--data-dir", disk));

            var err = m_Err.ToString();
            Assert.Contains("Ran 30 frames", m_Out.ToString(), StringComparison.Ordinal);
            // Fails on no such line as well as on two, so the player must be told, and told once.
            Assert.Single(err.Split('\n'), l => l.Contains(KeyValueStore.FileName, StringComparison.Ordinal) && l.Contains("could not write", StringComparison.Ordinal));
            Assert.DoesNotContain("   at ", err, StringComparison.Ordinal);
            Assert.False(File.Exists(Path.Combine(disk, KeyValueStore.FileName)));
        }
        finally
        {
            // Must come before the clean-up of the root, because a folder can't be removed while
            // something is mounted on it.
            using var umount = Process.Start("umount", [disk])!;
            umount.WaitForExit();
        }
    }

    [Fact]
    public void AFolderDeletedWhileTheGameRunsHasItsLockTakenAgainAtTheNextSave()
    {
        DesktopSkip.UnlessLinux();
        using var held = DataFolderLock.TryAcquire(DataDir, out var problem, out _);
        Assert.True(held is not null, problem);
        // Flush consults the guard before it writes. The store is declared after the lock, so it
        // is disposed first, while the lock is still held.
        using var store = new KeyValueStore(DataDir, m_Log.Add) { WriteGuard = held.CheckStillHeld };
        store.SetInt("GameLaunchCount", 1);
        Assert.True(store.Flush());

        Directory.Delete(DataDir, recursive: true);
        store.SetInt("GameLaunchCount", 2);
        // The folder is gone, yet this save must succeed: the guard takes the lock again on a new
        // file, and the value 2 is written beside it.
        Assert.True(store.Flush());
        Assert.True(File.Exists(LockPath));

        // Another game is kept out of the folder again, by the hold on the new lock file.
        using var second = GameProcess.Start(["--headless", "--frames", "5", "--data-dir", DataDir]);
        Assert.Equal(1, second.WaitForExit(s_Patience));
        Assert.Contains($"is in use by another running game: process {Environment.ProcessId} ", second.Errors, StringComparison.Ordinal);
        Assert.Equal(2, StoredInt("GameLaunchCount"));
        // Recovering the lock is silent; nothing was lost that the player needs to hear about.
        Assert.Empty(m_Log);
    }

    [Fact]
    public void AFolderMovedAwayAndTakenByAnotherGameIsNotSavedToAgainAndTheRunSaysSoOnce()
    {
        DesktopSkip.UnlessLinux();
        using var held = DataFolderLock.TryAcquire(DataDir, out var problem, out _);
        Assert.True(held is not null, problem);
        using var store = new KeyValueStore(DataDir, m_Log.Add) { WriteGuard = held.CheckStillHeld };
        store.SetInt("Coins", 5);
        Assert.True(store.Flush());

        // The held lock file moves along with its folder, so the old path is free for the other
        // game to lock a new file there.
        Directory.Move(DataDir, DataDir + ".moved");
        Directory.CreateDirectory(DataDir);
        using var other = StartHolder();

        store.SetInt("Coins", 6);
        Assert.False(store.Flush());
        // A second refused save, to show that the message below is logged once and not per
        // attempt.
        store.SetInt("Coins", 7);
        Assert.False(store.Flush());

        var message = Assert.Single(m_Log);
        Assert.Contains("was taken by another running game", message, StringComparison.Ordinal);
        Assert.Contains($"process {other.Id} ", message, StringComparison.Ordinal);
        // Coins 5 went away with the moved folder, and 6 and 7 were refused, so the other game's
        // saves have no such key.
        Assert.Equal(-1, StoredInt("Coins"));
        Assert.Equal(1, StoredInt("GameLaunchCount"));

        // Letting the lost lock go leaves the other game's lock file as it is.
        held.Dispose();
        Assert.Contains($"process {other.Id} ", File.ReadAllText(LockPath), StringComparison.Ordinal);
        other.Signal(15);
        Assert.Equal(0, other.WaitForExit(s_Patience));
    }
}
