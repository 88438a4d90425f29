using System.Runtime.InteropServices;

namespace Plankway.Raylib.Platform;

/// <summary>
/// A connection of our own to the X server named by DISPLAY, held while the window opens. The window library cannot
/// be asked whether the display will take a window: when its connection is refused it goes on into GL calls that
/// were never loaded and the process dies. A server that takes this connection is up; and while the connection is
/// held, it is not the last one, so the server cannot start resetting itself under the window being opened (a
/// virtual X server resets whenever its last client leaves, and refuses connections meanwhile).
/// </summary>
internal sealed unsafe class X11Connection : IDisposable
{
    private static IntPtr s_Library;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr> s_Open;
    private static delegate* unmanaged[Cdecl]<IntPtr, int> s_Close;

    private IntPtr m_Display;

    private X11Connection(IntPtr display) => m_Display = display;

    /// <summary>Whether windows here go through X (Linux or BSD with DISPLAY set, and the X library present).</summary>
    public static bool InUse
    {
        get
        {
            if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                return false;
            }

            if (s_Library == IntPtr.Zero
                && NativeLibrary.TryLoad("libX11.so.6", out var library)
                && NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open)
                && NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close))
            {
                s_Open = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open;
                s_Close = (delegate* unmanaged[Cdecl]<IntPtr, int>)close;
                s_Library = library;
            }

            return s_Library != IntPtr.Zero;
        }
    }

    /// <summary>A connection to the DISPLAY's server, or null when it refused (or windows here do not go through X).</summary>
    public static X11Connection? TryOpen()
    {
        if (!InUse)
        {
            return null;
        }

        var display = s_Open(IntPtr.Zero);
        return display == IntPtr.Zero ? null : new X11Connection(display);
    }

    public void Dispose()
    {
        if (m_Display != IntPtr.Zero)
        {
            _ = s_Close(m_Display);
            m_Display = IntPtr.Zero;
        }
    }
}
