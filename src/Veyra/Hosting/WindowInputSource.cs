using System.Numerics;
using Raylib_cs;

namespace Veyra;

/// <summary>
/// Feeds the input layer from the window's keyboard and mouse. The left button is finger 0 of the
/// touch list (began, then moved or stationary each frame while held, then ended); screen positions
/// have their origin at the bottom-left. "Mouse X" and "Mouse Y" are the pointer's motion in pixels
/// times <see cref="MouseAxisScale"/> (up is positive); "Horizontal" and "Vertical" are -1, 0 or 1 from
/// A/D or Left/Right and S/W or Down/Up; "Mouse ScrollWheel" is the wheel's motion. A key or button
/// pressed and released within one frame is a tap: down and up in that frame (for the left button, a
/// touch that begins in that frame and ends in the next). It also holds the pointer's capture (<see cref="Cursor"/>):
/// captured when the game asks for it, no modal screen is up, the window has focus and the player has not let it go
/// with Escape; a click in the window takes it back, and that click goes to nobody.
/// </summary>
public sealed class WindowInputSource : IInputSource, IDisposable
{
    private static readonly (Key Key, KeyboardKey Native)[] KeyTable = BuildKeyTable();
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    private readonly IWindowDevice _device;
    private bool _fingerDown;
    private bool _endPending;
    private Vector2 _fingerPos;
    private bool _captured;
    private bool _letGo;
    private bool _swallowLeft;

    public WindowInputSource() : this(new WindowDevice()) { }

    internal WindowInputSource(IWindowDevice device) => _device = device;

    /// <summary>Axis units per pixel of mouse motion.</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    public void Poll(InputSnapshot snapshot)
    {
        var d = _device;
        d.BeginPoll();
        foreach (var (key, native) in KeyTable)
        {
            bool down = d.IsKeyDown(native);
            if (down) snapshot.HeldKeys.Add(key);
            else if (d.IsKeyPressed(native) || d.WasKeyTapped(native)) snapshot.TappedKeys.Add(key);
        }

        bool look = UpdateCapture(snapshot);
        var raw = d.MousePosition;
        // A captured pointer has no place of its own: it is where the view aims, the screen centre.
        var pos = _captured ? new Vector2(d.ScreenWidth * 0.5f, d.ScreenHeight * 0.5f) : new Vector2(raw.X, d.ScreenHeight - raw.Y);
        snapshot.MousePosition = pos;
        for (int i = 0; i < 3; i++)
        {
            bool held = d.IsButtonDown(Buttons[i]);
            bool tapped = !held && (d.IsButtonPressed(Buttons[i]) || d.WasButtonTapped(Buttons[i]));
            if (i == 0 && _swallowLeft) held = tapped = false;
            snapshot.MouseButtons[i] = held;
            snapshot.MouseButtonsTapped[i] = tapped;
        }

        var delta = look ? d.MouseDelta : Vector2.Zero;
        snapshot.Axes["Mouse X"] = delta.X * MouseAxisScale;
        snapshot.Axes["Mouse Y"] = -delta.Y * MouseAxisScale;
        snapshot.Axes["Mouse ScrollWheel"] = d.MouseWheel;
        snapshot.Axes["Horizontal"] = Axis(snapshot, Key.D, Key.Right, Key.A, Key.Left);
        snapshot.Axes["Vertical"] = Axis(snapshot, Key.W, Key.Up, Key.S, Key.Down);

        if (!_swallowLeft) PollFinger(snapshot, pos);
        else if (!d.IsButtonDown(MouseButton.Left)) _swallowLeft = false;
    }

    /// <summary>
    /// Takes or gives back the pointer for this poll; returns whether its motion turns the view (not while the
    /// game wants it captured and it is not, nor in the poll the capture changed: the jump is the warp, not the player).
    /// </summary>
    private bool UpdateCapture(InputSnapshot snapshot)
    {
        var d = _device;
        var state = World.Current.Input;
        bool wanted = state.CursorLockState == CursorLockMode.Locked;
        bool modal = state.ModalHolds > 0;
        bool focused = d.IsFocused;
        // Back in focus, the pointer comes back only with a click, like after Escape: the click that brought the
        // window forward is not a shot.
        if (!focused) _letGo = true;
        if (_captured && EscapePressed()) _letGo = true;
        if (wanted && _letGo && !modal && focused && !_captured
            && (d.IsButtonPressed(MouseButton.Left) || d.WasButtonTapped(MouseButton.Left)))
        {
            _letGo = false;
            _swallowLeft = true;
        }
        bool capture = wanted && !_letGo && !modal && focused;
        bool changed = capture != _captured;
        if (changed)
        {
            _captured = capture;
            d.SetCursorCaptured(capture);
        }
        state.CursorCaptured = capture;
        state.CursorCapturable = true;
        return !changed && (!wanted || capture);
    }

    private bool EscapePressed() => _device.IsKeyPressed(KeyboardKey.Escape) || _device.WasKeyTapped(KeyboardKey.Escape);

    private void PollFinger(InputSnapshot snapshot, Vector2 pos)
    {
        bool down = _device.IsButtonDown(MouseButton.Left);
        bool pressed = _device.IsButtonPressed(MouseButton.Left) || (!down && _device.WasButtonTapped(MouseButton.Left));
        if (_endPending)
        {
            // A click that went down and up within one frame: it began last frame and ends now.
            _endPending = false;
            _fingerDown = false;
            snapshot.Touches.Add(new Touch(0, _fingerPos, Vector2.Zero, TouchState.Ended));
            return;
        }
        if (!_fingerDown)
        {
            if (!down && !pressed) return;
            _fingerDown = true;
            _endPending = !down;
            _fingerPos = pos;
            snapshot.Touches.Add(new Touch(0, pos, Vector2.Zero, TouchState.Began));
            return;
        }
        var delta = pos - _fingerPos;
        _fingerPos = pos;
        if (!down)
        {
            _fingerDown = false;
            snapshot.Touches.Add(new Touch(0, pos, delta, TouchState.Ended));
            return;
        }
        snapshot.Touches.Add(new Touch(0, pos, delta, delta == Vector2.Zero ? TouchState.Stationary : TouchState.Moved));
    }

    public void Dispose() => (_device as IDisposable)?.Dispose();

    private static float Axis(InputSnapshot s, Key pos1, Key pos2, Key neg1, Key neg2)
    {
        float v = 0f;
        if (s.HeldKeys.Contains(pos1) || s.HeldKeys.Contains(pos2)) v += 1f;
        if (s.HeldKeys.Contains(neg1) || s.HeldKeys.Contains(neg2)) v -= 1f;
        return v;
    }

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        string[] digits = { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" };
        var list = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            var name = key.ToString();
            if (name.StartsWith("Alpha", StringComparison.Ordinal)) name = digits[name[5] - '0'];
            if (Enum.TryParse<KeyboardKey>(name, out var native)) list.Add((key, native));
        }
        return list.ToArray();
    }
}
