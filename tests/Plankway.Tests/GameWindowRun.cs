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

    /// <summary>Skips the calling test, saying why, when the display's scale cannot be set here (xrdb is missing).</summary>
    public static void NeedScaledDisplay()
    {
        NeedVirtualDisplay(i_Xdotool: true);
        Assert.SkipUnless(OnPath("xrdb"), "xrdb is not installed (apt-get install x11-xserver-utils), so no display scale can be set");
    }

    /// <summary>
    /// Runs the game with <paramref name="i_Args"/>; <paramref name="i_Actions"/> (xdotool commands) run once its
    /// window is up and the level has come up. Answers the exit code and what it printed. A <paramref name="i_Dpi"/>
    /// gives the display that density (Xft.dpi, read by the window library as the display's scale: 192 is 2) on a
    /// screen of <paramref name="i_Screen"/>.
    /// </summary>
    public (int Code, string Output) Run(string i_Args, string? i_Actions = null, int i_Dpi = 0, string i_Screen = "1280x1024x24")
    {
        var game = "dotnet " + Quote(Path.Combine(AppContext.BaseDirectory, "Plankway.dll")) + " " + i_Args + " --data-dir " + Quote(DataDir);
        var scale = i_Dpi > 0 ? i_Dpi / 96f : 1f;
        var middle = FormattableString.Invariant($"{MathF.Round(270 * scale)} {MathF.Round(480 * scale)}");
        var script = i_Actions is null
            ? game
            : game + " & pid=$!; id=$(xdotool search --sync --onlyvisible --pid $pid | head -n 1); sleep 1.5; "
                + "xdotool mousemove --window \"$id\" " + middle + "; " + i_Actions + "; wait $pid";
        var server = "-screen 0 " + i_Screen;
        if (i_Dpi > 0)
        {
            // The server must keep the resource when xrdb, its only client so far, leaves (a reset would clear it).
            script = FormattableString.Invariant($"echo 'Xft.dpi: {i_Dpi}' | xrdb -nocpp -merge || exit 3; ") + script;
            server += " -noreset";
        }

        var info = new ProcessStartInfo("xvfb-run", ["-a", "-s", server, "bash", "-c", script])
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
