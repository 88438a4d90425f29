/*
 * Covers the normal life of a KeyValueStore: typed values, defaults, deletion, change tracking,
 * saving, and the handling of temporary files. The usual path is to open a store on the test's own
 * folder, change it, flush it and open a second store on the same folder, so that what is checked
 * has come back from disk. Messages from those stores gather in m_Log, which should stay empty
 * unless a write is made to fail. The temporary file tests also start real processes, because a
 * file is kept or removed according to whether the process id in its name is alive.
 */
using Plankway.Engine.Storage;

namespace Plankway.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder m_Folder = new();
    private readonly List<string> m_Log = new();

    public void Dispose() => m_Folder.Dispose();

    private KeyValueStore Open() => new(m_Folder.Path, m_Log.Add);

    /// <summary>
    /// Saves the store and reads the folder into a new one, leaving the old object as it was. The
    /// result of Flush is dropped, so tests that care whether the write took place call Flush
    /// themselves.
    /// </summary>
    private KeyValueStore Reopen(KeyValueStore store)
    {
        store.Flush();
        return Open();
    }

    /// <summary>
    /// Zero is also the built-in default, and the other rows reach both ends of the 32-bit range.
    /// </summary>
    public static TheoryData<string, int> Ints => new()
    {
        { "zero", 0 },
        { "negative", -1 },
        { "min", int.MinValue },
        { "max", int.MaxValue },
    };

    /// <summary>
    /// Values that a careless text form would lose: a fraction with no exact binary form, the sign
    /// of zero, the largest and smallest magnitudes, and the three values JSON has no number for.
    /// </summary>
    public static TheoryData<string, float> Floats => new()
    {
        { "fraction", 0.1f },
        { "whole", 2f },
        { "negative zero", -0f },
        { "max", float.MaxValue },
        { "smallest", float.Epsilon },
        { "nan", float.NaN },
        { "infinity", float.PositiveInfinity },
        { "minus infinity", float.NegativeInfinity },
    };

    /// <summary>
    /// Text that could be mistaken for the file's own syntax, characters that need escaping, and
    /// keys that are empty or hold quotes and line breaks.
    /// </summary>
    public static TheoryData<string, string> Strings => new()
    {
        { "empty", "" },
        { "date", "2024-05-01 10:00:00" },
        { "unicode", "Plänkwäy ✓ 🎮 階段" },
        { "json syntax", "{\"version\": 2, \"ints\": [1,2]}\\" },
        { "control characters", "line\nbreak\ttab\0nul\r" },
        { "", "the empty key" },
        { "key/with \"odd\" \\ chars\n", "value" },
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void IntsSurviveAReload(string key, int value)
    {
        var store = Open();
        store.SetInt(key, value);
        // 12345 is not among the rows, so a value that went missing cannot pass as the stored one.
        // The row with 0 would not show this with the built-in default.
        Assert.Equal(value, store.GetInt(key, 12345));

        var reloaded = Reopen(store);
        Assert.Equal(value, reloaded.GetInt(key, 12345));
        Assert.Equal(StoredValueKind.Int, reloaded.GetKind(key));
        Assert.Empty(m_Log);
    }

    [Theory]
    [MemberData(nameof(Floats))]
    public void FloatsSurviveAReloadBitForBit(string key, float value)
    {
        var store = Open();
        store.SetFloat(key, value);
        var reloaded = Reopen(store);

        // The bits are compared because 0f and -0f are equal as numbers, which would hide a lost
        // sign. It also pins NaN to the same bit pattern.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reloaded.GetFloat(key, 12345f)));
        Assert.Equal(StoredValueKind.Float, reloaded.GetKind(key));
        Assert.Empty(m_Log);
    }

    [Theory]
    [MemberData(nameof(Strings))]
    public void StringsAndOddKeysSurviveAReload(string key, string value)
    {
        var store = Open();
        store.SetString(key, value);
        var reloaded = Reopen(store);

        Assert.Equal(value, reloaded.GetString(key, "default"));
        Assert.Equal(StoredValueKind.String, reloaded.GetKind(key));
        Assert.Empty(m_Log);
    }

    [Fact]
    public void TextThatIsNotValidUnicodeStillSaves()
    {
        // A lone surrogate cannot be written as UTF-8; the write must not fail forever because of it.
        var store = Open();
        store.SetString("broken \uD800 key", "lone \uDC00 half");
        store.SetInt("level", 4);
        Assert.True(store.Flush());

        var reloaded = Open();
        Assert.Equal(4, reloaded.GetInt("level"));
        // The total is checked instead of looking up the broken key, because the lone halves
        // cannot come back from UTF-8 as they were. Both entries must still be there.
        Assert.Equal(2, reloaded.Count);
        Assert.Empty(m_Log);
    }

    [Fact]
    public void ManyKeysOfEveryKindReloadTogether()
    {
        var store = Open();
        // The prefixes keep the three kinds under different keys, which is needed because a key
        // holds one kind at a time. That gives 3 x 300 = 900 entries, with strings from 0 to 299
        // characters long.
        for (var i = 0; i < 300; i++)
        {
            store.SetInt("i" + i, i * 7);
            store.SetFloat("f" + i, i / 3f);
            store.SetString("s" + i, new string('x', i));
        }

        var reloaded = Reopen(store);
        Assert.Equal(900, reloaded.Count);
        for (var i = 0; i < 300; i++)
        {
            Assert.Equal(i * 7, reloaded.GetInt("i" + i));
            Assert.Equal(i / 3f, reloaded.GetFloat("f" + i));
            Assert.Equal(new string('x', i), reloaded.GetString("s" + i));
        }
    }

    [Fact]
    public void AKeyHoldsOnlyTheKindLastSet()
    {
        var store = Open();
        store.SetInt("k", 5);
        // The stored 5 is not converted to a float or to text. Asking for another kind behaves as
        // if the key were missing and gives the caller's default.
        Assert.Equal(7.5f, store.GetFloat("k", 7.5f));
        Assert.Equal("d", store.GetString("k", "d"));

        store.SetFloat("k", 1.5f);
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal(1.5f, store.GetFloat("k", 0f));

        store.SetString("k", "text");
        Assert.Equal(0f, store.GetFloat("k"));
        Assert.Equal(0, store.GetInt("k"));

        var reloaded = Reopen(store);
        Assert.Equal(StoredValueKind.String, reloaded.GetKind("k"));
        Assert.Equal(99, reloaded.GetInt("k", 99));
        Assert.Equal("text", reloaded.GetString("k"));
        // Each set replaced the entry of the earlier kind. Had the old ones been written as well,
        // the key would appear in more than one section, which the store treats as a damaged file.
        Assert.Equal(1, reloaded.Count);
    }

    [Fact]
    public void MissingKeysAnswerTheDefaults()
    {
        var store = Open();
        Assert.False(store.HasKey("absent"));
        Assert.Equal(StoredValueKind.None, store.GetKind("absent"));
        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal(0f, store.GetFloat("absent"));
        Assert.Equal("", store.GetString("absent"));
        Assert.Equal(3, store.GetInt("absent", 3));
        Assert.Equal("fallback", store.GetString("absent", "fallback"));
    }

    [Fact]
    public void KeysAreCaseSensitive()
    {
        var store = Open();
        store.SetInt("Coins", 1);
        store.SetInt("coins", 2);
        Assert.Equal(1, store.GetInt("Coins"));
        Assert.Equal(2, store.GetInt("coins"));
        Assert.Equal(2, Reopen(store).Count);
    }

    [Fact]
    public void ANullStringIsStoredAsEmpty()
    {
        var store = Open();
        store.SetString("name", null);
        Assert.True(store.HasKey("name"));
        // The key exists with empty text, so the caller's default is not used. Storing null is
        // therefore different from deleting the key.
        Assert.Equal("", store.GetString("name", "default"));
    }

    [Fact]
    public void NullKeysAreRefused()
    {
        var store = Open();
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => store.HasKey(null!));
        Assert.Throws<ArgumentNullException>(() => store.DeleteKey(null!));
        // A refused key must fail before anything changes, or the next Flush would write for no
        // reason.
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void DeleteKeyRemovesOneKeyAndTheRemovalIsStored()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetString("b", "two");
        // Saved and reopened first, so that "a" is really in the file and its removal has to be
        // written, not just forgotten in memory.
        store = Reopen(store);

        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        Assert.Equal(-1, store.GetInt("a", -1));

        var reloaded = Reopen(store);
        Assert.False(reloaded.HasKey("a"));
        Assert.Equal("two", reloaded.GetString("b"));
    }

    [Fact]
    public void DeleteAllEmptiesTheStoreOnDiskToo()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");
        store = Reopen(store);

        store.DeleteAll();
        Assert.Equal(0, store.Count);
        // Emptying a store that held values is a change, so it is written. The file stays on disk
        // as a valid store without entries instead of being deleted.
        Assert.True(store.Flush());

        var reloaded = Open();
        Assert.Equal(0, reloaded.Count);
        Assert.True(File.Exists(reloaded.FilePath));
        Assert.Empty(m_Log);
    }

    [Fact]
    public void GetKeysListsEveryStoredKeyInOrdinalOrder()
    {
        var store = Open();
        store.SetInt("b", 1);
        store.SetString("a", "x");
        store.SetFloat("B", 1f);
        store.SetInt("gone", 1);
        store.DeleteKey("gone");

        // The list starts with an unrelated entry to show that GetKeys clears it before filling
        // it.
        var keys = new List<string> { "left over" };
        store.GetKeys(keys);
        // Ordinal order goes by character code, so "B" (66) comes before "a" (97) and "b" (98),
        // whichever kind each key holds.
        Assert.Equal(["B", "a", "b"], keys);
    }

    [Fact]
    public void FlushWritesOnlyWhenSomethingChanged()
    {
        var store = Open();
        // False here means there was nothing to write, not an error. Flush gives the same answer
        // when a write fails, so IsDirty is what tells the two apart.
        Assert.False(store.Flush());
        Assert.False(File.Exists(store.FilePath));

        store.SetInt("level", 3);
        Assert.True(store.IsDirty);
        Assert.True(store.Flush());
        Assert.False(store.IsDirty);
        Assert.False(store.Flush());

        // Writing what is already there, or deleting what is not, is no change.
        var written = File.GetLastWriteTimeUtc(store.FilePath);
        store.SetInt("level", 3);
        store.DeleteKey("never stored");
        Assert.False(store.IsDirty);
        // The number is the same but the kind changes from int to float, and that counts as a
        // change.
        store.SetFloat("level", 3f);
        Assert.True(store.IsDirty);
        Assert.True(store.Flush());
        // The comparison allows equality because two quick writes can get the same time stamp.
        Assert.True(File.GetLastWriteTimeUtc(store.FilePath) >= written);

        store.DeleteAll();
        store.Flush();
        store.DeleteAll();
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void StoringNaNAgainIsNoChange()
    {
        var store = Open();
        store.SetFloat("f", float.NaN);
        store.Flush();
        // NaN is not equal to itself under ==, so a plain comparison would mark the store dirty on
        // each repeated set and rewrite the file for nothing.
        store.SetFloat("f", float.NaN);
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void TheDataFolderIsCreatedOnTheFirstWrite()
    {
        var nested = Path.Combine(m_Folder.Path, "a", "b");
        var store = new KeyValueStore(nested, m_Log.Add);
        // Opening a store only looks for the folder; nothing is created on disk until there is
        // something to save.
        Assert.False(Directory.Exists(nested));

        store.SetInt("x", 1);
        Assert.True(store.Flush());
        Assert.Equal(1, new KeyValueStore(nested).GetInt("x"));
    }

    [Fact]
    public void AFailedWriteKeepsTheChangesReportsOnceAndSucceedsLater()
    {
        // A plain file where the data folder should be makes every write fail.
        var blocked = m_Folder.File("blocked");
        File.WriteAllText(blocked, "not a folder");
        var store = new KeyValueStore(blocked, m_Log.Add);
        store.SetInt("coins", 40);

        Assert.False(store.Flush());
        // The second attempt fails in the same way but adds no message, so a game that saves often
        // does not flood its log while the disk stays blocked.
        Assert.False(store.Flush());
        Assert.True(store.IsDirty);
        Assert.Equal(40, store.GetInt("coins"));
        var message = Assert.Single(m_Log);
        Assert.Contains(store.FilePath, message, StringComparison.Ordinal);

        // With the plain file gone, the folder can be created at that path. The value is still
        // pending, so Flush saves it without another SetInt.
        File.Delete(blocked);
        Assert.True(store.Flush());
        Assert.False(store.IsDirty);
        Assert.Equal(40, new KeyValueStore(blocked).GetInt("coins"));

        // After a success, a new failure is reported again.
        Directory.Delete(blocked, recursive: true);
        File.WriteAllText(blocked, "not a folder");
        store.SetInt("coins", 41);
        Assert.False(store.Flush());
        // Two messages for three failed writes: one for the first pair, and one for the failure
        // after the successful save.
        Assert.Equal(2, m_Log.Count);
    }

    [Fact]
    public void ALeftoverTemporaryFileIsIgnoredAndRemoved()
    {
        var store = Open();
        store.SetInt("level", 8);
        store.Flush();
        // The text is cut off in the middle of a value. Had it been read in place of the store,
        // there would be a message or an aside file.
        File.WriteAllText(store.FilePath + ".tmp", "{\"version\":1,\"ints\":{\"level\":");

        var reloaded = Open();
        Assert.Equal(8, reloaded.GetInt("level"));
        Assert.False(File.Exists(store.FilePath + ".tmp"));
        Assert.Empty(m_Log);
        Assert.Empty(m_Folder.FilesMatching("*.damaged-*"));
    }

    [Fact]
    public void ATemporaryFileWithoutAStoreStartsEmpty()
    {
        // Here the temporary content is complete and valid, yet it is still not taken over. Only a
        // file under the final name counts as saved, so the 9 is dropped along with the file.
        File.WriteAllText(m_Folder.File("prefs.json.tmp"), "{\"version\":1,\"ints\":{\"level\":9}}");
        var store = Open();
        Assert.Equal(0, store.Count);
        Assert.Empty(m_Log);
        Assert.Empty(m_Folder.FilesMatching("*"));
    }

    [Fact]
    public void AWriteThatFailsRemovesItsOwnTemporaryFileAndNoOneElses()
    {
        var store = Open();
        store.SetInt("coins", 5);
        Assert.True(store.Flush());

        // Two other writers are half-way through their own writes; then this one's rename fails
        // (something put a folder where the store file goes).
        using var other = LiveProcess();
        // One file has the plain temporary name and the other carries the id of a live process.
        // Both are created after the store was opened, so the clean-up done on opening has not
        // touched them.
        string[] theirs = [m_Folder.File("prefs.json.tmp"), m_Folder.File($"prefs.json.{other.Id}.1.tmp")];
        foreach (var path in theirs)
        {
            File.WriteAllText(path, "their half-written store");
        }

        File.Delete(store.FilePath);
        Directory.CreateDirectory(store.FilePath);
        File.WriteAllText(Path.Combine(store.FilePath, "inside"), "x");
        store.SetInt("coins", 6);
        // The content can be written to this store's own temporary file, but not renamed onto a
        // folder. That temporary file then has to go.
        Assert.False(store.Flush());

        Assert.All(theirs, path => Assert.Equal("their half-written store", File.ReadAllText(path)));
        // The list must match exactly, which shows both that the other files survived and that
        // this store's own was removed.
        Assert.Equal(theirs.Select(Path.GetFileName).Order(StringComparer.Ordinal), m_Folder.FilesMatching("*.tmp"));

        Directory.Delete(store.FilePath, recursive: true);
        // The failed change stayed pending, so the same Flush works once the folder is out of the
        // way.
        Assert.True(store.Flush());
        Assert.Equal(6, Open().GetInt("coins"));
    }

    [Fact]
    public void TwoStoresOnOneFolderEachWriteWholeFilesThroughTheirOwnTemporaryFiles()
    {
        var first = Open();
        var second = Open();
        // Even turns go to the first store and odd ones to the second. Each keeps its own values
        // in memory and writes the complete file, so the last to flush decides what a new reader
        // sees. The value differs every time, so no Flush is skipped as unchanged.
        for (var i = 0; i < 20; i++)
        {
            var writer = i % 2 == 0 ? first : second;
            writer.SetInt("turn", i);
            Assert.True(writer.Flush());
            Assert.Equal(i, Open().GetInt("turn"));
        }

        Assert.Empty(m_Folder.FilesMatching("*.tmp"));
        Assert.Empty(m_Log);
    }

    [Fact]
    public void OpeningRemovesTheTemporaryFilesOfWritersThatDiedAndKeepsThoseOfLiveOnes()
    {
        var dead = DeadProcessId();
        using var live = LiveProcess();
        // The plain name carries no process id, so no live owner can be told from it, and the
        // other belongs to a process that has ended. Both are removed on opening.
        string[] removed = ["prefs.json.tmp", $"prefs.json.{dead}.3.tmp"];
        // Kept, in order: a file of another live process, one of this test process, one whose
        // middle part is not a process id and a number, and one that belongs to a different file
        // name even though its process is dead.
        string[] kept =
        [
            $"prefs.json.{live.Id}.1.tmp",
            $"prefs.json.{Environment.ProcessId}.99.tmp",
            "prefs.json.backup.tmp",
            $"other.json.{dead}.1.tmp",
        ];
        foreach (var name in removed.Concat(kept))
        {
            File.WriteAllText(m_Folder.File(name), "{");
        }

        var store = Open();
        Assert.Equal(0, store.Count);
        Assert.Equal(kept.Order(StringComparer.Ordinal), m_Folder.FilesMatching("*.tmp"));
        Assert.Empty(m_Log);
    }

    private static LiveWriter LiveProcess() => new();

    /// <summary>A process that stays alive until disposed, standing in for another writer.</summary>
    private sealed class LiveWriter : IDisposable
    {
        /// <summary>
        /// Runs the Unix sleep command, so the id belongs to a real process other than the test's
        /// own. The 60 seconds limit how long it lingers if Dispose is never reached.
        /// </summary>
        private readonly System.Diagnostics.Process m_Process =
            System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;

        public int Id => m_Process.Id;

        public void Dispose()
        {
            // Kill only asks for the end of the process; waiting makes sure it has gone before the
            // handle is released.
            m_Process.Kill();
            m_Process.WaitForExit();
            m_Process.Dispose();
        }
    }

    private static int DeadProcessId()
    {
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!;
        // The command ends at once, and waiting for it guarantees that the id no longer belongs to
        // a running process when it is returned.
        process.WaitForExit();
        return process.Id;
    }

    [Fact]
    public void TheFileIsReadableJsonWithAVersion()
    {
        var store = Open();
        store.SetInt("HighScoreLevel", 12);
        store.SetFloat("Volume", 0.5f);
        store.SetString("DateInstalled", "2024-05-01 10:00:00");
        store.Flush();

        // Parsed with the plain JSON reader instead of the store, so the layout itself is fixed: a
        // change that the store could both write and read back would still fail here.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(store.FilePath));
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        Assert.Equal(12, root.GetProperty("ints").GetProperty("HighScoreLevel").GetInt32());
        Assert.Equal(0.5f, root.GetProperty("floats").GetProperty("Volume").GetSingle());
        Assert.Equal("2024-05-01 10:00:00", root.GetProperty("strings").GetProperty("DateInstalled").GetString());
        Assert.Equal(["prefs.json"], m_Folder.FilesMatching("*"));
    }
}
