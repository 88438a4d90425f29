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

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the writer goes to sleep after every write, so every hand-over has to wake it
    public void ManyQuickFlushesEndWithTheNewestWholeSnapshotOnDisk(bool writerSleepsAtOnce)
    {
        using var store = OpenBackground();
        if (writerSleepsAtOnce)
        {
            store.WriterQuietBeforeSleeping = TimeSpan.Zero;
        }

        for (var i = 1; i <= 500; i++)
        {
            store.SetInt("counter", i);
            store.SetString("check", new string('x', i));
            Assert.True(store.Flush());
            Assert.False(store.IsDirty);
        }

        Assert.True(store.FlushNow());
        var reread = new KeyValueStore(m_Folder.Path);
        Assert.Equal(500, reread.GetInt("counter"));
        Assert.Equal(500, reread.GetString("check").Length);
        Assert.Empty(m_Folder.FilesMatching("*.tmp"));
        Assert.Empty(m_Log);
    }

    [Fact]
    public void AWriterThatWentToSleepIsWokenByTheNextFlushAlone()
    {
        using var store = OpenBackground();
        store.WriterQuietBeforeSleeping = TimeSpan.FromMilliseconds(20);
        store.SetInt("coins", 1);
        Assert.True(store.FlushNow());

        // Long past the quiet spell: the writer sleeps until a hand-over wakes it; no FlushNow, only the frame's flush.
        Thread.Sleep(200);
        store.SetInt("coins", 2);
        Assert.True(store.Flush());
        var file = m_Folder.File(KeyValueStore.FileName);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (new KeyValueStore(m_Folder.Path).GetInt("coins") != 2 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }

        Assert.Equal(2, new KeyValueStore(m_Folder.Path).GetInt("coins"));
        Assert.True(File.Exists(file));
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

    [Fact]
    public void TheFrameFlushAloneRetriesAFailedBackgroundWriteUntilItLands()
    {
        // Only the per-frame flush runs here, as in play between pauses: a crash after the folder comes back
        // must not lose coins that were handed over while it was gone.
        var blocked = m_Folder.File("blocked");
        File.WriteAllText(blocked, "not a folder");
        using var store = OpenBackground(blocked);
        store.SetInt("coins", 40);
        Assert.True(store.Flush());

        // With nothing set since, a flush hands the snapshot over again only because the write failed.
        Assert.True(FlushUntil(store, handedOver => handedOver), "the failed write was never handed over again");
        Assert.Contains(store.FilePath, Assert.Single(m_Log), StringComparison.Ordinal);

        File.Delete(blocked);
        Assert.True(FlushUntil(store, _ => File.Exists(store.FilePath)), "the write never landed once the folder could be made");
        Assert.Equal(40, new KeyValueStore(blocked).GetInt("coins"));
        Assert.Single(m_Log);

        // Once on disk, frames hand nothing more over.
        Assert.False(FlushUntil(store, handedOver => handedOver, TimeSpan.FromMilliseconds(200)));
    }

    /// <summary>
    /// Flushes once a millisecond, as frames would, until <paramref name="done"/> (told whether that flush handed a
    /// snapshot over) holds or the time is up.
    /// </summary>
    private static bool FlushUntil(KeyValueStore store, Func<bool, bool> done, TimeSpan? limit = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < (limit ?? TimeSpan.FromSeconds(20)))
        {
            if (done(store.Flush()))
            {
                return true;
            }

            Thread.Sleep(1);
        }

        return false;
    }

    // The same store written at once: the text the writer thread must produce.
    private string WrittenAtOnce(Action<KeyValueStore> fill)
    {
        using var folder = new TempFolder();
        var store = new KeyValueStore(folder.Path);
        fill(store);
        Assert.True(store.Flush());
        return File.ReadAllText(folder.File(KeyValueStore.FileName));
    }

    private static void Mixed(KeyValueStore store)
    {
        // Set out of key order, every kind, values the file spells specially.
        store.SetString("zebra", "stripes \"quoted\" é");
        store.SetInt("Coins", 40);
        store.SetFloat("volume", 0.5f);
        store.SetInt("alpha", -3);
        store.SetFloat("nan", float.NaN);
        store.SetString("Alpha", "capital first");
        store.SetInt("level_10", 10);
        store.SetInt("level_9", 9);
    }

    [Fact]
    public void TheWriterWritesTheStoreAsItStoodAtTheHandOverInTheTextOfAWriteAtOnce()
    {
        using var entered = new ManualResetEventSlim(false);
        using var gate = new ManualResetEventSlim(false);
        var store = OpenBackground();
        try
        {
            // The writer stops at its check right before the write, so the frame changes the store in between.
            store.WriteGuard = () =>
            {
                entered.Set();
                gate.Wait(TimeSpan.FromSeconds(10));
                return null;
            };
            Mixed(store);
            Assert.True(store.Flush());
            Assert.True(entered.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
            store.SetInt("Coins", 999);
            store.DeleteKey("zebra");
            store.SetInt("later", 1);
            gate.Set();

            var file = m_Folder.File(KeyValueStore.FileName);
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists(file) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(1);
            }

            Assert.Equal(WrittenAtOnce(Mixed), File.ReadAllText(file));

            // The next hand-over holds fewer keys than the buffers once did: nothing deleted comes back.
            store.WriteGuard = null;
            foreach (var key in new[] { "alpha", "Alpha", "nan", "level_9" })
            {
                store.DeleteKey(key);
                Assert.True(store.FlushNow());
            }

            Assert.Equal(
                WrittenAtOnce(s =>
                {
                    Mixed(s);
                    s.SetInt("Coins", 999);
                    s.SetInt("later", 1);
                    foreach (var key in new[] { "zebra", "alpha", "Alpha", "nan", "level_9" })
                    {
                        s.DeleteKey(key);
                    }
                }),
                File.ReadAllText(file));
        }
        finally
        {
            gate.Set();
            store.Dispose();
        }

        Assert.Empty(m_Log);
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
