/*
 * Covers the split between Flush, which hands a snapshot to the writer thread, and FlushNow, which
 * waits for the disk and returns whether the write succeeded. Dispose, pause and quit must also
 * finish the pending write before they return. The tests open a second KeyValueStore on the same
 * folder to see what is really on disk, and m_Log collects the failures that the store reports.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Storage;

namespace Plankway.Engine.Tests.Storage;

/// <summary>The store's background writer: the frame only hands a snapshot over; pause, quit and shutdown wait for the disk.</summary>
public sealed class StoreWriterTests : IDisposable
{
    private readonly TempFolder m_Folder = new();
    private readonly List<string> m_Log = new();

    public void Dispose() => m_Folder.Dispose();

    private KeyValueStore OpenBackground(string? folder = null) => new(folder ?? m_Folder.Path, m_Log.Add, backgroundWrites: true);

    [Fact]
    public void ManyQuickFlushesEndWithTheNewestWholeSnapshotOnDisk()
    {
        using var store = OpenBackground();
        for (var i = 1; i <= 500; i++)
        {
            store.SetInt("counter", i);
            store.SetString("check", new string('x', i));
            // True and a clean store mean that the snapshot was handed over, not that it is on
            // disk yet.
            Assert.True(store.Flush());
            Assert.False(store.IsDirty);
        }

        Assert.True(store.FlushNow());
        var reread = new KeyValueStore(m_Folder.Path);
        Assert.Equal(500, reread.GetInt("counter"));
        // The text is as long as the counter, so 500 in both shows that the two values come from
        // the same snapshot.
        Assert.Equal(500, reread.GetString("check").Length);
        Assert.Empty(m_Folder.FilesMatching("*.tmp"));
        Assert.Empty(m_Log);
    }

    [Fact]
    public void DisposingRightAfterAHandOverStillWritesIt()
    {
        var store = OpenBackground();
        store.SetInt("coins", 7);
        store.Flush();
        store.Dispose();
        Assert.Equal(7, new KeyValueStore(m_Folder.Path).GetInt("coins"));

        // Once disposed, flushes write at once.
        store.SetInt("coins", 8);
        Assert.True(store.Flush());
        Assert.Equal(8, new KeyValueStore(m_Folder.Path).GetInt("coins"));
    }

    [Fact]
    public void AFailedBackgroundWriteIsReportedOnceKeptAndWrittenLater()
    {
        // A plain file where the data folder should be makes every write fail.
        var blocked = m_Folder.File("blocked");
        File.WriteAllText(blocked, "not a folder");
        using var store = OpenBackground(blocked);
        store.SetInt("coins", 40);

        Assert.True(store.Flush()); // handed over; the failure comes back later
        Assert.False(store.FlushNow());
        // The failed write makes the store dirty again, which lets a later flush retry it with the
        // value still in memory.
        Assert.True(store.IsDirty);
        Assert.Equal(40, store.GetInt("coins"));
        // A repeated failure adds no second message, so the log still holds one entry.
        Assert.False(store.FlushNow());
        var message = Assert.Single(m_Log);
        Assert.Contains(store.FilePath, message, StringComparison.Ordinal);

        File.Delete(blocked);
        // With the blocking file gone, the write creates the data folder itself.
        Assert.True(store.FlushNow());
        Assert.False(store.IsDirty);
        Assert.Equal(40, new KeyValueStore(blocked).GetInt("coins"));

        // After a success, a new failure is reported again.
        Directory.Delete(blocked, recursive: true);
        File.WriteAllText(blocked, "not a folder");
        store.SetInt("coins", 41);
        Assert.False(store.FlushNow());
        Assert.Equal(2, m_Log.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PauseAndQuitPutTheStoreOnDiskBeforeTheyReturn(bool pause)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { DataDirectory = m_Folder.Path });
        Prefs.SetInt("coins", 12);
        if (pause)
        {
            host.Runtime.Pause(true);
        }
        else
        {
            host.Runtime.Quit();
        }

        // The host is disposed only when the method ends, so the value must have been written by
        // Pause or Quit and not by disposal.
        Assert.Equal(12, new KeyValueStore(m_Folder.Path).GetInt("coins"));
    }
}
