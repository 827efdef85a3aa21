/*
 * Acts on another process's top-level window through libX11, so that a test can close or raise it
 * from outside. Both entry points open their own display connection, find the window by the
 * process id it publishes in _NET_WM_PID, send one request and close the connection again. They
 * return false when there is no display or no matching window. True means the request went out,
 * not that the other program has acted on it.
 */
using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>What a window manager does to a test program's top-level window: close it, raise it. Shared by the window test projects.</summary>
internal static class X11Window
{
    private const string Lib = "libX11.so.6";
    private const int ClientMessage = 33;
    private const nuint XaCardinal = 6;

    /// <summary>Finds the window of process <paramref name="pid"/> (retrying while it opens) and asks it to close.</summary>
    public static bool Close(int pid, int attempts = 50)
    {
        // A null name makes Xlib take the display from the DISPLAY environment variable.
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return false;
        try
        {
            // Each miss is followed by a 100 ms sleep, so the default 50 attempts wait about 5
            // seconds for the window to appear.
            for (int i = 0; i < attempts; i++)
            {
                if (FindByPid(display, pid) is { } window)
                {
                    // The offsets follow the XClientMessageEvent layout with 8-byte longs and
                    // pointers: type at 0, serial at 8 (left zero), then send_event, display,
                    // window, message type, format, and the data from 56.
                    var ev = new byte[192]; // sizeof(XEvent)
                    BitConverter.TryWriteBytes(ev.AsSpan(0), ClientMessage);
                    BitConverter.TryWriteBytes(ev.AsSpan(16), 1); // send_event
                    BitConverter.TryWriteBytes(ev.AsSpan(24), (long)display);
                    BitConverter.TryWriteBytes(ev.AsSpan(32), (ulong)window);
                    BitConverter.TryWriteBytes(ev.AsSpan(40), (ulong)XInternAtom(display, "WM_PROTOCOLS", false));
                    BitConverter.TryWriteBytes(ev.AsSpan(48), 32); // format
                    // The first data item names the protocol; the second, the timestamp, stays
                    // zero, which is CurrentTime.
                    BitConverter.TryWriteBytes(ev.AsSpan(56), (ulong)XInternAtom(display, "WM_DELETE_WINDOW", false));
                    XSendEvent(display, window, false, 0, ev);
                    XFlush(display);
                    return true;
                }
                Thread.Sleep(100);
            }
            return false;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// Puts the window of process <paramref name="pid"/> above every other window, so the pointer and, without a
    /// window manager, the keyboard go to it even when other programs' windows share the display.
    /// </summary>
    public static bool Raise(int pid)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return false;
        try
        {
            if (FindByPid(display, pid) is not { } window) return false;
            XRaiseWindow(display, window);
            // Unlike a flush, this waits until the server has processed the request before
            // reporting success.
            XSync(display, false);
            return true;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// Checks only the root window's direct children and returns the first match, or null when the
    /// query fails or nothing matches.
    /// </summary>
    internal static nuint? FindByPid(IntPtr display, int pid)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", false);
        if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count) == 0) return null;
        try
        {
            for (int i = 0; i < count; i++)
            {
                // The child list is an array of C longs, hence the step of 8 bytes.
                var window = (nuint)(ulong)Marshal.ReadInt64(children, i * 8);
                if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, XaCardinal, out _, out int format, out var items, out _, out var data) != 0) continue;
                try
                {
                    // Xlib hands out format 32 items as C longs, so the id is read as 64 bits. A
                    // window without the property gives no items, and the earlier tests then keep
                    // the null pointer from being read.
                    if (format == 32 && items == 1 && Marshal.ReadInt64(data) == pid) return window;
                }
                finally
                {
                    // Xlib allocates this buffer anew for each window, so it is freed on the match
                    // as well as on a miss.
                    if (data != IntPtr.Zero) XFree(data);
                }
            }
            return null;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    /// <summary>
    /// Window ids and atoms are unsigned C longs, so nuint matches them; bool is marshalled as the
    /// 4-byte int that Xlib's Bool is.
    /// </summary>
    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [DllImport(Lib)] private static extern nuint XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(Lib)]
    private static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, bool delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
    [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, nuint window, bool propagate, nint mask, byte[] ev);
    [DllImport(Lib)] private static extern int XFlush(IntPtr display);
    [DllImport(Lib)] private static extern int XRaiseWindow(IntPtr display, nuint window);
    [DllImport(Lib)] private static extern int XSync(IntPtr display, bool discard);
    [DllImport(Lib)] private static extern int XFree(IntPtr data);
}
