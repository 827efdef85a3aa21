/*
 * Drives real windows with synthetic X11 input and checks what behaviours and the host report back
 * through Input, Cursor and Screen. Each test opens a WindowHost, raises its window, moves the
 * pointer inside it, sends events through the private XTest wrapper and runs frames so that the
 * host can poll them. XTest holds its own display connection, so the events pass through the X
 * server instead of being handed to the host. Input sent before the window is on top and under the
 * pointer could land in another window.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Veyra;

namespace Veyra.Tests.Rendering;

/// <summary>
/// Clicks and key presses sent to the X server as a player's quick click would arrive: press and release
/// back to back, so both reach the window in one event poll.
/// </summary>
public sealed class WindowClickTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid gives every test its own data root.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "veyra-window-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A failed delete must not fail the test. A root that was never created ends here too,
        // since DirectoryNotFoundException is an IOException.
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The order of the checks fixes the order of entries within one frame: a quick left click
    /// gives "left", then "touch Began", and the next frame adds "touch Ended".
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) Seen.Add("left");
            if (Input.GetMouseButtonDown(1)) Seen.Add("right");
            if (Input.TouchCount > 0) Seen.Add("touch " + Input.GetTouch(0).Phase);
            if (Input.GetKeyDown(Key.Tab)) Seen.Add("tab");
        }
    }

    [WindowFact]
    public void A_click_and_a_key_press_within_one_frame_each_count_once()
    {
        using var host = new WindowHost(new WindowOptions { Width = 400, Height = 300, TargetFrameRate = 60 }, new HostOptions { DataRoot = _root, LogToConsole = false });
        var probe = new SceneObject("Probe").AddComponent<Probe>();
        using var x = XTest.Open();
        var at = Raylib.GetWindowPosition() + new Vector2(200, 150);
        // The test run shares its display with other test programs' windows: keep ours on top, or the pointer
        // and the keyboard (which follows the pointer without a window manager) may belong to another window.
        Assert.True(TestSupport.X11Window.Raise(Environment.ProcessId), "the test window was not found on the display");
        // X wants display coordinates, so the target is the window's position plus half of its
        // 400x300 size.
        x.MovePointer((int)at.X, (int)at.Y);
        host.RunFrames(10);
        Assert.True(Raylib.IsCursorOnScreen(), "the pointer is not over the window");
        // Drops whatever was recorded while the window and pointer were settling, so the list
        // holds only the input sent below.
        probe.Seen.Clear();

        // X numbers the left button 1 and the right button 3. The ten frames after each event
        // leave time for its follow-up, such as the ended touch, before the next one is sent.
        x.Click(1);
        host.RunFrames(10);
        x.Click(3);
        host.RunFrames(10);
        x.Key(0xff09); // Tab
        host.RunFrames(10);

        // Comparing the whole list catches repeats as well as gaps, and shows that a right click
        // makes no touch.
        Assert.Equal(new[] { "left", "touch Began", "touch Ended", "right", "tab" }, probe.Seen);
    }

    private sealed class Look : Behaviour
    {
        public float Turned;

        protected override void OnEnable() => Cursor.LockState = CursorLockMode.Locked;

        protected override void Update() => Turned += Input.GetAxis("Mouse X");
    }

    [WindowFact]
    public void In_a_real_window_the_pointer_is_captured_turns_without_an_edge_and_F11_and_Escape_do_their_part()
    {
        using var host = new WindowHost(new WindowOptions { Width = 400, Height = 300, TargetFrameRate = 60, Resizable = true }, new HostOptions { DataRoot = _root, LogToConsole = false });
        using var x = XTest.Open();
        Assert.True(TestSupport.X11Window.Raise(Environment.ProcessId), "the test window was not found on the display");
        var centre = Raylib.GetWindowPosition() + new Vector2(200, 150);
        x.MovePointer((int)centre.X, (int)centre.Y);
        // Enabling Look locks the cursor, so it is added only after the pointer has been placed.
        var look = new SceneObject("Look").AddComponent<Look>();
        host.RunFrames(10);
        Assert.True(Cursor.IsCaptured);
        Assert.True(Raylib.IsCursorHidden());

        // Far more motion than the window is wide: a captured pointer never stops at an edge.
        look.Turned = 0f;
        for (int i = 0; i < 20; i++)
        {
            // 20 moves of 60 pixels make 1200, three times the window's width.
            x.MoveBy(60, 0);
            host.RunFrames(2);
        }
        // The bound is 60 axis units, or half of the 1200 pixels at 0.1 unit per pixel, so some
        // lost motion is tolerated but a stop at the edge is not.
        Assert.True(look.Turned > 0.1f * 600f, $"turned {look.Turned} axis units for 1200 pixels");

        x.Key(0xffc8); // F11
        host.RunFrames(10);
        Assert.True(host.IsFullScreen, $"still {host.Width}x{host.Height} after F11");
        Assert.True(host.Width > 400, $"full screen is {host.Width}x{host.Height}");
        Assert.Equal((host.Width, host.Height), (Screen.Width, Screen.Height));
        // The same key toggles back, and the window must return to its starting size.
        x.Key(0xffc8);
        host.RunFrames(10);
        Assert.False(host.IsFullScreen);
        Assert.Equal((400, 300), (host.Width, host.Height));

        // Look sets the lock only in OnEnable, so nothing captures the pointer again after Escape.
        x.Key(0xff1b); // Escape
        host.RunFrames(5);
        Assert.False(Cursor.IsCaptured);
        Assert.False(Raylib.IsCursorHidden());
    }

    private sealed class XTest : IDisposable
    {
        private nint _display;

        private XTest(nint display) => _display = display;

        public static XTest Open()
        {
            // A null name makes Xlib use the DISPLAY environment variable.
            var d = XOpenDisplay(0);
            Assert.True(d != 0, "no X display");
            return new XTest(d);
        }

        public void MovePointer(int x, int y)
        {
            // Screen -1 means the screen the pointer is on. XSync then waits until the server has
            // handled the request, and its 0 keeps queued events.
            XTestFakeMotionEvent(_display, -1, x, y, 0);
            XSync(_display, 0);
        }

        public void MoveBy(int dx, int dy)
        {
            XTestFakeRelativeMotionEvent(_display, dx, dy, 0);
            XSync(_display, 0);
        }

        public void Click(uint button)
        {
            // Press and release go out with no delay and no sync between them, which is what puts
            // both into one poll.
            XTestFakeButtonEvent(_display, button, 1, 0);
            XTestFakeButtonEvent(_display, button, 0, 0);
            XSync(_display, 0);
        }

        public void Key(ulong keysym)
        {
            // Key events carry keycodes, which depend on the keyboard mapping, so the keysym is
            // looked up on the server's current one.
            var code = XKeysymToKeycode(_display, keysym);
            XTestFakeKeyEvent(_display, code, 1, 0);
            XTestFakeKeyEvent(_display, code, 0, 0);
            XSync(_display, 0);
        }

        public void Dispose()
        {
            if (_display != 0) XCloseDisplay(_display);
            // Clearing the handle makes a second Dispose do nothing instead of closing the display
            // twice.
            _display = 0;
        }

        [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
        [DllImport("libX11.so.6")] private static extern int XSync(nint display, int discard);
        [DllImport("libX11.so.6")] private static extern uint XKeysymToKeycode(nint display, ulong keysym);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeRelativeMotionEvent(nint display, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);
    }
}
