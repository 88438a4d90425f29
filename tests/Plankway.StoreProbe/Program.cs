using System.Globalization;
using Plankway.Engine.Storage;

namespace Plankway.StoreProbe;

/// <summary>
/// A child process for the store's crash test. It opens the store in the folder given as its only
/// argument, with the game's background writer, and until it is killed raises a counter and flushes, over and
/// over: most flushes only hand the snapshot to the writer thread (which may merge it with the next), every
/// <see cref="DurableEvery"/>th waits until it is on disk. It prints "ready N" once the store is open (N is the
/// counter it found), then each counter value whose waiting flush returned.
/// Beside the counter it keeps two values derived from it, so a reader can tell a whole store from a
/// mixed one. With a second argument N it stops by itself after N flushes (for watching its system calls).
/// </summary>
internal static class Program
{
    public const string CounterKey = "counter";
    public const string HalfKey = "half";
    public const string CheckKey = "check";

    /// <summary>Every this many values the probe waits for the disk; the ones between are only handed over.</summary>
    public const int DurableEvery = 4;

    private static int Main(string[] args)
    {
        var limit = int.MaxValue;
        if (args.Length is < 1 or > 2 || (args.Length == 2 && !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out limit)))
        {
            Console.Error.WriteLine("usage: Plankway.StoreProbe DIR [FLUSHES]");
            return 2;
        }

        var store = new KeyValueStore(args[0], message => Console.Error.WriteLine(message), backgroundWrites: true);
        var counter = store.GetInt(CounterKey, 0);
        Console.WriteLine("ready " + counter.ToString(CultureInfo.InvariantCulture));
        for (var done = 0; done < limit; done++)
        {
            counter++;
            store.SetInt(CounterKey, counter);
            store.SetFloat(HalfKey, counter * 0.5f);
            store.SetString(CheckKey, CheckText(counter));
            if (counter % DurableEvery != 0)
            {
                store.Flush();
                continue;
            }

            if (!store.FlushNow())
            {
                Console.Error.WriteLine("flush failed");
                return 3;
            }

            Console.WriteLine(counter.ToString(CultureInfo.InvariantCulture));
        }

        // Stopping by itself, it waits for its last values to reach the disk.
        return store.FlushNow() ? 0 : 3;
    }

    /// <summary>A long text made from the counter, so every write is several kilobytes.</summary>
    public static string CheckText(int counter)
    {
        var unit = counter.ToString(CultureInfo.InvariantCulture) + ";";
        return string.Concat(Enumerable.Repeat(unit, 8192 / unit.Length));
    }
}
