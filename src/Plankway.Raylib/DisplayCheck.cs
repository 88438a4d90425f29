namespace Plankway.Raylib;

/// <summary>Whether a window can open here: opening one without a display crashes the native library.</summary>
public static class DisplayCheck
{
    /// <summary>True when a display is there; otherwise <paramref name="reason"/> says what is missing.</summary>
    public static bool HasDisplay(out string reason)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            var wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
            if (!x11 && !wayland)
            {
                reason = "No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run under a desktop session or "
                    + "xvfb-run, or use --headless.";
                return false;
            }
        }

        reason = "";
        return true;
    }
}
