using System.Runtime.InteropServices;

namespace Veyra;

/// <summary>
/// Counts mouse button presses and releases as the X server sends them, on a connection of its own.
/// The window library keeps only the button's state at each of its event polls, so a click whose press
/// and release fall between two polls (a quick click, a touchpad tap, synthetic input) leaves no trace
/// there; the raw events of the X input extension still carry both. Without an X display or the input
/// extension it stays silent and reports nothing.
/// </summary>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;

    private readonly int[] _presses = new int[4];
    private readonly int[] _releases = new int[4];
    private nint _display;
    private int _opcode;

    private X11ButtonEvents(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A reader on the display the window uses, or null when there is none to read.</summary>
    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            bits[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads the events that arrived since the last call; <see cref="Presses"/> and <see cref="Releases"/> count them.</summary>
    public void Read()
    {
        Array.Clear(_presses);
        Array.Clear(_releases);
        if (_display == 0) return;
        // XEvent is a union of 24 longs; the generic event cookie overlays it.
        byte* ev = stackalloc byte[24 * sizeof(long)];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode || XGetEventData(_display, ev) == 0) continue;
            try
            {
                var type = *(int*)(ev + 36);
                var data = *(byte**)(ev + 48);
                var button = *(int*)(data + 56);
                if ((uint)button < 4)
                {
                    if (type == RawButtonPress) _presses[button]++;
                    else if (type == RawButtonRelease) _releases[button]++;
                }
            }
            finally
            {
                XFreeEventData(_display, ev);
            }
        }
    }

    /// <summary>Presses of X button <paramref name="button"/> (1 left, 2 middle, 3 right) in the last <see cref="Read"/>.</summary>
    public int Presses(int button) => (uint)button < 4 ? _presses[button] : 0;

    public int Releases(int button) => (uint)button < 4 ? _releases[button] : 0;

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern nint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)] private static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")] private static extern int XPending(nint display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(nint display, byte* ev);
    [DllImport("libX11.so.6")] private static extern int XGetEventData(nint display, byte* cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(nint display, byte* cookie);
    [DllImport("libX11.so.6")] private static extern int XFlush(nint display);
    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(nint display, nint window, EventMask* masks, int count);
}
