using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Plankway.Engine.Core;

/// <summary>
/// Grows the .NET runtime's cast cache to its full size before the first frame.
/// <para>
/// The runtime keeps the answers to the type checks it had to work out (array covariance, variant interfaces,
/// <see cref="Type.IsAssignableFrom"/>, and the compiler's own questions while it compiles, on its background thread too)
/// in one table shared by every thread. The table starts small; whenever a new answer finds its slot run full, the
/// table is replaced by an empty one twice the size, up to 4,096 entries — an <c>int[]</c> of 49,200 B at 2,048 entries,
/// 98,352 B at 4,096 — and that array is allocated on whichever thread asked. Which check meets the full run first
/// depends on what the background compiler and the other threads asked meanwhile, and on where the types happen to lie
/// in memory, so now and then it was a check inside a steady frame: one frame of 49 KB in a run that otherwise allocates
/// nothing. Grown to its cap here, the table is never replaced again: at full size a new answer only takes the place of
/// an older one.
/// </para>
/// <para>
/// The runtime's table is looked at (where this runtime keeps it) only to know when to stop; on a runtime that keeps it
/// elsewhere the checks are simply asked a fixed number of times, which fills it just the same.
/// </para>
/// </summary>
internal static class CastCacheWarmUp
{
    /// <summary>Rounds of checks without a table to look at; one round already grows a fresh table to its cap.</summary>
    private const int BlindRounds = 3;

    /// <summary>A round that still replaced the table is followed by another, but never more than these.</summary>
    private const int MaxRounds = 8;

    // Named in full, so a trimmed build keeps the field where its runtime has it (an ahead-of-time runtime keeps its
    // cache elsewhere, and the checks then run blind).
    private static readonly FieldInfo? s_TableField = Type.GetType("System.Runtime.CompilerServices.CastHelpers, System.Private.CoreLib")?
        .GetField("s_table", BindingFlags.Static | BindingFlags.NonPublic);

    private static readonly object s_Lock = new();

    // The table seen full after the last fill: while the runtime still uses it there is nothing to do.
    private static object? s_FilledTable;
    private static bool s_FilledBlind;

    // Types every run has loaded anyway. Each ordered pair of two of them is one check the runtime answers the slow way
    // and remembers: 78 types make about 6,000 pairs, more than the table's 4,096 entries.
    private static readonly Type[] s_Types =
    [
        typeof(object), typeof(string), typeof(bool), typeof(char), typeof(byte), typeof(sbyte), typeof(short),
        typeof(ushort), typeof(int), typeof(uint), typeof(long), typeof(ulong), typeof(float), typeof(double),
        typeof(decimal), typeof(nint), typeof(nuint), typeof(DateTime), typeof(TimeSpan), typeof(Guid), typeof(ValueType),
        typeof(Enum), typeof(Array), typeof(Delegate), typeof(MulticastDelegate), typeof(Action), typeof(Action<int>),
        typeof(Func<int>), typeof(Func<bool>), typeof(EventArgs), typeof(Exception), typeof(ArgumentException),
        typeof(ArgumentNullException), typeof(InvalidOperationException), typeof(IOException), typeof(Attribute),
        typeof(Type), typeof(StringBuilder), typeof(Stream), typeof(MemoryStream), typeof(TextWriter),
        typeof(StringWriter), typeof(CultureInfo), typeof(WeakReference), typeof(IDisposable), typeof(IAsyncDisposable),
        typeof(ICloneable), typeof(IComparable), typeof(IConvertible), typeof(IFormattable), typeof(IEnumerable),
        typeof(IEnumerator), typeof(ICollection), typeof(IList), typeof(IDictionary), typeof(IComparable<int>),
        typeof(IEquatable<int>), typeof(IComparable<string>), typeof(IEquatable<string>), typeof(IEnumerable<int>),
        typeof(IEnumerable<object>), typeof(IEnumerable<string>), typeof(ICollection<int>), typeof(IList<int>),
        typeof(IReadOnlyList<int>), typeof(IReadOnlyCollection<object>), typeof(IList<object>), typeof(List<int>),
        typeof(List<object>), typeof(List<string>), typeof(Dictionary<string, int>), typeof(Dictionary<int, int>),
        typeof(HashSet<int>), typeof(int[]), typeof(object[]), typeof(string[]), typeof(byte[]), typeof(float[]),
    ];

    /// <summary>Fills the table unless the runtime still uses the one filled last time. Safe from any thread.</summary>
    public static void Fill()
    {
        lock (s_Lock)
        {
            var table = CurrentTable();
            if (table is null ? s_FilledBlind : ReferenceEquals(table, s_FilledTable))
            {
                return;
            }

            for (var round = 0; round < (table is null ? BlindRounds : MaxRounds); round++)
            {
                AskEveryPair();
                var now = CurrentTable();
                if (now is not null && ReferenceEquals(now, table))
                {
                    // A whole round of new answers went in without a bigger table: it is at its cap.
                    break;
                }

                table = now;
            }

            s_FilledTable = table;
            s_FilledBlind = table is null;
        }
    }

    /// <summary>Whether the runtime's table can be looked at on this runtime (tests use it to know what they can check).</summary>
    internal static bool CanSeeTable => s_TableField is not null;

    /// <summary>The runtime's table as it is now, or null where it cannot be looked at.</summary>
    internal static object? CurrentTable() => s_TableField?.GetValue(null);

    private static void AskEveryPair()
    {
        foreach (var target in s_Types)
        {
            foreach (var source in s_Types)
            {
                if (!ReferenceEquals(target, source))
                {
                    _ = target.IsAssignableFrom(source);
                }
            }
        }
    }
}
