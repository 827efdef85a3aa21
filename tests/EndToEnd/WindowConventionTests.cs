using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using TestSupport;

namespace EndToEnd;

/// <summary>The game's window as a desktop expects it: its title and icon, and a resize the view and the UI follow.</summary>
public sealed class WindowConventionTests
{
    [DisplayFact]
    public void The_window_has_the_title_and_an_icon_and_a_resize_keeps_the_controls_hint_in_its_corner()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorra-e2e", Guid.NewGuid().ToString("N"));
        using var game = GameProgram.Start("--consent", "grant", "--no-backend", "--data-root", Path.Combine(dir, "data"), "--width", "1280", "--height", "720", "--quit-after", "40");
        try
        {
            var window = new WindowCapture(game.Process.Id);
            // The icon is set just after the window opens.
            var (title, icon) = Poll(() => Properties(game.Process.Id), p => p.Title is not null && p.Icon != default, TimeSpan.FromSeconds(60));
            Assert.Equal("Quorra Dart 3D", title);
            Assert.Equal((64, 64), icon);

            // The level with its controls hint (up two seconds in), then the same window 900 x 700 (it must stay inside the screen to be read). The window is read only
            // once it has been drawn for a while, and again only after the resize has settled: a read of a window that is not
            // (or no longer) that size ends the test process.
            Thread.Sleep(3000);
            Poll(() => window.Save(Path.Combine(dir, "before.png")), s => IsHint(s.Pixel(20, 20)) && IsSky(s.Pixel(640, 5)), TimeSpan.FromSeconds(60));
            Resize(game.Process.Id, 900, 700);
            Thread.Sleep(1500);
            var after = window.Save(Path.Combine(dir, "after.png"));
            Assert.Equal((900, 700), (after.Width, after.Height));
            // The canvas scale is about 0.83 there: the hint still starts 12 units from the top-left corner, the sky beside it.
            Assert.True(IsHint(after.Pixel(16, 16)) && IsHint(after.Pixel(300, 60)), $"the hint in the top-left corner: {after.Pixel(16, 16)}, {after.Pixel(300, 60)}");
            Assert.True(IsSky(after.Pixel(5, 100)) && IsSky(after.Pixel(600, 5)), "sky around it");
            // The crosshair's ring in the middle of the new size.
            Assert.True(after.Share(0.47, 0.47, 0.53, 0.53, c => c.R > 235 && c.G > 235 && c.B > 235) > 0.02, "the crosshair at the centre");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static bool IsSky(Color c) => c.B > 200 && c.B > c.R + 40 && c.G > 150;

    // The hint's dark veil over the sky.
    private static bool IsHint(Color c) => c.B > 120 && c.B < 190 && c.R < 110 && c.B > c.R + 30;

    private static T Poll<T>(Func<T> take, Func<T, bool> ok, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var value = take();
            if (ok(value)) return value;
            Assert.True(clock.Elapsed < timeout, "the window never showed what was expected");
            Thread.Sleep(250);
        }
    }

    private static void Resize(int pid, int width, int height)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        try
        {
            var w = X11Window.FindByPid(display, pid);
            Assert.True(w is not null, "the game's window is not on the display");
            XResizeWindow(display, w!.Value, (uint)width, (uint)height);
            XSync(display, false);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>The window's _NET_WM_NAME and the size of its first _NET_WM_ICON picture; nulls until the window is there.</summary>
    private static (string? Title, (int, int) Icon) Properties(int pid)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        try
        {
            if (X11Window.FindByPid(display, pid) is not { } w) return (null, default);
            string? title = null;
            if (XGetWindowProperty(display, w, XInternAtom(display, "_NET_WM_NAME", false), 0, 256, false, 0, out _, out _, out var n, out _, out var data) == 0 && data != IntPtr.Zero)
            {
                title = Marshal.PtrToStringUTF8(data, (int)n);
                XFree(data);
            }
            var icon = default((int, int));
            // Format-32 items come as longs: width, height, then the pixels.
            if (XGetWindowProperty(display, w, XInternAtom(display, "_NET_WM_ICON", false), 0, 2, false, 0, out _, out var format, out var items, out _, out var iconData) == 0 && iconData != IntPtr.Zero)
            {
                if (format == 32 && items >= 2) icon = ((int)Marshal.ReadInt64(iconData), (int)Marshal.ReadInt64(iconData, 8));
                XFree(iconData);
            }
            return (title, icon);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private const string Lib = "libX11.so.6";
    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern int XSync(IntPtr display, bool discard);
    [DllImport(Lib)] private static extern int XFree(IntPtr data);
    [DllImport(Lib)] private static extern int XResizeWindow(IntPtr display, nuint window, uint width, uint height);
    [DllImport(Lib)] private static extern nuint XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(Lib)]
    private static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, bool delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
}
