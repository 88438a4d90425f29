using System.Globalization;
using Plankway.Engine.Storage;

namespace Plankway.StoreProbe;

/// <summary>
/// A child process for the store's crash test. It opens the store in the folder given as its only
/// argument and, until it is killed, raises a counter and flushes, over and over. It prints "ready N" once
/// the store is open (N is the counter it found), then each counter value after its flush returned.
/// Beside the counter it keeps two values derived from it, so a reader can tell a whole store from a
/// mixed one.
/// </summary>
internal static class Program
{
    public const string CounterKey = "counter";
    public const string HalfKey = "half";
    public const string CheckKey = "check";

    private static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Plankway.StoreProbe DIR");
            return 2;
        }

        var store = new KeyValueStore(args[0], message => Console.Error.WriteLine(message));
        var counter = store.GetInt(CounterKey, 0);
        Console.WriteLine("ready " + counter.ToString(CultureInfo.InvariantCulture));
        while (true)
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
    }

    /// <summary>A long text made from the counter, so every write is several kilobytes.</summary>
    public static string CheckText(int counter)
    {
        var unit = counter.ToString(CultureInfo.InvariantCulture) + ";";
        return string.Concat(Enumerable.Repeat(unit, 8192 / unit.Length));
    }
}
