/*
 * Finds the game's window by process id and sends it xdotool commands, each as a separate xdotool
 * process. WindowOf polls for up to 30 seconds, because a window appears some time after its
 * process starts, while the public Run fails the test on a non-zero exit code.
 */
using System.Diagnostics;

namespace Plankway.Tests.Desktop;

/// <summary>Runs xdotool against the test's display.</summary>
internal static class Xdotool
{
    /// <summary>The X window id of the game process <paramref name="pid"/>, waiting for it to map.</summary>
    public static string WindowOf(int pid)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            (var code, var output) = Run(true, "search", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var first = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            // A search may list several windows, one id per line; the first is taken, and only
            // when xdotool also reports success.
            if (code == 0 && first is not null)
            {
                return first;
            }

            Thread.Sleep(100);
        }

        Assert.Fail($"no window of process {pid} appeared");
        // Assert.Fail throws, so this return only satisfies the compiler.
        return "";
    }

    public static void Run(params string[] args)
    {
        (var code, var output) = Run(false, args);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)} failed ({code}): {output}");
    }

    private static (int Code, string Output) Run(bool quiet, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // A quiet call leaves out stderr, so that a warning cannot be taken for a window id.
        return (process.ExitCode, quiet ? output : output + error);
    }
}
