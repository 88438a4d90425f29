using System.Text;
using Plankway.Engine.Storage;

namespace Plankway.Engine.Tests.Storage;

public sealed class DamagedStoreFileTests : IDisposable
{
    private readonly TempFolder m_Folder = new();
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
        byte[] bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(StorePath, bytes);

        var store = new KeyValueStore(m_Folder.Path, m_Log.Add);

        Assert.Equal(0, store.Count);
        Assert.Equal(-1, store.GetInt("level", -1));
        string message = Assert.Single(m_Log);
        Assert.Contains(StorePath, message, StringComparison.Ordinal);
        Assert.Contains(reason, message, StringComparison.Ordinal);

        string aside = Assert.Single(m_Folder.FilesMatching("prefs.json.damaged-*"));
        Assert.Equal(m_Folder.File(aside), store.DamagedFileMovedTo);
        Assert.Contains(aside, message, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(m_Folder.File(aside)));
        Assert.False(File.Exists(StorePath));

        // The game goes on and saves normally; the damaged copy stays where it was put.
        store.SetInt("level", 2);
        Assert.True(store.Flush());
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
        store.Flush();
        byte[] good = File.ReadAllBytes(StorePath);

        for (int length = 0; length < good.Length; length++)
        {
            File.WriteAllBytes(StorePath, good.AsSpan(0, length).ToArray());
            m_Log.Clear();

            var reopened = new KeyValueStore(m_Folder.Path, m_Log.Add);

            Assert.True(reopened.Count == 0, $"a file cut to {length} of {good.Length} bytes was read as a store");
            Assert.Single(m_Log);
            Assert.NotNull(reopened.DamagedFileMovedTo);
            File.Delete(reopened.DamagedFileMovedTo!);
        }
    }

    [Fact]
    public void TwoDamagedFilesInARowAreBothKept()
    {
        File.WriteAllText(StorePath, "first");
        _ = new KeyValueStore(m_Folder.Path, m_Log.Add);
        File.WriteAllText(StorePath, "second");
        _ = new KeyValueStore(m_Folder.Path, m_Log.Add);

        string[] aside = m_Folder.FilesMatching("prefs.json.damaged-*");
        Assert.Equal(2, aside.Length);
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
        File.WriteAllText(StorePath, content, new UTF8Encoding(false));
        var store = new KeyValueStore(m_Folder.Path, m_Log.Add);
        Assert.Equal(3, store.GetInt("level"));
        Assert.Empty(m_Log);
        Assert.Null(store.DamagedFileMovedTo);
    }

    [Fact]
    public void FloatsSpelledAsIntegersOrSpecialNamesAreRead()
    {
        File.WriteAllText(StorePath, "{\"version\": 1, \"floats\": {\"a\": 2, \"b\": \"NaN\", \"c\": \"-Infinity\", \"d\": 1e-3}}");
        var store = new KeyValueStore(m_Folder.Path, m_Log.Add);
        Assert.Equal(2f, store.GetFloat("a"));
        Assert.True(float.IsNaN(store.GetFloat("b")));
        Assert.Equal(float.NegativeInfinity, store.GetFloat("c"));
        Assert.Equal(0.001f, store.GetFloat("d"));
        Assert.Empty(m_Log);
    }

    [Fact]
    public void AFolderInThePlaceOfTheFileDoesNotStopTheGame()
    {
        Directory.CreateDirectory(StorePath);
        var store = new KeyValueStore(m_Folder.Path, m_Log.Add);
        Assert.Equal(0, store.Count);

        store.SetInt("level", 1);
        Assert.False(store.Flush());
        Assert.Single(m_Log);
        Assert.Equal(1, store.GetInt("level"));
    }
}
