/*
 * Covers store files that parse but hold a part the store cannot use, and the flush of the folder
 * after a save. Unknown sections are carried through each rewrite as raw text, so no copy is
 * needed. A known section with a value of the wrong kind loses that value on the next save, so the
 * file is copied aside just before it. The last test runs a separate probe program under strace
 * and reads the recorded system calls, because a missing folder fsync cannot be seen from the
 * files themselves.
 */
using System.Diagnostics;
using System.Text;
using Plankway.Engine.Storage;

namespace Plankway.Engine.Tests.Storage;

/// <summary>Files that read but hold something this build cannot use: nothing the player saved is lost.</summary>
public sealed class PartlyDamagedStoreFileTests : IDisposable
{
    private readonly TempFolder m_Folder = new();
    private readonly List<string> m_Log = new();

    public void Dispose() => m_Folder.Dispose();

    private string StorePath => m_Folder.File(KeyValueStore.FileName);

    [Fact]
    public void SectionsThisBuildDoesNotReadAreReportedAndWrittenBackUnchanged()
    {
        // A damaged section name and a newer build's section, each in its own layout.
        const string Damaged = "{\"CoinCounter\": 40,   \"HighScoreLevel\": 7}";
        // The layout is deliberately uneven: an escaped é, the trailing zero in 2.50 and, above,
        // the extra spaces. Parsing and writing the values afresh would change these, so the text
        // must be carried over as it stands.
        const string Future = "[1, {\"a\": null, \"b\": \"\\u00e9t\\u00e9\"}, 2.50]";
        var content = "{\"version\": 1, \"intz\": " + Damaged + ", \"ints\": {\"GameLaunchCount\": 3}, \"future\": " + Future + "}";
        File.WriteAllText(StorePath, content, new UTF8Encoding(false));

        var store = new KeyValueStore(m_Folder.Path, m_Log.Add);
        Assert.Equal(3, store.GetInt("GameLaunchCount"));
        // The misspelled section is reported but not read as if it were "ints", so the key answers
        // with the default.
        Assert.Equal(0, store.GetInt("CoinCounter"));
        var message = Assert.Single(m_Log);
        Assert.Contains(StorePath, message, StringComparison.Ordinal);
        Assert.Contains("\"intz\"", message, StringComparison.Ordinal);
        Assert.Contains("\"future\"", message, StringComparison.Ordinal);

        store.SetInt("GameLaunchCount", 4);
        Assert.True(store.Flush());
        var written = File.ReadAllText(StorePath);
        // The expected text includes the name, a colon and one space, so it fixes how the writer
        // places a kept section as well as its content.
        Assert.Contains("\"intz\": " + Damaged, written, StringComparison.Ordinal);
        Assert.Contains("\"future\": " + Future, written, StringComparison.Ordinal);

        // And again through a second build's load and write: still the same text, still one value of ours.
        var again = new KeyValueStore(m_Folder.Path, m_Log.Add);
        Assert.Equal(4, again.GetInt("GameLaunchCount"));
        again.SetInt("GameLaunchCount", 5);
        again.Flush();
        var rewritten = File.ReadAllText(StorePath);
        Assert.Contains("\"intz\": " + Damaged, rewritten, StringComparison.Ordinal);
        Assert.Contains("\"future\": " + Future, rewritten, StringComparison.Ordinal);
        // Nothing was dropped from the file, so there is no reason to keep a copy.
        Assert.Empty(m_Folder.FilesMatching("prefs.json.damaged-*"));
    }

    /// <summary>File content with one value of the wrong kind beside a good one, and how the message names it.</summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        { "\"ints\": {\"level\": \"3\", \"good\": 9}", "\"ints\".\"level\" is not a 32-bit whole number", "level" },
        { "\"ints\": {\"level\": 1.5, \"good\": 9}", "\"ints\".\"level\" is not a 32-bit whole number", "level" },
        { "\"ints\": {\"level\": 2147483648, \"good\": 9}", "\"ints\".\"level\" is not a 32-bit whole number", "level" },
        { "\"ints\": {\"level\": null, \"good\": 9}", "\"ints\".\"level\" is not a 32-bit whole number", "level" },
        { "\"ints\": {\"level\": [1, [2]], \"good\": 9}", "\"ints\".\"level\" is not a 32-bit whole number", "level" },
        { "\"floats\": {\"volume\": \"loud\"}, \"ints\": {\"good\": 9}", "\"floats\".\"volume\" is not a number", "volume" },
        { "\"floats\": {\"volume\": true}, \"ints\": {\"good\": 9}", "\"floats\".\"volume\" is not a number", "volume" },
        { "\"strings\": {\"name\": 5}, \"ints\": {\"good\": 9}", "\"strings\".\"name\" is not a string", "name" },
        { "\"strings\": {\"name\": {\"x\": {}}}, \"ints\": {\"good\": 9}", "\"strings\".\"name\" is not a string", "name" },
        { "\"floats\": [1], \"ints\": {\"good\": 9}", "\"floats\" is not an object", "floats" },
    };

    /// <summary>
    /// One bad value must not cost its neighbours. 2147483648 is one more than the largest int and
    /// must not wrap round, and the nested rows, such as [1, [2]], check that the whole value is
    /// skipped before "good" is read.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void AValueOfTheWrongKindIsReportedByKeyAndTheFileIsCopiedAsideBeforeItsFirstRewrite(string i_Sections, string i_Reason, string i_Key)
    {
        var original = Encoding.UTF8.GetBytes("{\"version\": 1, " + i_Sections + "}");
        File.WriteAllBytes(StorePath, original);

        var store = new KeyValueStore(m_Folder.Path, m_Log.Add);
        Assert.Equal(9, store.GetInt("good"));
        Assert.False(store.HasKey(i_Key));
        var message = Assert.Single(m_Log);
        Assert.Contains(StorePath, message, StringComparison.Ordinal);
        Assert.Contains(i_Reason, message, StringComparison.Ordinal);

        // Reading alone leaves the file as it is, and no copy yet.
        Assert.Null(store.DamagedFileMovedTo);
        // Dropping a value while reading does not make the store dirty, so a game that saves
        // nothing never rewrites the file.
        Assert.False(store.Flush());
        Assert.Equal(original, File.ReadAllBytes(StorePath));
        Assert.Empty(m_Folder.FilesMatching("prefs.json.damaged-*"));

        store.SetInt("good", 10);
        Assert.True(store.Flush());
        var aside = Assert.Single(m_Folder.FilesMatching("prefs.json.damaged-*"));
        // The copy has a property of its own. DamagedFileMovedTo is for a file that was taken away
        // whole, while here the original keeps its name until it is rewritten.
        Assert.Equal(m_Folder.File(aside), store.DamagedFileCopiedTo);
        Assert.Equal(original, File.ReadAllBytes(m_Folder.File(aside)));
        // The copy is made during the first write, so its name comes in a later message than the
        // one logged on opening.
        Assert.Contains(aside, m_Log[^1], StringComparison.Ordinal);

        // Later writes do not copy again, and the file now reads clean.
        store.SetInt("good", 11);
        Assert.True(store.Flush());
        Assert.Single(m_Folder.FilesMatching("prefs.json.damaged-*"));
        m_Log.Clear();
        var reopened = new KeyValueStore(m_Folder.Path, m_Log.Add);
        Assert.Equal(11, reopened.GetInt("good"));
        // The rewritten file no longer holds the bad value, so there is nothing left to report. It
        // now survives only in the copy.
        Assert.Empty(m_Log);
    }

    [Fact]
    public void AfterTheRenameTheFolderItselfIsFlushed()
    {
        var strace = FindOnPath("strace");
        if (strace == null || !OperatingSystem.IsLinux())
        {
            Assert.Skip("needs strace on Linux to watch the system calls");
        }

        var trace = m_Folder.File("trace.txt");
        var data = m_Folder.File("data");
        var info = new ProcessStartInfo(strace!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With -f, strace follows all threads and starts each line with the thread's id, which the
        // search below relies on. Only calls that open, sync or rename are recorded, and -o keeps
        // them apart from the probe's own output.
        foreach (var arg in new[] { "-f", "-qq", "-e", "trace=openat,fsync,rename,renameat,renameat2", "-o", trace, DotnetHost(), Path.Combine(AppContext.BaseDirectory, "Plankway.StoreProbe.dll"), data, "8" })
        {
            info.ArgumentList.Add(arg);
        }

        using (var run = Process.Start(info)!)
        {
            // Read to the end before waiting, because a child that fills the pipe would block and
            // never exit.
            _ = run.StandardOutput.ReadToEnd();
            Assert.True(run.WaitForExit(60_000), "the probe did not finish");
            Assert.Equal(0, run.ExitCode);
        }

        // Every rename onto prefs.json is followed, in the same thread, by an fsync of a descriptor opened on the folder.
        var lines = File.ReadAllLines(trace);
        var renames = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            // The closing quote after prefs.json matters: it leaves out names that merely begin
            // that way, such as prefs.json.123.1.tmp.
            if (!lines[i].Contains("rename", StringComparison.Ordinal) || !lines[i].Contains("/prefs.json\"", StringComparison.Ordinal))
            {
                continue;
            }

            renames++;
            var pid = lines[i].Split(' ', 2)[0];
            string? fd = null;
            var synced = false;
            for (var j = i + 1; j < lines.Length && !synced; j++)
            {
                // Lines of other threads are mixed in and prove nothing about this one, so they
                // are passed over.
                if (!lines[j].StartsWith(pid + " ", StringComparison.Ordinal))
                {
                    continue;
                }

                if (fd == null && lines[j].Contains("openat(", StringComparison.Ordinal) && lines[j].Contains("\"" + data + "\"", StringComparison.Ordinal))
                {
                    // Takes the descriptor from the result at the end of the line: a line ending
                    // in "= 57" gives "57". The quotes on both sides of the path restrict the
                    // match to the folder itself, not a file inside it.
                    fd = lines[j][(lines[j].LastIndexOf('=') + 1)..].Trim();
                }
                else if (fd != null && lines[j].Contains("fsync(" + fd + ")", StringComparison.Ordinal))
                {
                    // The call must also have succeeded, so a sync that returned an error does not
                    // count.
                    synced = lines[j].TrimEnd().EndsWith("= 0", StringComparison.Ordinal);
                }
                else if (lines[j].Contains("rename", StringComparison.Ordinal))
                {
                    // A sync after this thread's next rename would belong to that rename, so the
                    // search stops there and the earlier one fails.
                    break;
                }
            }

            Assert.True(synced, $"no folder fsync after: {lines[i]}");
        }

        // Writes handed over while one is under way are merged, so there may be fewer renames than flushes.
        Assert.InRange(renames, 1, 8);
    }

    /// <summary>
    /// Takes the first match in PATH order and gives null when no folder holds the program, which
    /// the caller uses to skip the test.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// The probe is a .dll and needs a host to run. The host running the tests is reused when there
    /// is one, so both use the same installation; otherwise "dotnet" is looked up by name.
    /// </summary>
    private static string DotnetHost() => Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
}
