using System.Runtime.InteropServices;

namespace Platform.Backends.Raylib;

/// <summary>
/// Counts left-button presses as the X server reports them, on a connection of its own. Raylib reads the button once
/// per frame, so a press and its release that both fall inside one slow frame never show; with this count the host can
/// still give the game the tap. Where X or its input extension is missing it counts nothing and the host reads raylib
/// alone.
/// </summary>
internal sealed partial class X11ButtonEvents : IDisposable
{
    private const int GENERIC_EVENT = 35;
    private const int XI_ALL_MASTER_DEVICES = 1;
    private const int XI_RAW_BUTTON_PRESS = 15;
    private const int LEFT_BUTTON = 1;

    // XGenericEventCookie and XIRawEvent on 64-bit X: offsets of the fields read.
    private const int COOKIE_EXTENSION = 32;
    private const int COOKIE_EVTYPE = 36;
    private const int COOKIE_DATA = 48;
    private const int RAW_DETAIL = 56;
    private const int XEVENT_SIZE = 192;

    private IntPtr m_display;
    private readonly int m_opcode;
    private readonly IntPtr m_event = Marshal.AllocHGlobal(XEVENT_SIZE);

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        m_display = display;
        m_opcode = opcode;
    }

    /// <summary>Listens on the display of DISPLAY; null without X, XInput 2 or a 64-bit process.</summary>
    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return null;
            int major = 2, minor = 0;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            // Raw events come from the root window for every client that asks, whichever window has the pointer.
            var mask = new byte[4];
            mask[XI_RAW_BUTTON_PRESS >> 3] |= 1 << (XI_RAW_BUTTON_PRESS & 7);
            var handle = GCHandle.Alloc(mask, GCHandleType.Pinned);
            try
            {
                var eventMask = new XIEventMask { deviceid = XI_ALL_MASTER_DEVICES, mask_len = mask.Length, mask = handle.AddrOfPinnedObject() };
                _ = XISelectEvents(display, XDefaultRootWindow(display), ref eventMask, 1);
            }
            finally
            {
                handle.Free();
            }
            _ = XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Left-button presses reported since the last call.</summary>
    public int TakePresses()
    {
        if (m_display == IntPtr.Zero)
            return 0;
        var presses = 0;
        while (XPending(m_display) > 0)
        {
            _ = XNextEvent(m_display, m_event);
            if (Marshal.ReadInt32(m_event) != GENERIC_EVENT || Marshal.ReadInt32(m_event, COOKIE_EXTENSION) != m_opcode)
                continue;
            if (!XGetEventData(m_display, m_event))
                continue;
            var data = Marshal.ReadIntPtr(m_event, COOKIE_DATA);
            if (Marshal.ReadInt32(m_event, COOKIE_EVTYPE) == XI_RAW_BUTTON_PRESS && data != IntPtr.Zero && Marshal.ReadInt32(data, RAW_DETAIL) == LEFT_BUTTON)
                presses++;
            XFreeEventData(m_display, m_event);
        }
        return presses;
    }

    public void Dispose()
    {
        if (m_display != IntPtr.Zero)
            _ = XCloseDisplay(m_display);
        m_display = IntPtr.Zero;
        Marshal.FreeHGlobal(m_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    private const string X11 = "libX11.so.6";
    private const string XI = "libXi.so.6";

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, IntPtr eventReturn);

    [LibraryImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(XI)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(XI)]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
