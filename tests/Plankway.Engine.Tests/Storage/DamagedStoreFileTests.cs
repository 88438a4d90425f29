/*
 * Puts unreadable, odd or special things where the key-value store keeps its file and checks that
 * opening the store still succeeds. The pattern is to write to StorePath, construct a store on the
 * folder, and look at the values, the log and DamagedFileMovedTo. A damaged file must give an
 * empty store, one message and an untouched copy under another name, after which saving works
 * again. If the file cannot be moved aside, saving must fail so that nothing is written over it.
 * Other tests make sure that harmless variations are read without a message.
 */
using System.Text;
using Plankway.Engine.Storage;
using Plankway.Tests.Shared;

namespace Plankway.Engine.Tests.Storage;

public sealed class DamagedStoreFileTests : IDisposable
{
    private readonly TempFolder m_Folder = new();
    /// <summary>
    /// Collects what each store reports. Stores in one test may share it, so a count of one also
    /// shows that a later store had nothing to say.
    /// </summary>
    private readonly List<string> m_Log = new();

    public void Dispose() => m_Folder.Dispose();

    private string StorePath => m_Folder.File(KeyValueStore.FileName);

    /// <summary>File content, and a fragment the message must carry to say what is wrong.</summary>
    public static TheoryData<string, string> DamagedContents => new()
    {
        { "", "empty" },
        { "   \n\t", "empty" },
        { "\u0001\u0002garbage\u00ff", "not valid JSON" },
        { "null", "JSON object" },
        { "[1, 2, 3]", "JSON object" },
        { "\"just a string\"", "JSON object" },
        { "{\"version\": 1, \"ints\": {\"level\": 3}", "not valid JSON" },
        { "{\"version\": 1, \"ints\": {\"level\": 3}} {}", "not valid JSON" },
        { "{\"ints\": {\"level\": 3}}", "\"version\" is missing" },
        { "{\"version\": \"1\"}", "\"version\" is not a whole number" },
        { "{\"version\": 2, \"ints\": {}}", "format version 2" },
        { "{\"version\": 0}", "format version 0" },
        { "{\"version\": 1, \"ints\": {\"a\": 1, \"a\": 2}}", "\"a\" appears more than once" },
        { "{\"version\": 1, \"ints\": {\"a\": 1}, \"strings\": {\"a\": \"x\"}}", "\"a\" appears more than once" },
        { "{\"version\": 1, /* note */ \"ints\": {}}", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void ADamagedFileGivesDefaultsAMessageAndIsKeptAside(string content, string reason)
    {
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(StorePath, bytes);

        // The file is read, judged and moved within the constructor, so everything below can be
        // checked straight away.
        var store = new KeyValueStore(m_Folder.Path, m_Log.Add);

        Assert.Equal(0, store.Count);
        // Several contents do hold a level of 3; getting -1 back proves that no part of a damaged
        // file is used.
        Assert.Equal(-1, store.GetInt("level", -1));
        var message = Assert.Single(m_Log);
        Assert.Contains(StorePath, message, StringComparison.Ordinal);
        Assert.Contains(reason, message, StringComparison.Ordinal);

        // The aside name is the store's name with a suffix that varies, hence the pattern. The
        // search yields bare names, which File turns into full paths.
        var aside = Assert.Single(m_Folder.FilesMatching("prefs.json.damaged-*"));
        Assert.Equal(m_Folder.File(aside), store.DamagedFileMovedTo);
        Assert.Contains(aside, message, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(m_Folder.File(aside)));
        // The file is moved, not copied, which leaves the place free for the next save.
        Assert.False(File.Exists(StorePath));

        // The game goes on and saves normally; the damaged copy stays where it was put.
        store.SetInt("level", 2);
        Assert.True(store.Flush());
        // A second store reads the value from disk, not from the first one's memory, and logs to
        // the same list. The single message below shows that the new file was read without
        // complaint.
        Assert.Equal(2, new KeyValueStore(m_Folder.Path, m_Log.Add).GetInt("level"));
        Assert.Single(m_Log);
        Assert.Equal(bytes, File.ReadAllBytes(m_Folder.File(aside)));
    }

    [Fact]
    public void EveryTruncationOfAGoodFileIsCaught()
    {
        var store = new KeyValueStore(m_Folder.Path);
        store.SetInt("HighScoreLevel", 42);
        store.SetFloat("Volume", 0.75f);
        store.SetString("DateInstalled", "2024-05-01 10:00:00");
        // Nothing needs to be on disk before the flush, so the bytes must be read after it.
        store.Flush();
        var good = File.ReadAllBytes(StorePath);

        // Runs from an empty file up to one byte short of the whole. Even the last cut must be
        // caught, so the saved file has to end in a byte the JSON needs; a newline at the end
        // would make that cut readable and fail this test.
        for (var length = 0; length < good.Length; length++)
        {
            File.WriteAllBytes(StorePath, good.AsSpan(0, length).ToArray());
            // Emptied each round, so that the single message asserted below belongs to this
            // length.
            m_Log.Clear();

            var reopened = new KeyValueStore(m_Folder.Path, m_Log.Add);

            Assert.True(reopened.Count == 0, $"a file cut to {length} of {good.Length} bytes was read as a store");
            Assert.Single(m_Log);
            Assert.NotNull(reopened.DamagedFileMovedTo);
            // Removes this round's copy, so that copies do not pile up, one for each byte of the
            // file.
            File.Delete(reopened.DamagedFileMovedTo!);
        }
    }

    [Fact]
    public void TwoDamagedFilesInARowAreBothKept()
    {
        File.WriteAllText(StorePath, "first");
        _ = new KeyValueStore(m_Folder.Path, m_Log.Add);
        File.WriteAllText(StorePath, "second");
        // The second opening follows the first at once, so the aside names must differ even for
        // files damaged in quick succession. Otherwise the first copy would be lost or the second
        // move would fail.
        _ = new KeyValueStore(m_Folder.Path, m_Log.Add);

        var aside = m_Folder.FilesMatching("prefs.json.damaged-*");
        Assert.Equal(2, aside.Length);
        // The order of the names says nothing about which file came first, so the contents are
        // sorted before they are compared.
        Assert.Equal(
            ["first", "second"],
            aside.Select(f => File.ReadAllText(m_Folder.File(f))).Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(2, m_Log.Count);
    }

    public static TheoryData<string> SoundContents => new()
    {
        // A byte-order mark, unknown sections and absent sections are all fine.
        "\uFEFF{\"version\": 1, \"ints\": {\"level\": 3}}",
        "{\"ints\": {\"level\": 3}, \"version\": 1}",
        "\n  {\"version\": 1, \"ints\": {\"level\": 3}, \"floats\": {}, \"strings\": {}}  \n",
    };

    [Theory]
    [MemberData(nameof(SoundContents))]
    public void SoundVariationsAreReadWithoutComplaint(string content)
    {
        // This encoder adds no byte-order mark, so the only one present is the mark written out in
        // the first case.
        File.WriteAllText(StorePath, content, new UTF8Encoding(false));
        var store = new KeyValueStore(m_Folder.Path, m_Log.Add);
        Assert.Equal(3, store.GetInt("level"));
        Assert.Empty(m_Log);
        Assert.Null(store.DamagedFileMovedTo);
    }

    [Fact]
    public void FloatsSpelledAsIntegersOrSpecialNamesAreRead()
    {
        // Covers a number with no decimal point, one with an exponent, and quoted names for the
        // values that JSON numbers cannot express.
        File.WriteAllText(StorePath, "{\"version\": 1, \"floats\": {\"a\": 2, \"b\": \"NaN\", \"c\": \"-Infinity\", \"d\": 1e-3}}");
        var store = new KeyValueStore(m_Folder.Path, m_Log.Add);
        Assert.Equal(2f, store.GetFloat("a"));
        Assert.True(float.IsNaN(store.GetFloat("b")));
        Assert.Equal(float.NegativeInfinity, store.GetFloat("c"));
        Assert.Equal(0.001f, store.GetFloat("d"));
        Assert.Empty(m_Log);
    }

    [Fact]
    public void AFolderInThePlaceOfTheFileDoesNotStopTheGameAndIsKeptAsideWithWhatItHolds()
    {
        // A folder at this path can be neither read as a file nor replaced by one, so it has to be
        // moved before a save can work.
        Directory.CreateDirectory(StorePath);
        File.WriteAllText(Path.Combine(StorePath, "note.txt"), "mine");
        var store = new KeyValueStore(m_Folder.Path, m_Log.Add);
        Assert.Equal(0, store.Count);
        Assert.Contains("is a folder", Assert.Single(m_Log), StringComparison.Ordinal);

        store.SetInt("level", 1);
        Assert.True(store.Flush());
        // The folder was moved whole: its note is found under the new path with its text
        // unchanged.
        Assert.Equal("mine", File.ReadAllText(Path.Combine(store.DamagedFileMovedTo!, "note.txt")));

        // The write leaves no half-made temporary file behind.
        Assert.Empty(m_Folder.FilesMatching("*.tmp"));
    }

    /// <summary>
    /// The kind of thing to put in the store's place, and the words the message must use for it.
    /// Links are judged by what they lead to, so a link to a device is reported as a device.
    /// </summary>
    public static TheoryData<string, string> SpecialStoreFiles => new()
    {
        { "fifo", "is a named pipe, not a regular file" },
        { "folder", "is a folder, not a regular file" },
        { "link-to-zero", "is a device, not a regular file" },
        { "link-to-urandom", "is a device, not a regular file" },
    };

    [Theory]
    [MemberData(nameof(SpecialStoreFiles))]
    public void ASpecialFileInTheStoresPlaceIsMovedAsideWithoutBlockingOrFillingMemory(string kind, string reason)
    {
        SpecialFiles.Make(StorePath, kind);

        // A plain read would wait on a pipe that has no writer and would never reach the end of
        // either device. The kind has to be found out before any reading starts.
        var store = SpecialFiles.Within(() => new KeyValueStore(m_Folder.Path, m_Log.Add));

        Assert.Equal(0, store.Count);
        var message = Assert.Single(m_Log);
        Assert.Contains(StorePath, message, StringComparison.Ordinal);
        Assert.Contains(reason, message, StringComparison.Ordinal);
        Assert.NotNull(store.DamagedFileMovedTo);

        // The game saves into a plain file of its own; what stood there is kept aside as it was.
        store.SetInt("HighScoreLevel", 2);
        Assert.True(store.Flush());
        // The save must put a regular file of its own here, not write into the pipe, folder or
        // device that stood in its place.
        Assert.True(RegularFiles.Is(StorePath));
        Assert.Equal(2, new KeyValueStore(m_Folder.Path).GetInt("HighScoreLevel"));
    }

    [Fact]
    public void InvalidUtf8InAStringValueIsADamagedFileNotAHalfLoadedOne()
    {
        // An int the reader meets first, then a string holding a lone continuation byte and a truncated sequence.
        byte[] bytes = [.. "{\"version\": 1, \"ints\": {\"level\": 3}, \"strings\": {\"name\": \"ab"u8, 0x80, 0xE2, 0x82, .. "\"}}"u8];
        File.WriteAllBytes(StorePath, bytes);

        var store = new KeyValueStore(m_Folder.Path, m_Log.Add);

        Assert.Equal(0, store.Count);
        // The level of 3 comes before the bad string and is valid by itself. Getting the default
        // shows that loading is all or nothing.
        Assert.Equal(-1, store.GetInt("level", -1));
        var message = Assert.Single(m_Log);
        Assert.Contains(StorePath, message, StringComparison.Ordinal);
        Assert.NotNull(store.DamagedFileMovedTo);
        Assert.Equal(bytes, File.ReadAllBytes(store.DamagedFileMovedTo!));
    }

    [Fact]
    public void AFileHeldOpenByAnotherProgramIsMovedAsideAndNeverOverwritten()
    {
        var earlier = new KeyValueStore(m_Folder.Path);
        earlier.SetInt("HighScoreLevel", 42);
        earlier.Flush();
        var saved = File.ReadAllBytes(StorePath);

        KeyValueStore store;
        // The store has to be opened while this exclusive handle is still held; once it is closed
        // the file could be read normally and the test would prove nothing.
        using (new FileStream(StorePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            store = new KeyValueStore(m_Folder.Path, m_Log.Add);
        }

        Assert.Equal(0, store.Count);
        var message = Assert.Single(m_Log);
        Assert.Contains(StorePath, message, StringComparison.Ordinal);
        Assert.Contains("could not be read", message, StringComparison.Ordinal);
        Assert.NotNull(store.DamagedFileMovedTo);
        Assert.Contains(store.DamagedFileMovedTo!, message, StringComparison.Ordinal);

        // The game saves from defaults into a new file; the player's old progress is still there, untouched.
        store.SetInt("HighScoreLevel", 1);
        Assert.True(store.Flush());
        // Compared with the bytes taken before the lock, after a new save has been made, so
        // neither the move nor the save changed the old progress.
        Assert.Equal(saved, File.ReadAllBytes(store.DamagedFileMovedTo!));
    }

    [Fact]
    public void WhenTheFileCannotBeMovedAsideItIsLeftAsItIsAndNothingIsWrittenOverIt()
    {
        // A data folder whose path is so long that the store file fits under the system's path limit but
        // its aside name does not: the move fails whoever runs the test (permissions do not stop root).
        var folder = LongFolder(m_Folder.Path, 4095 - (KeyValueStore.FileName.Length + 1) - 10);
        var storePath = Path.Combine(folder, KeyValueStore.FileName);
        var damaged = "{\"version\": 1, \"ints\": {\"HighScoreLevel\": 42}"u8.ToArray();
        File.WriteAllBytes(storePath, damaged);

        var store = new KeyValueStore(folder, m_Log.Add);

        Assert.Equal(0, store.Count);
        Assert.Null(store.DamagedFileMovedTo);
        var message = Assert.Single(m_Log);
        Assert.Contains(storePath, message, StringComparison.Ordinal);
        Assert.Contains("could not be moved aside", message, StringComparison.Ordinal);

        store.SetInt("HighScoreLevel", 1);
        // The damaged file still stands in the place, so the save is refused and reported by the
        // return value.
        Assert.False(store.Flush());
        // Clearing the store must not open a way round this: an empty store is not written over
        // the old file either.
        store.DeleteAll();
        Assert.False(store.Flush());

        Assert.Equal(damaged, File.ReadAllBytes(storePath));
        // The pattern would also match an aside copy or a temporary file named after the store, so
        // the refused saves left neither.
        Assert.Equal([KeyValueStore.FileName], Directory.GetFiles(folder, "*prefs*").Select(Path.GetFileName));
        // The refused saves add no message of their own; the one from opening stands for all.
        Assert.Single(m_Log);
        Assert.Equal(1, store.GetInt("HighScoreLevel", 1));
    }

    /// <summary>Nests folders under <paramref name="root"/> until the full path is <paramref name="length"/> characters.</summary>
    private static string LongFolder(string root, int length)
    {
        var path = root;
        while (path.Length < length)
        {
            // One character is set aside for the separator that Path.Combine adds.
            var left = length - path.Length - 1;
            // Never leave a last piece too short to be a name of its own.
            var piece = left > 220 ? Math.Min(200, left - 20) : left;
            path = Path.Combine(path, new string('d', piece));
        }

        Directory.CreateDirectory(path);
        return path;
    }
}
