using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Plankway.Engine.Core;

namespace Plankway.Raylib.Platform;

/// <summary>
/// Catches X protocol errors instead of letting the X library's default handler end the process with exit
/// code 1. Destroying the window from outside (a window manager's or a tool's "close" that destroys it
/// rather than asking) makes every later draw fail with such an error; the host sees <see cref="WindowLost"/>
/// and shuts down cleanly at the next frame boundary, saves flushed. Other errors are logged once each.
/// </summary>
internal static unsafe class X11Errors
{
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;

    private static volatile bool s_WindowLost;
    private static bool s_Installed;
    private static readonly HashSet<(byte Error, byte Request)> s_Reported = [];

    /// <summary>Whether the window's drawable went away under the game.</summary>
    public static bool WindowLost => s_WindowLost;

    /// <summary>How many X errors were caught (for tests).</summary>
    public static int Caught { get; private set; }

    /// <summary>Installs the handler when the X library is in use; call after the window opened. Clears <see cref="WindowLost"/>.</summary>
    public static void Install()
    {
        s_WindowLost = false;
        if (s_Installed)
        {
            return;
        }

        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !NativeLibrary.TryLoad("libX11.so.6", out IntPtr library)
            || !NativeLibrary.TryGetExport(library, "XSetErrorHandler", out IntPtr setHandler))
        {
            return;
        }

        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, ErrorEvent*, int>, IntPtr>)setHandler;
        set(&OnError);
        s_Installed = true;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, ErrorEvent* error)
    {
        try
        {
            Caught++;
            byte code = error->ErrorCode;
            // Once the window is gone, whatever else fails on the way out is a consequence, not news.
            if (code is BadWindow or BadDrawable || s_WindowLost)
            {
                s_WindowLost = true;
                return 0;
            }

            if (s_Reported.Add((code, error->RequestCode)))
            {
                EngineLog.Warn($"X error {code} (request {error->RequestCode}.{error->MinorCode}) on resource 0x{error->ResourceId:x}; the game goes on.");
            }
        }
        catch (Exception)
        {
            // Nothing may cross back into native code.
        }

        return 0;
    }
}
