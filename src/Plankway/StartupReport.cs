using System.Diagnostics;
using System.Globalization;
using Plankway.Game.Gameplay;
using Plankway.Raylib;

namespace Plankway;

/// <summary>
/// A diagnostic for the start-up benchmark: with PLANKWAY_REPORT_STARTUP=1 in the environment, the window prints one
/// line the first time each scene's frame has been shown, with the time since the process started and whether the
/// level's tap prompt was up to take a tap. Nothing is printed otherwise.
/// </summary>
internal static class StartupReport
{
    public const string Variable = "PLANKWAY_REPORT_STARTUP";

    /// <summary>
    /// A monotonic stopwatch reading the launcher took just before it started the process; when given, the times
    /// count from it (the process's own start time is only known to 10 ms on Linux).
    /// </summary>
    public const string LaunchClockVariable = "PLANKWAY_LAUNCH_STOPWATCH";

    /// <summary>The variable's value that also prints every step of the way (see <see cref="StartupSteps"/>).</summary>
    public const string StepsValue = "steps";

    /// <summary>What every report line starts with.</summary>
    public const string Prefix = "start-up: ";

    /// <summary>The stopwatch reading as Main began (what the runtime's own start cost shows against the launch).</summary>
    public static long MainEntered { get; set; } = Stopwatch.GetTimestamp();

    /// <summary>The window's after-frame hook that reports, or null when the diagnostic is off.</summary>
    public static Action<RaylibHost>? ForThisRun(TextWriter output)
    {
        var asked = Environment.GetEnvironmentVariable(Variable);
        if (!string.Equals(asked, "1", StringComparison.Ordinal) && !string.Equals(asked, StepsValue, StringComparison.Ordinal))
        {
            return null;
        }

        var started = LauncherClock() ?? ProcessStart();
        BeginSteps(output, started);

        var clock = Stopwatch.StartNew();
        var shown = new HashSet<string>(StringComparer.Ordinal);
        return _ =>
        {
            var scene = Engine.Core.Scenes.HasActive ? Engine.Core.Scenes.Active.Name : "(none)";
            if (!shown.Add(scene))
            {
                return;
            }

            var prompt = CanvasManager.instance?.m_Tap_to_start is { } tap && tap.ActiveInHierarchy && GameManager.Mode == GameManager.e_EnumGameMode.Prepareing;
            var sinceLaunch = started is { } s ? (Stopwatch.GetTimestamp() - s) * 1000.0 / Stopwatch.Frequency : clock.Elapsed.TotalMilliseconds;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Prefix}scene {scene} first shown {sinceLaunch:0} ms after launch, tap prompt up: {(prompt ? "yes" : "no")}"));
            output.Flush();
        };
    }

    /// <summary>Starts printing every step (see <see cref="StartupSteps"/>) when the variable asks for them, once.</summary>
    public static void BeginSteps(TextWriter output) => BeginSteps(output, null);

    private static void BeginSteps(TextWriter output, long? started)
    {
        if (StartupSteps.IsOn || !string.Equals(Environment.GetEnvironmentVariable(Variable), StepsValue, StringComparison.Ordinal))
        {
            return;
        }

        StartupSteps.TurnOn(output, started ?? LauncherClock() ?? ProcessStart() ?? Stopwatch.GetTimestamp());
        StartupSteps.Mark("program: Main entered", MainEntered);
    }

    // The launcher's reading is only trusted on a clock shared across processes and when it lies in the last minute.
    private static long? LauncherClock()
    {
        if (!Stopwatch.IsHighResolution
            || !long.TryParse(Environment.GetEnvironmentVariable(LaunchClockVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var at))
        {
            return null;
        }

        var running = Stopwatch.GetTimestamp() - at;
        return running < 0 || running > Stopwatch.Frequency * 60 ? null : at;
    }

    // The process's start as a stopwatch reading, from how long the process has been running: the runtime's own
    // start-up counts too.
    private static long? ProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            var running = Engine.Core.WallClock.Now - self.StartTime;
            return running < TimeSpan.Zero || running > TimeSpan.FromMinutes(1) ? null : Stopwatch.GetTimestamp() - (long)(running.TotalSeconds * Stopwatch.Frequency);
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
