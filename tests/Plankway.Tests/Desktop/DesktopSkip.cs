using Plankway.Raylib;

namespace Plankway.Tests.Desktop;

/// <summary>
/// What a desktop test needs from the machine, checked when the test runs: without it the test is reported
/// as skipped, with the reason.
/// </summary>
internal static class DesktopSkip
{
    /// <summary>Linux, for the signals these tests send.</summary>
    public static void UnlessLinux() =>
        Assert.SkipUnless(OperatingSystem.IsLinux(), "these tests send Linux signals to the game");

    /// <summary>Linux and a display (xvfb-run), for the game's window.</summary>
    public static void UnlessDisplay()
    {
        UnlessLinux();
        Assert.SkipUnless(DisplayCheck.HasDisplay(out var reason), reason);
    }

    /// <summary>A display and xdotool, for acting on the window from outside.</summary>
    public static void UnlessXdotool()
    {
        UnlessDisplay();
        Assert.SkipUnless(OnPath("xdotool"), "xdotool is not installed (bash .ci/run installs it)");
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));
}
