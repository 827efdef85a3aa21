/*
 * Checks how WindowInputSource turns device state into input, first by reading an InputSnapshot
 * directly and then through a HeadlessHost with a UI button. Tests set fields on FakeDevice, poll,
 * and compare keys, buttons, touches and axes. One source serves all polls of a test, because a
 * touch's phase depends on the poll before it. Reports that are new for one poll are cleared with
 * Settle afterwards, while held state stays until the test changes it.
 */
using System.Numerics;
using Raylib_cs;
using Veyra;

namespace Veyra.Tests.Rendering;

public sealed class WindowInputSourceTests
{
    /// <summary>
    /// Reports what the window library does: states at its event poll. A press and release between two polls
    /// leaves the button neither down, pressed nor released, and only the tap reports show it.
    /// </summary>
    internal sealed class FakeDevice : IWindowDevice
    {
        /// <summary>
        /// Held keys, which Settle leaves alone; the three sets below describe a single poll and
        /// are emptied by it.
        /// </summary>
        public HashSet<KeyboardKey> Down = new();
        public HashSet<KeyboardKey> Pressed = new();
        public HashSet<KeyboardKey> KeyTaps = new();
        public HashSet<MouseButton> ButtonTaps = new();
        public bool Left, LeftPressed, LeftReleased;
        public Vector2 Mouse, Delta;
        public void BeginPoll() { }
        public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);
        public bool IsKeyPressed(KeyboardKey key) => Pressed.Contains(key);
        /// <summary>
        /// A key reported as pressed counts as tapped too, so a test may fill either set. Buttons
        /// differ: only ButtonTaps makes one tapped.
        /// </summary>
        public bool WasKeyTapped(KeyboardKey key) => KeyTaps.Contains(key) || Pressed.Contains(key);
        public Vector2 MousePosition => Mouse;
        public Vector2 MouseDelta => Delta;
        public float MouseWheel => 0f;
        /// <summary>
        /// Only the left button can be held, pressed or released here; the others show up through
        /// ButtonTaps alone.
        /// </summary>
        public bool IsButtonDown(MouseButton b) => b == MouseButton.Left && Left;
        public bool IsButtonPressed(MouseButton b) => b == MouseButton.Left && LeftPressed;
        public bool IsButtonReleased(MouseButton b) => b == MouseButton.Left && LeftReleased;
        public bool WasButtonTapped(MouseButton b) => ButtonTaps.Contains(b);
        /// <summary>
        /// The height matters to the results, since the source flips y with it: 150 from the top
        /// becomes 600 - 150 = 450 from the bottom.
        /// </summary>
        public int ScreenHeight => 600;
        public int ScreenWidth => 800;
        public bool IsFocused { get; set; } = true;
        public bool Captured;
        public int CaptureChanges;
        public void SetCursorCaptured(bool captured) { Captured = captured; CaptureChanges++; }

        /// <summary>After a poll: what the next poll reports is new.</summary>
        public void Settle()
        {
            // Left is not reset, so a button that was pressed is still held at the next poll,
            // without being newly pressed.
            LeftPressed = LeftReleased = false;
            Pressed.Clear();
            KeyTaps.Clear();
            ButtonTaps.Clear();
        }
    }

    private readonly FakeDevice _dev = new();
    private readonly WindowInputSource _source;

    public WindowInputSourceTests() => _source = new WindowInputSource(_dev);

    private InputSnapshot Poll()
    {
        // A fresh snapshot per poll lets a test keep an earlier one and compare it with a later
        // one.
        var s = new InputSnapshot();
        _source.Poll(s);
        _dev.Settle();
        return s;
    }

    [Fact]
    public void LeftButtonIsFingerZeroThroughItsPhases()
    {
        Assert.Empty(Poll().Touches);

        _dev.Mouse = new Vector2(100, 150);
        _dev.Left = _dev.LeftPressed = true;
        var began = Poll();
        // The first touch has no delta, although the pointer jumped here from (0, 0).
        Assert.Equal(new Touch(0, new Vector2(100, 450), Vector2.Zero, TouchState.Began), Assert.Single(began.Touches));
        Assert.Equal(new Vector2(100, 450), began.MousePosition);

        Assert.Equal(TouchState.Stationary, Assert.Single(Poll().Touches).Phase);

        // Ten right and ten up on the screen: y goes from 450 to 460 after the flip, so the delta
        // is (10, 10).
        _dev.Mouse = new Vector2(110, 140);
        var moved = Assert.Single(Poll().Touches);
        Assert.Equal(TouchState.Moved, moved.Phase);
        Assert.Equal(new Vector2(10, 10), moved.DeltaPosition);

        _dev.Left = false;
        _dev.LeftReleased = true;
        Assert.Equal(TouchState.Ended, Assert.Single(Poll().Touches).Phase);
        // The ended touch is reported once and is gone from the following poll.
        Assert.Empty(Poll().Touches);
    }

    [Theory]
    [InlineData(MouseButton.Left, 0)]
    [InlineData(MouseButton.Right, 1)]
    [InlineData(MouseButton.Middle, 2)]
    public void AClickWithinOneFrameIsATapOfItsButton(MouseButton button, int index)
    {
        _dev.Mouse = new Vector2(5, 5);
        _dev.ButtonTaps.Add(button);
        var first = Poll();
        // Collecting every tapped index proves that no other button was tapped along with the
        // expected one.
        Assert.Equal(new[] { index }, Enumerable.Range(0, 3).Where(i => first.MouseButtonsTapped[i]));
        Assert.All(first.MouseButtons, held => Assert.False(held));
        var second = Poll();
        Assert.False(second.MouseButtonsTapped[index]);
        if (button != MouseButton.Left)
        {
            Assert.Empty(first.Touches);
            return;
        }
        // The left button is the finger: it begins in the frame of the click and ends in the next.
        Assert.Equal(new Touch(0, new Vector2(5, 595), Vector2.Zero, TouchState.Began), Assert.Single(first.Touches));
        // The device reports nothing at this second poll; the source itself remembers that the
        // tapped finger still has to end.
        Assert.Equal(TouchState.Ended, Assert.Single(second.Touches).Phase);
        Assert.Empty(Poll().Touches);
    }

    [Fact]
    public void AKeyPressedAndReleasedWithinOneFrameIsATap()
    {
        _dev.KeyTaps.Add(KeyboardKey.Tab);
        var s = Poll();
        Assert.Contains(Key.Tab, s.TappedKeys);
        // A tap leaves the key out of the held set, because it was already up when the poll
        // looked.
        Assert.DoesNotContain(Key.Tab, s.HeldKeys);
        Assert.DoesNotContain(Key.Tab, Poll().TappedKeys);
    }

    [Fact]
    public void KeysAndAxes()
    {
        // Letters and arrows feed the same axes: W gives Vertical 1 and the left arrow gives
        // Horizontal -1.
        _dev.Down.UnionWith(new[] { KeyboardKey.W, KeyboardKey.Left, KeyboardKey.One });
        _dev.Pressed.Add(KeyboardKey.X);
        _dev.Delta = new Vector2(20, 10);
        var s = Poll();
        Assert.Contains(Key.W, s.HeldKeys);
        Assert.Contains(Key.Alpha1, s.HeldKeys);
        Assert.Contains(Key.X, s.TappedKeys);
        Assert.Equal(1f, s.Axes["Vertical"]);
        Assert.Equal(-1f, s.Axes["Horizontal"]);
        // Mouse motion is scaled by 0.1, so 20 pixels give 2 and 10 pixels downward give -1.
        Assert.Equal(2f, s.Axes["Mouse X"], 4);
        Assert.Equal(-1f, s.Axes["Mouse Y"], 4); // screen y grows downward; the axis is up-positive

        _dev.Down.Clear();
        _dev.Down.UnionWith(new[] { KeyboardKey.A, KeyboardKey.D, KeyboardKey.Down });
        s = Poll();
        // A and D pull in opposite directions and cancel to 0.
        Assert.Equal(0f, s.Axes["Horizontal"]);
        Assert.Equal(-1f, s.Axes["Vertical"]);
    }
}

/// <summary>A click within one frame through the whole input path: the frame's input, the touch list and the UI.</summary>
public sealed class WindowTapTests : IDisposable
{
    private readonly WindowInputSourceTests.FakeDevice _dev = new();
    private readonly HeadlessHost _host;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "veyra-tests", Guid.NewGuid().ToString("N"));

    public WindowTapTests() => _host = new HeadlessHost(new HostOptions { DataRoot = _root, LogToConsole = false, Input = new WindowInputSource(_dev) });

    public void Dispose()
    {
        // The host goes first, so that it has finished with its files before their directory is
        // deleted.
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void A_quick_click_presses_a_button_and_reaches_the_game_as_a_touch_and_a_click()
    {
        // Matches the size FakeDevice reports. The 200x100 button is anchored at the middle, so
        // device point (400, 300), which flips to the same y, falls inside it.
        Screen.SetSize(800, 600);
        var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(800, 600));
        var button = UIFactory.CreateButton("Button", canvas.Transform, "OK", Color.Red, new Vector2(0.5f), new Vector2(200, 100));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _host.Step();

        _dev.Mouse = new Vector2(400, 300);
        _dev.ButtonTaps.Add(MouseButton.Left);
        _host.Step();
        // The host polls inside Step, so the tap may be cleared only after it; left in place, it
        // would count as another tap in the next frame.
        _dev.Settle();
        // Down and up both hold in the one frame, while the touch needs two frames to begin and
        // end.
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0));
        Assert.Equal(TouchState.Began, Input.GetTouch(0).Phase);
        _host.Step();
        Assert.Equal(TouchState.Ended, Input.GetTouch(0).Phase);
        Assert.Equal(1, clicks);

        _dev.ButtonTaps.Add(MouseButton.Right);
        _host.Step();
        Assert.True(Input.GetMouseButtonDown(1));
    }
}
