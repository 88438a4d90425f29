using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Plankway.Engine.Core;

namespace Plankway.Raylib.Platform;

/// <summary>
/// Catches X protocol errors, and a dropped X connection, instead of letting the X library's default handlers
/// end the process with exit code 1. Destroying the window from outside (a window manager's or a tool's
/// "close" that destroys it rather than asking) makes every later draw fail with such an error, and a client
/// kill drops the connection. A destroyed window makes the host see <see cref="WindowLost"/> and shut down
/// cleanly at the next frame boundary; a dropped connection leaves nothing to shut down with, so the host's
/// <see cref="ConnectionLost"/> runs the quit hooks, saves and exits at once. Other errors are logged once each.
/// </summary>
internal static unsafe class X11Errors
{
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;

    private static volatile bool s_WindowLost;
    private static IntPtr s_Library;
    private static readonly HashSet<(byte Error, byte Request)> s_Reported = [];

    /// <summary>
    /// Runs when the X connection is gone, inside the X library's call: nothing of the window may be touched
    /// any more (drawing or freeing on a dead connection can crash), so the host saves and ends the process here.
    /// </summary>
    public static Action? ConnectionLost { get; set; }

    /// <summary>Whether the window's drawable went away under the game.</summary>
    public static bool WindowLost => s_WindowLost;

    /// <summary>Installs the handler when the X library is in use; call after the window opened. Clears <see cref="WindowLost"/>.</summary>
    public static void Install()
    {
        s_WindowLost = false;
        if (s_Library == IntPtr.Zero)
        {
            if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
                || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                || !NativeLibrary.TryLoad("libX11.so.6", out var library)
                || !NativeLibrary.TryGetExport(library, "XSetErrorHandler", out var setHandler))
            {
                return;
            }

            var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, ErrorEvent*, int>, IntPtr>)setHandler;
            set(&OnError);
            s_Library = library;
        }

        // The exit on a dropped connection is set per connection, and every window opens its own.
        CatchLostConnection(s_Library);
    }

    /// <summary>
    /// A connection the X server drops (a client kill) normally ends the process with exit code 1 from inside
    /// the X library. Where the library lets a program replace that exit, <see cref="ConnectionLost"/> runs
    /// instead (the host saves and exits); should it return, the window is treated as lost.
    /// </summary>
    private static void CatchLostConnection(IntPtr library)
    {
        if (!NativeLibrary.TryGetExport(library, "XSetIOErrorExitHandler", out var setExit)
            || !(NativeLibrary.TryLoad("libGLX.so.0", out var glx) || NativeLibrary.TryLoad("libGL.so.1", out glx))
            || !NativeLibrary.TryGetExport(glx, "glXGetCurrentDisplay", out var currentDisplay))
        {
            return;
        }

        var display = ((delegate* unmanaged[Cdecl]<IntPtr>)currentDisplay)();
        if (display == IntPtr.Zero)
        {
            return;
        }

        if (!NativeLibrary.TryGetExport(library, "XSetIOErrorHandler", out var setIoHandler))
        {
            return;
        }

        var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>, IntPtr, void>)setExit;
        set(display, &OnConnectionLost, IntPtr.Zero);
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int>, IntPtr>)setIoHandler)(&OnIoError);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnConnectionLost(IntPtr display, IntPtr userData)
    {
        s_WindowLost = true;
        try
        {
            ConnectionLost?.Invoke();
        }
        catch (Exception)
        {
            // Nothing may cross back into native code; the X library exits after this returns.
        }
    }

    // The X library's own handler for a dropped connection exits at once; this one only lets the exit
    // handler above run.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIoError(IntPtr display)
    {
        s_WindowLost = true;
        return 0;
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
            var code = error->ErrorCode;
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
