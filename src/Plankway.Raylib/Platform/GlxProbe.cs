using System.Runtime.InteropServices;

namespace Plankway.Raylib.Platform;

/// <summary>
/// What OpenGL an X display offers, asked through a plain GLX context of the screen's own visual (the kind every
/// driver gives, at the highest version it has for it). The window library crashes inside its window creation when the
/// display's GL is too old, so this is asked first: on a worker from the host's creation, overlapping the rest of the
/// start, and its display connection is kept open until the window is up, which keeps the GL driver it loaded (most of
/// the probe's cost) loaded for the window library's own context.
/// </summary>
internal static unsafe class GlxProbe
{
    private static Task<(string Version, string Renderer)?>? s_Probe;
    private static IntPtr s_KeptDisplay;
    private static IntPtr s_KeptContext;
    private static delegate* unmanaged<IntPtr, int> s_CloseDisplay;
    private static delegate* unmanaged<IntPtr, IntPtr, void> s_DestroyContext;

    /// <summary>Starts asking, once per process, where there is an X display.</summary>
    public static void Begin()
    {
        if (s_Probe is null && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            s_Probe = Task.Run(Query);
        }
    }

    /// <summary>Closes what the probe kept open; call once the window is up (or failed).</summary>
    public static void Release()
    {
        if (s_Probe is null || !s_Probe.IsCompleted)
        {
            return;
        }

        if (s_KeptContext != IntPtr.Zero)
        {
            s_DestroyContext(s_KeptDisplay, s_KeptContext);
            s_KeptContext = IntPtr.Zero;
        }

        if (s_KeptDisplay != IntPtr.Zero)
        {
            s_CloseDisplay(s_KeptDisplay);
            s_KeptDisplay = IntPtr.Zero;
        }
    }

    private const uint GlVersion = 0x1F02;
    private const uint GlRenderer = 0x1F01;
    private const long VisualIdMask = 0x1;

    /// <summary>
    /// Whether the X display's GL is below 3.0, where no driver makes the 3.3 core context the window library asks for
    /// (drivers that give 3.0 to 3.2 here may still give 3.3 core, so those are left to try). False where there is no X
    /// display to ask, or it does not answer; <paramref name="offered"/> is what it answered.
    /// </summary>
    public static bool IsTooOld(out (string Version, string Renderer)? offered)
    {
        offered = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return false;
        }

        Begin();
        offered = s_Probe?.GetAwaiter().GetResult();
        return offered is { } o && MajorVersion(o.Version) is > 0 and < 3;
    }

    /// <summary>Whether a GL_VERSION text names a version below 3.3 (or none).</summary>
    internal static bool IsBelow33(string version)
    {
        var major = MajorVersion(version);
        if (major != 3)
        {
            return major < 3;
        }

        var dot = version.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 || dot + 1 >= version.Length || !char.IsAsciiDigit(version[dot + 1]) || version[dot + 1] < '3';
    }

    /// <summary>The leading number of a GL_VERSION text ("2.1 Mesa 22.3.6" gives 2), or 0 when it has none.</summary>
    internal static int MajorVersion(string version)
    {
        var end = 0;
        while (end < version.Length && char.IsAsciiDigit(version[end]))
        {
            end++;
        }

        return end == 0 ? 0 : int.Parse(version.AsSpan(0, end), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The display's GL version and renderer texts, or null when they cannot be read.</summary>
    private static (string Version, string Renderer)? Query()
    {
        StartupSteps.Mark("probe: begins");
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) ||
            !NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            return null;
        }

        try
        {
            var openDisplay = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var closeDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var defaultScreen = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
            var rootWindow = (delegate* unmanaged<IntPtr, int, nuint>)NativeLibrary.GetExport(x11, "XRootWindow");
            var defaultVisual = (delegate* unmanaged<IntPtr, int, IntPtr>)NativeLibrary.GetExport(x11, "XDefaultVisual");
            var visualId = (delegate* unmanaged<IntPtr, nuint>)NativeLibrary.GetExport(x11, "XVisualIDFromVisual");
            var getVisualInfo = (delegate* unmanaged<IntPtr, long, byte*, int*, IntPtr>)NativeLibrary.GetExport(x11, "XGetVisualInfo");
            var free = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFree");
            var createContext = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, IntPtr>)NativeLibrary.GetExport(gl, "glXCreateContext");
            var makeCurrent = (delegate* unmanaged<IntPtr, nuint, IntPtr, int>)NativeLibrary.GetExport(gl, "glXMakeCurrent");
            var destroyContext = (delegate* unmanaged<IntPtr, IntPtr, void>)NativeLibrary.GetExport(gl, "glXDestroyContext");
            var getString = (delegate* unmanaged<uint, IntPtr>)NativeLibrary.GetExport(gl, "glGetString");

            StartupSteps.Mark("probe: libraries loaded");
            var display = openDisplay(IntPtr.Zero);
            StartupSteps.Mark("probe: display open");
            if (display == IntPtr.Zero)
            {
                return null;
            }

            try
            {
                var screen = defaultScreen(display);
                var root = rootWindow(display, screen);

                // An XVisualInfo template: only its visual id (after the Visual pointer) is matched.
                var template = stackalloc byte[64];
                new Span<byte>(template, 64).Clear();
                *(nuint*)(template + 8) = visualId(defaultVisual(display, screen));
                var count = 0;
                var info = getVisualInfo(display, VisualIdMask, template, &count);
                if (info == IntPtr.Zero)
                {
                    return null;
                }

                try
                {
                    var context = createContext(display, info, IntPtr.Zero, 1);
                    StartupSteps.Mark("probe: context made");
                    if (context == IntPtr.Zero)
                    {
                        return null;
                    }

                    try
                    {
                        // The root window has the screen's visual, so the context can draw there without a window of its own.
                        if (makeCurrent(display, root, context) == 0)
                        {
                            return null;
                        }

                        StartupSteps.Mark("probe: context current");
                        var version = Marshal.PtrToStringUTF8(getString(GlVersion)) ?? string.Empty;
                        var renderer = Marshal.PtrToStringUTF8(getString(GlRenderer)) ?? string.Empty;
                        makeCurrent(display, 0, IntPtr.Zero);
                        s_KeptDisplay = display;
                        s_KeptContext = context;
                        s_CloseDisplay = closeDisplay;
                        s_DestroyContext = destroyContext;
                        display = IntPtr.Zero;
                        context = IntPtr.Zero;
                        return (version, renderer);
                    }
                    finally
                    {
                        if (context != IntPtr.Zero)
                        {
                            destroyContext(display, context);
                        }
                    }
                }
                finally
                {
                    free(info);
                }
            }
            finally
            {
                if (display != IntPtr.Zero)
                {
                    closeDisplay(display);
                }
            }
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The line a player sees: "Plankway needs OpenGL 3.3; this display offers 2.1 (llvmpipe)". The version is the
    /// leading number of GL_VERSION, the renderer its short name (before any bracket).
    /// </summary>
    public static string Describe((string Version, string Renderer)? offered)
    {
        if (offered is not { } o || o.Version.Length == 0)
        {
            return "Plankway needs OpenGL 3.3; this display could not make an OpenGL 3.3 context, and did not say what it offers.";
        }

        var version = o.Version.Split(' ', 2)[0];
        var parts = version.Split('.');
        if (parts.Length >= 2)
        {
            version = parts[0] + "." + parts[1];
        }

        var renderer = o.Renderer;
        var bracket = renderer.IndexOf('(', StringComparison.Ordinal);
        renderer = (bracket > 0 ? renderer[..bracket] : renderer).Trim();
        return renderer.Length == 0
            ? $"Plankway needs OpenGL 3.3; this display offers {version}."
            : $"Plankway needs OpenGL 3.3; this display offers {version} ({renderer}).";
    }
}
