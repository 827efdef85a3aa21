/*
 * Answers the input source from Raylib's current state and adds what that state misses: keys and
 * buttons pressed and released between two polls. BeginPoll has to run first in each poll, because
 * it refills the key set and reads the button events that the tap checks consult. Without button
 * events, button taps read false.
 */
using System.Numerics;
using Raylib_cs;

namespace Veyra;

internal sealed class WindowDevice : IWindowDevice, IDisposable
{
    private readonly HashSet<KeyboardKey> _keyQueue = new();
    private X11ButtonEvents? _buttons;
    private bool _buttonsTried;

    public void BeginPoll()
    {
        // Every key press of the last event poll, in a queue the window library keeps apart from the key states.
        _keyQueue.Clear();
        // Each call takes one key off the queue and 0 means empty; keys left behind would show up
        // as taps in a later poll.
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) _keyQueue.Add((KeyboardKey)key);
        // Waits for the window, then tries once: a null result is kept, not retried every poll.
        if (!_buttonsTried && Raylib.IsWindowReady())
        {
            _buttonsTried = true;
            _buttons = X11ButtonEvents.TryOpen();
        }
        _buttons?.Read();
    }

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public bool IsKeyPressed(KeyboardKey key) => Raylib.IsKeyPressed(key);
    public bool WasKeyTapped(KeyboardKey key) => _keyQueue.Contains(key);
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public Vector2 MouseDelta => Raylib.GetMouseDelta();
    public float MouseWheel => Raylib.GetMouseWheelMove();
    public bool IsButtonDown(MouseButton button) => Raylib.IsMouseButtonDown(button);
    public bool IsButtonPressed(MouseButton button) => Raylib.IsMouseButtonPressed(button);
    public bool IsButtonReleased(MouseButton button) => Raylib.IsMouseButtonReleased(button);

    public bool WasButtonTapped(MouseButton button)
    {
        if (_buttons is null || IsButtonDown(button) || IsButtonPressed(button) || IsButtonReleased(button)) return false;
        // X11 numbers middle 2 and right 3, the reverse of Raylib's order.
        var x = button switch { MouseButton.Left => 1, MouseButton.Middle => 2, MouseButton.Right => 3, _ => 0 };
        // Raw events are the whole display's: only those with the pointer over the window are ours.
        return _buttons.Presses(x) > 0 && _buttons.Releases(x) > 0 && Raylib.IsCursorOnScreen();
    }

    public int ScreenHeight => Raylib.GetScreenHeight();
    public int ScreenWidth => Raylib.GetScreenWidth();
    public bool IsFocused => Raylib.IsWindowFocused();

    public void SetCursorCaptured(bool captured)
    {
        if (captured) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }

    /// <summary>
    /// The tried flag stays set, so a later poll does not reopen the events.
    /// </summary>
    public void Dispose()
    {
        _buttons?.Dispose();
        _buttons = null;
    }
}
