using System.Numerics;
using Raylib_cs;
using Veyra;

namespace Veyra.Tests.Rendering;

public sealed class WindowInputSourceTests
{
    private sealed class FakeDevice : IWindowDevice
    {
        public HashSet<KeyboardKey> Down = new();
        public HashSet<KeyboardKey> Pressed = new();
        public bool Left, LeftPressed, LeftReleased;
        public Vector2 Mouse, Delta;
        public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);
        public bool IsKeyPressed(KeyboardKey key) => Pressed.Contains(key);
        public Vector2 MousePosition => Mouse;
        public Vector2 MouseDelta => Delta;
        public float MouseWheel => 0f;
        public bool IsButtonDown(MouseButton b) => b == MouseButton.Left && Left;
        public bool IsButtonPressed(MouseButton b) => b == MouseButton.Left && LeftPressed;
        public bool IsButtonReleased(MouseButton b) => b == MouseButton.Left && LeftReleased;
        public int ScreenHeight => 600;
    }

    private readonly FakeDevice _dev = new();
    private readonly WindowInputSource _source;

    public WindowInputSourceTests() => _source = new WindowInputSource(_dev);

    private InputSnapshot Poll()
    {
        var s = new InputSnapshot();
        _source.Poll(s);
        _dev.LeftPressed = _dev.LeftReleased = false;
        _dev.Pressed.Clear();
        return s;
    }

    [Fact]
    public void LeftButtonIsFingerZeroThroughItsPhases()
    {
        Assert.Empty(Poll().Touches);

        _dev.Mouse = new Vector2(100, 150);
        _dev.Left = _dev.LeftPressed = true;
        var began = Poll();
        Assert.Equal(new Touch(0, new Vector2(100, 450), Vector2.Zero, TouchState.Began), Assert.Single(began.Touches));
        Assert.Equal(new Vector2(100, 450), began.MousePosition);

        Assert.Equal(TouchState.Stationary, Assert.Single(Poll().Touches).Phase);

        _dev.Mouse = new Vector2(110, 140);
        var moved = Assert.Single(Poll().Touches);
        Assert.Equal(TouchState.Moved, moved.Phase);
        Assert.Equal(new Vector2(10, 10), moved.DeltaPosition);

        _dev.Left = false;
        _dev.LeftReleased = true;
        Assert.Equal(TouchState.Ended, Assert.Single(Poll().Touches).Phase);
        Assert.Empty(Poll().Touches);
    }

    [Fact]
    public void AClickWithinOneFrameBeginsThenEndsOnTheNext()
    {
        _dev.Mouse = new Vector2(5, 5);
        _dev.LeftPressed = _dev.LeftReleased = true;
        var first = Poll();
        Assert.Equal(TouchState.Began, Assert.Single(first.Touches).Phase);
        Assert.True(first.MouseButtonsTapped[0]);
        Assert.Equal(TouchState.Ended, Assert.Single(Poll().Touches).Phase);
        Assert.Empty(Poll().Touches);
    }

    [Fact]
    public void KeysAndAxes()
    {
        _dev.Down.UnionWith(new[] { KeyboardKey.W, KeyboardKey.Left, KeyboardKey.One });
        _dev.Pressed.Add(KeyboardKey.X);
        _dev.Delta = new Vector2(20, 10);
        var s = Poll();
        Assert.Contains(Key.W, s.HeldKeys);
        Assert.Contains(Key.Alpha1, s.HeldKeys);
        Assert.Contains(Key.X, s.TappedKeys);
        Assert.Equal(1f, s.Axes["Vertical"]);
        Assert.Equal(-1f, s.Axes["Horizontal"]);
        Assert.Equal(2f, s.Axes["Mouse X"], 4);
        Assert.Equal(-1f, s.Axes["Mouse Y"], 4); // screen y grows downward; the axis is up-positive

        _dev.Down.Clear();
        _dev.Down.UnionWith(new[] { KeyboardKey.A, KeyboardKey.D, KeyboardKey.Down });
        s = Poll();
        Assert.Equal(0f, s.Axes["Horizontal"]);
        Assert.Equal(-1f, s.Axes["Vertical"]);
    }
}
