/*
 * Checks that StoreSnapshot.Capture takes keys, values and kinds from either store type, that
 * ApplyTo writes them into another store, and that FromEntries refuses invalid lists.
 */
using Plankway.Engine.Storage;

namespace Plankway.Engine.Tests.Storage;

public sealed class StoreSnapshotTests
{
    public static TheoryData<string> Kinds => new() { "file", "memory" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ASnapshotCopiesEveryKeyWithItsKindIntoAnotherStore(string kind)
    {
        using var folder = new TempFolder();
        IKeyValueStore store = kind == "file" ? new KeyValueStore(folder.Path) : new MemoryKeyValueStore();
        store.SetInt("Level", 12);
        // Negative zero equals zero in a comparison, so the sign is tested separately below; the
        // fallback of 1 there is positive and makes a missing key fail.
        store.SetFloat("Volume", -0f);
        store.SetString("Name", "é \"x\"");
        store.SetInt("Zero", 0);

        var snapshot = StoreSnapshot.Capture(store);
        // The keys were set in the order Level, Volume, Name, Zero, so this expects entries sorted
        // by key.
        Assert.Equal(new[] { "Level", "Name", "Volume", "Zero" }, snapshot.Entries.Select(e => e.Key));

        var copy = new MemoryKeyValueStore();
        // Puts an int under a key that the snapshot holds as a string, so applying it must replace
        // the kind as well as the value.
        copy.SetInt("Name", 5);
        snapshot.ApplyTo(copy);
        Assert.Equal(12, copy.GetInt("Level"));
        Assert.Equal(StoredValueKind.Float, copy.GetKind("Volume"));
        Assert.True(float.IsNegative(copy.GetFloat("Volume", 1f)));
        Assert.Equal("é \"x\"", copy.GetString("Name"));
        Assert.Equal(StoredValueKind.Int, copy.GetKind("Zero"));
    }

    [Fact]
    public void EntriesFromAFileMustHaveUniqueKeysAndAKind()
    {
        var twice = new[] { new StoreSnapshot.Entry("A", StoredValueKind.Int, 1, 0f, null), new StoreSnapshot.Entry("A", StoredValueKind.Int, 2, 0f, null) };
        Assert.Throws<ArgumentException>(() => StoreSnapshot.FromEntries(twice));
        Assert.Throws<ArgumentException>(() => StoreSnapshot.FromEntries([new StoreSnapshot.Entry("B", StoredValueKind.None, 0, 0f, null)]));
    }
}
