/*
 * Works on another process's window through the X server and xdotool. Save and Origin each open a
 * display connection, find the window by process id and close the connection again, so no handle
 * outlives a call and a moved or resized window is picked up by the next one. Hover, Click and Key
 * add Origin's result to their window point and pass the screen point to Tool.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using TestSupport;

namespace EndToEnd;

/// <summary>
/// What a tester does to a running game's window from outside: saves what it shows (read back from the X
/// server), moves the pointer, clicks and presses keys (xdotool). Points are window pixels from the top left.
/// </summary>
internal sealed class WindowCapture(int pid)
{
    private const string Lib = "libX11.so.6";
    /// <summary>
    /// Xlib's format for whole pixels stored one after another, which the byte copy in Save relies
    /// on.
    /// </summary>
    private const int ZPixmap = 2;

    /// <summary>Saves the window's pixels as a PNG and reads them back.</summary>
    public unsafe Screenshot Save(string path)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.True(display != IntPtr.Zero, "no X display");
        try
        {
            Assert.True(X11Window.FindByPid(display, pid) is not null, "the game's window is not on the display");
            var window = X11Window.FindByPid(display, pid)!.Value;
            // XGetImage reads what is on the screen, so a covering window would spoil the picture.
            // XSync waits until the server has handled the raise.
            XRaiseWindow(display, window);
            XSync(display, false);
            XGetGeometry(display, window, out _, out _, out _, out var width, out var height, out _, out _);
            // The whole window must be visible on the screen: otherwise the server answers
            // BadMatch, and Xlib's default error handler ends the test process instead of
            // returning null.
            var image = XGetImage(display, window, 0, 0, width, height, ~0UL, ZPixmap);
            Assert.True(image != IntPtr.Zero, "the window's pixels could not be read");
            var rgba = (byte*)NativeMemory.Alloc((nuint)(width * height * 4));
            try
            {
                // Byte offsets of data, bytes_per_line and bits_per_pixel in Xlib's XImage with
                // 64-bit pointers; another pointer size would move them.
                var data = (byte*)Marshal.ReadIntPtr(image, 16);
                var stride = Marshal.ReadInt32(image, 44);
                var bpp = Marshal.ReadInt32(image, 48);
                Assert.Equal(32, bpp);
                for (var y = 0; y < height; y++)
                {
                    // Rows are stepped by the image's own stride, since X may pad them beyond
                    // width * 4 bytes.
                    var row = data + y * stride;
                    for (var x = 0; x < width; x++)
                    {
                        // 24-bit depth in 32-bit pixels: blue, green, red, unused.
                        var o = rgba + (y * width + x) * 4;
                        o[0] = row[x * 4 + 2];
                        o[1] = row[x * 4 + 1];
                        o[2] = row[x * 4];
                        o[3] = 255;
                    }
                }
                var picture = new Image { Data = rgba, Width = (int)width, Height = (int)height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                Assert.True(Raylib.ExportImage(picture, path), "could not save " + path);
            }
            finally
            {
                // The Raylib image only borrows this buffer, so it is freed here and not unloaded.
                // XDestroyImage also frees the pixels behind data.
                NativeMemory.Free(rgba);
                XDestroyImage(image);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
        return Screenshot.Load(path);
    }

    /// <summary>The window's top-left corner on the screen.</summary>
    private (int X, int Y) Origin()
    {
        var display = XOpenDisplay(IntPtr.Zero);
        try
        {
            var window = X11Window.FindByPid(display, pid) ?? throw new InvalidOperationException("the game's window is not on the display");
            // Translating (0, 0) to the root window gives screen coordinates even if a window
            // manager has put the window inside a frame. With the corner at (100, 50), window
            // point (640, 360) becomes (740, 410).
            XTranslateCoordinates(display, window, XDefaultRootWindow(display), 0, 0, out var x, out var y, out _);
            return (x, y);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    public void Hover(int x, int y)
    {
        var (ox, oy) = Origin();
        Tool("mousemove", (ox + x).ToString(), (oy + y).ToString());
        Thread.Sleep(300);
    }

    public void Click(int x, int y)
    {
        var (ox, oy) = Origin();
        Tool("mousemove", (ox + x).ToString(), (oy + y).ToString());
        Thread.Sleep(100);
        Tool("mousedown", "1");
        // The button stays down for 80 ms, about five frames at 60 per second, so that a game
        // polling its input once per frame can see the press.
        Thread.Sleep(80);
        Tool("mouseup", "1");
    }

    /// <summary>A key press with the pointer over the window (without a window manager the keyboard follows the pointer).</summary>
    public void Key(string key, int x, int y)
    {
        var (ox, oy) = Origin();
        Tool("mousemove", (ox + x).ToString(), (oy + y).ToString());
        Thread.Sleep(100);
        Tool("keydown", key);
        Thread.Sleep(80);
        Tool("keyup", key);
    }

    private static void Tool(params string[] args)
    {
        // Each call is a separate xdotool process that is waited for, so moves, presses and
        // releases arrive in the order they were made.
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        Assert.True(p.WaitForExit(10_000), "xdotool did not end");
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + p.StandardError.ReadToEnd());
    }

    /// <summary>
    /// Window and atom ids are C unsigned longs, hence nuint in these declarations.
    /// </summary>
    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern int XRaiseWindow(IntPtr display, nuint window);
    [DllImport(Lib)] private static extern int XSync(IntPtr display, bool discard);
    [DllImport(Lib)]
    private static extern int XGetGeometry(IntPtr display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(Lib)] private static extern IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport(Lib)] private static extern int XDestroyImage(IntPtr image);
    [DllImport(Lib)]
    private static extern bool XTranslateCoordinates(IntPtr display, nuint src, nuint dest, int srcX, int srcY, out int destX, out int destY, out nuint child);
}
