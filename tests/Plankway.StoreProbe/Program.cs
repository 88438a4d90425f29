using System.Globalization;
using Plankway.Engine.Storage;

namespace Plankway.StoreProbe;

/// <summary>
/// A child process for the store's crash test. It opens the store in the folder given as its only
/// argument and, until it is killed, raises a counter and flushes, over and over. It prints "ready N" once
/// the store is open (N is the counter it found), then each counter value after its flush returned.
/// Beside the counter it keeps two values derived from it, so a reader can tell a whole store from a
/// mixed one. With a second argument N it stops by itself after N flushes (for watching its system calls).
/// </summary>
internal static class Program
{
    public const string CounterKey = "counter";
    public const string HalfKey = "half";
    public const string CheckKey = "check";

    private static int Main(string[] args)
    {
        var limit = int.MaxValue;
        if (args.Length is < 1 or > 2 || (args.Length == 2 && !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out limit)))
        {
            Console.Error.WriteLine("usage: Plankway.StoreProbe DIR [FLUSHES]");
            return 2;
        }

        var store = new KeyValueStore(args[0], message => Console.Error.WriteLine(message));
        var counter = store.GetInt(CounterKey, 0);
        Console.WriteLine("ready " + counter.ToString(CultureInfo.InvariantCulture));
        for (var done = 0; done < limit; done++)
        {
            counter++;
            store.SetInt(CounterKey, counter);
            store.SetFloat(HalfKey, counter * 0.5f);
            store.SetString(CheckKey, CheckText(counter));
            if (!store.Flush())
            {
                Console.Error.WriteLine("flush failed");
                return 3;
            }

            Console.WriteLine(counter.ToString(CultureInfo.InvariantCulture));
        }

        return 0;
    }

    /// <summary>A long text made from the counter, so every write is several kilobytes.</summary>
    public static string CheckText(int counter)
    {
        var unit = counter.ToString(CultureInfo.InvariantCulture) + ";";
        return string.Concat(Enumerable.Repeat(unit, 8192 / unit.Length));
    }
}
