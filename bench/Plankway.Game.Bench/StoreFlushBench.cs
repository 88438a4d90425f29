/*
 * Compares what a store flush allocates on the calling thread when the store writes by itself and
 * when it is built with background writes. BytesPerFlush runs Measure once for each kind, in
 * separate subfolders of a fresh temporary folder, which it deletes after both stores are
 * disposed.
 */
using Plankway.Engine.Storage;

namespace Plankway.Game.Bench;

/// <summary>Bytes the main thread allocates per store flush, with and without the background writer.</summary>
public static class StoreFlushBench
{
    public static (double Sync, double Background) BytesPerFlush(int flushes = 200)
    {
        var dir = Path.Combine(Path.GetTempPath(), "plankway-bench", Guid.NewGuid().ToString("N"));
        try
        {
            return (Measure(new KeyValueStore(Path.Combine(dir, "a")), flushes), Measure(new KeyValueStore(Path.Combine(dir, "b"), backgroundWrites: true), flushes));
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static double Measure(KeyValueStore store, int flushes)
    {
        using (store)
        {
            // Fifty unmeasured rounds come first, so one-time costs such as JIT compilation and
            // first-use buffers stay out of the average.
            for (var i = 0; i < 50; i++)
            {
                store.SetInt("CoinCounter", i);
                store.SetFloat("f", i);
                store.SetString("s", "text");
                store.Flush();
            }

            store.FlushNow();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < flushes; i++)
            {
                // Values from 1000 up never repeat the warm-up's 0 to 49, so each measured flush
                // follows a changed value.
                store.SetInt("CoinCounter", 1000 + i);
                store.Flush();
            }

            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            return (double)bytes / flushes;
        }
    }
}
