using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Plankway.Startup.Bench;

/// <summary>One launch of the game, timed until it reports the first frame of a scene on screen.</summary>
public static partial class StartupRun
{
    private static readonly TimeSpan s_Limit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The whole line must match: "start-up: scene Game first shown 850 ms after launch, tap prompt
    /// up: yes" gives scene Game, ms 850 and prompt yes.
    /// </summary>
    [GeneratedRegex(@"^start-up: scene (?<scene>.+) first shown (?<ms>\d+) ms after launch, tap prompt up: (?<prompt>yes|no)$")]
    private static partial Regex ReportLine();

    /// <summary>The game built in Release beside this bench in the repository, if there is one.</summary>
    public static string? FindExecutable()
    {
        // Climbs from the bench's own folder towards the root until a folder holds the solution
        // file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Plankway.sln")))
            {
                var bin = Path.Combine(dir.FullName, "src", "Plankway", "bin", "Release", "net10.0");
                var name = OperatingSystem.IsWindows() ? "Plankway.exe" : "Plankway";
                // The path is built without checking that the file exists, so the caller has to.
                return Path.Combine(bin, name);
            }
        }

        return null;
    }

    /// <summary>Unpacks a package tarball into <paramref name="folder"/>; the path of its launcher, or null.</summary>
    public static string? Unpack(string tarball, string folder)
    {
        Directory.CreateDirectory(folder);
        var info = new ProcessStartInfo("tar") { UseShellExecute = false };
        foreach (var arg in new[] { "-xzf", Path.GetFullPath(tarball), "-C", folder })
        {
            info.ArgumentList.Add(arg);
        }

        using (var tar = Process.Start(info)!)
        {
            tar.WaitForExit();
            if (tar.ExitCode != 0)
            {
                return null;
            }
        }

        return Directory.EnumerateFiles(folder, "plankway", SearchOption.AllDirectories).FirstOrDefault();
    }

    /// <summary>
    /// Launches the game in a fresh data folder and waits for its report of <paramref name="scene"/>; null when it
    /// did not come (the game's output is then shown).
    /// </summary>
    public static (double ReportedMs, double MeasuredMs, bool PromptUp)? Launch(string exe, bool skipIntro, string scene)
    {
        var data = Path.Combine(Path.GetTempPath(), "plankway-startup-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var info = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(data);
        if (skipIntro)
        {
            info.ArgumentList.Add("--skip-intro");
        }

        info.Environment["PLANKWAY_REPORT_STARTUP"] = "1";
        var seen = new List<string>();
        var found = new TaskCompletionSource<(double, double, bool)>();
        long start = 0;
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            var at = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            lock (seen)
            {
                seen.Add(e.Data);
            }

            var m = ReportLine().Match(e.Data);
            if (m.Success && m.Groups["scene"].Value == scene)
            {
                found.TrySetResult((double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture), at, m.Groups["prompt"].Value == "yes"));
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (seen)
                {
                    seen.Add(e.Data);
                }
            }
        };

        try
        {
            // The game counts from this same reading (the monotonic clock is shared by every process on the
            // machine), not from its process start time, which Linux only keeps to 10 ms.
            start = Stopwatch.GetTimestamp();
            info.Environment["PLANKWAY_LAUNCH_STOPWATCH"] = start.ToString(CultureInfo.InvariantCulture);
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var done = Task.WhenAny(found.Task, process.WaitForExitAsync(), Task.Delay(s_Limit)).GetAwaiter().GetResult();
            if (done == found.Task)
            {
                return found.Task.GetAwaiter().GetResult();
            }

            Console.Error.WriteLine($"no report of the scene {scene} from the game; it wrote:");
            lock (seen)
            {
                foreach (var line in seen.TakeLast(20))
                {
                    Console.Error.WriteLine("  " + line);
                }
            }

            return null;
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }

            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
