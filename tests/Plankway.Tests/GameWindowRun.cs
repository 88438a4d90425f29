using System.Diagnostics;

namespace Plankway.Tests;

/// <summary>
/// Runs the real game in a window as its own process on its own virtual display, so that synthetic clicks and keys
/// reach that window alone and no other test's.
/// </summary>
internal sealed class GameWindowRun : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "plankway-window-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_Root))
        {
            Directory.Delete(m_Root, recursive: true);
        }
    }

    public string DataDir => Path.Combine(m_Root, "data");

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, name)));

    /// <summary>Skips the calling test, saying why, when a private display (or xdotool) is not to be had here.</summary>
    public static void NeedVirtualDisplay(bool i_Xdotool)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux() && OnPath("xvfb-run"), "needs xvfb-run (apt-get install xvfb; .ci/run installs it)");
        Assert.SkipUnless(!i_Xdotool || OnPath("xdotool"), "xdotool is not installed (apt-get install xdotool; .ci/run installs it)");
    }

    /// <summary>
    /// Runs the game with <paramref name="i_Args"/>; <paramref name="i_Actions"/> (xdotool commands) run once its
    /// window is up and the level has come up. Answers the exit code and what it printed.
    /// </summary>
    public (int Code, string Output) Run(string i_Args, string? i_Actions = null)
    {
        var game = "dotnet " + Quote(Path.Combine(AppContext.BaseDirectory, "Plankway.dll")) + " " + i_Args + " --data-dir " + Quote(DataDir);
        var script = i_Actions is null
            ? game
            : game + " & pid=$!; id=$(xdotool search --sync --onlyvisible --pid $pid | head -n 1); sleep 1.5; "
                + "xdotool mousemove --window \"$id\" 270 480; " + i_Actions + "; wait $pid";
        var info = new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", script])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var run = Process.Start(info)!;
        var output = run.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        _ = run.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        Assert.True(run.WaitForExit(120_000), "the game did not finish");
        return (run.ExitCode, output.Result);
    }

    /// <summary>The lines the game's service stand-ins logged.</summary>
    public string[] Events() =>
        File.Exists(Path.Combine(DataDir, "analytics.jsonl")) ? File.ReadAllLines(Path.Combine(DataDir, "analytics.jsonl")) : [];

    private static string Quote(string i_Text) => "'" + i_Text.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
