using System.Runtime.InteropServices;

namespace Plankway.Raylib;

/// <summary>
/// Left-button presses and releases as the X server sent them, in order. The window library only keeps the button's
/// state, read once a frame, so a press and release that arrive together (a trackpad tap, a synthetic click) leave no
/// trace there; the X input extension's raw button events do. Opened only where an X display and the input
/// extension are there; elsewhere the window's own button state is all there is.
/// </summary>
internal sealed class X11PointerEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    // Offsets in the 64-bit layouts of the event cookie and of the raw event it points to.
    private const int CookieExtension = 32;
    private const int CookieEventType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;
    private const int EventSize = 192;

    private readonly IntPtr m_Display;
    private readonly int m_Opcode;
    private readonly IntPtr m_Event = Marshal.AllocHGlobal(EventSize);

    private X11PointerEvents(IntPtr display, int opcode)
    {
        m_Display = display;
        m_Opcode = opcode;
    }

    /// <summary>A reader of the raw button events, or null where there are none to read.</summary>
    public static X11PointerEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            // Version 2.1 or later: earlier servers hold raw events back while a grab is active, and a press makes one.
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0 || (major == 2 && minor < 1))
            {
                _ = XCloseDisplay(display);
                return null;
            }

            // Raw events are delivered to every client that asks for them on the root window.
            var mask = Marshal.AllocHGlobal(3);
            var masks = Marshal.AllocHGlobal(16);
            try
            {
                Marshal.WriteByte(mask, 0, 0);
                Marshal.WriteByte(mask, 1, 1 << (RawButtonPress & 7));
                Marshal.WriteByte(mask, 2, 1 << (RawButtonRelease & 7));
                Marshal.WriteInt32(masks, 0, AllMasterDevices);
                Marshal.WriteInt32(masks, 4, 3);
                Marshal.WriteIntPtr(masks, 8, mask);
                if (XISelectEvents(display, XDefaultRootWindow(display), masks, 1) != 0)
                {
                    _ = XCloseDisplay(display);
                    return null;
                }

                _ = XFlush(display);
            }
            finally
            {
                Marshal.FreeHGlobal(mask);
                Marshal.FreeHGlobal(masks);
            }

            return new X11PointerEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Appends every left-button change since the last call: true for a press, false for a release.</summary>
    public void Read(List<bool> i_Edges)
    {
        while (XPending(m_Display) > 0)
        {
            _ = XNextEvent(m_Display, m_Event);
            if (Marshal.ReadInt32(m_Event) != GenericEvent || Marshal.ReadInt32(m_Event, CookieExtension) != m_Opcode)
            {
                continue;
            }

            var type = Marshal.ReadInt32(m_Event, CookieEventType);

            if ((type != RawButtonPress && type != RawButtonRelease) || !XGetEventData(m_Display, m_Event))
            {
                continue;
            }

            var raw = Marshal.ReadIntPtr(m_Event, CookieData);
            if (raw != IntPtr.Zero && Marshal.ReadInt32(raw, RawDetail) == LeftButton)
            {
                i_Edges.Add(type == RawButtonPress);
            }

            XFreeEventData(m_Display, m_Event);
        }
    }

    public void Dispose()
    {
        _ = XCloseDisplay(m_Display);
        Marshal.FreeHGlobal(m_Event);
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XPending(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(IntPtr display, IntPtr e);

    [DllImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XGetEventData(IntPtr display, IntPtr cookie);

    [DllImport("libX11.so.6")]
    private static extern void XFreeEventData(IntPtr display, IntPtr cookie);

    [DllImport("libXi.so.6")]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport("libXi.so.6")]
    private static extern int XISelectEvents(IntPtr display, IntPtr window, IntPtr masks, int count);
}
