using System.Diagnostics;
using System.Globalization;

namespace Plankway.Raylib;

/// <summary>
/// Where a launch's time goes, for the start-up benchmark: once turned on, every step of the way to the first frames
/// on screen prints one line with the milliseconds since the launch. Off (and free) unless the program turns it on.
/// </summary>
public static class StartupSteps
{
    /// <summary>What every step line starts with.</summary>
    public const string Prefix = "start-up step: ";

    private static TextWriter? s_Output;
    private static long s_Launch;
    private static int s_FramesLeft;

    /// <summary>Whether steps are being printed.</summary>
    public static bool IsOn => s_Output is not null;

    /// <summary>Prints the steps to <paramref name="output"/>, timed from the stopwatch reading <paramref name="launch"/>, for the first <paramref name="frames"/> frames.</summary>
    public static void TurnOn(TextWriter output, long launch, int frames = 6)
    {
        s_Output = output;
        s_Launch = launch;
        s_FramesLeft = frames;
    }

    /// <summary>Prints <paramref name="step"/> (a literal: nothing is formatted unless steps are on).</summary>
    public static void Mark(string step) => Mark(step, null);

    /// <summary>Prints <paramref name="step"/> as reached at the stopwatch reading <paramref name="at"/> (now when null).</summary>
    public static void Mark(string step, long? at)
    {
        if (s_Output is not { } output)
        {
            return;
        }

        // The clock is read inside the lock, so the lines of several threads come out in the order of their times.
        lock (output)
        {
            var ms = ((at ?? Stopwatch.GetTimestamp()) - s_Launch) * 1000.0 / Stopwatch.Frequency;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Prefix}{ms,7:0.0} ms  [{Environment.CurrentManagedThreadId,2}] {step}"));
            output.Flush();
        }
    }

    /// <summary>Marks a frame's step while the first frames run; stops printing after them.</summary>
    internal static void FrameMark(string step, bool last = false)
    {
        if (s_Output is null)
        {
            return;
        }

        Mark(step);
        if (last && --s_FramesLeft <= 0)
        {
            s_Output = null;
        }
    }
}
