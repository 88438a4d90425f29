using Plankway.Raylib;

namespace Plankway.Tests.Desktop;

internal static class DesktopSkip
{
    /// <summary>Why a desktop test cannot run here, or null when it can.</summary>
    public static string? Reason(bool needsDisplay)
    {
        if (!OperatingSystem.IsLinux())
        {
            return "these tests send Linux signals and run the Linux window";
        }

        return needsDisplay && !DisplayCheck.HasDisplay(out string reason) ? reason : null;
    }

    /// <summary>Whether a program is on the PATH (xdotool, for closing the window from outside).</summary>
    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));
}
