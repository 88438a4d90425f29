using System.Diagnostics.CodeAnalysis;

namespace Plankway.Engine.Core;

/// <summary>
/// The wall-clock time the code reads for its dates (install date, ad stamps, file and log stamps). Tests and
/// tools may point it at a clock of their own.
/// </summary>
public static class WallClock
{
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The one place that reads the system clock.")]
    private static readonly Func<DateTime> s_System = () => DateTime.Now;

    // Set for the flow of control that sets it (and what it starts): a test's clock holds for every run the test makes,
    // and a test beside it on another thread keeps the system's.
    private static readonly AsyncLocal<Func<DateTime>?> s_Source = new();

    /// <summary>The current local date-time.</summary>
    public static DateTime Now => (s_Source.Value ?? s_System)();

    /// <summary>The current date-time in UTC, from the same source.</summary>
    public static DateTime UtcNow => (s_Source.Value ?? s_System)().ToUniversalTime();

    /// <summary>Reads time from <paramref name="i_Source"/> from now on.</summary>
    public static void Use(Func<DateTime> i_Source)
    {
        ArgumentNullException.ThrowIfNull(i_Source);
        s_Source.Value = i_Source;
    }

    /// <summary>Goes back to the system clock.</summary>
    public static void UseSystemClock() => s_Source.Value = null;
}
