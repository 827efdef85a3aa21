using System.Numerics;

namespace Veyra;

/// <summary>
/// Input driven by code: tests and scripted runs press keys, move axes and touch the screen.
/// Held state persists until released; taps and one-frame values last exactly one frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly object _gate = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _tapped = new();
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axesOnce = new(StringComparer.Ordinal);
    private readonly List<Touch> _touchesOnce = new();
    private Touch? _finger;
    private Vector2 _mouse;
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonTaps = new bool[3];

    public void Press(Key key) { lock (_gate) _held.Add(key); }
    public void Release(Key key) { lock (_gate) _held.Remove(key); }

    /// <summary>Presses and releases the key within the next frame: it reads as down and up there.</summary>
    public void Tap(Key key) { lock (_gate) _tapped.Add(key); }

    /// <summary>Sets an axis until changed.</summary>
    public void SetAxis(string name, float value) { lock (_gate) _axes[name] = value; }

    /// <summary>Sets an axis for the next frame only.</summary>
    public void SetAxisOnce(string name, float value) { lock (_gate) _axesOnce[name] = value; }

    public void SetMousePosition(Vector2 position) { lock (_gate) _mouse = position; }

    public void SetMouseButton(int button, bool down) { lock (_gate) _buttons[button] = down; }

    public void ClickMouse(int button = 0) { lock (_gate) _buttonTaps[button] = true; }

    /// <summary>Puts a finger down: the next frame reports it as began, later frames as stationary until moved.</summary>
    public void BeginTouch(Vector2 position)
    {
        lock (_gate)
        {
            _finger = new Touch(0, position, Vector2.Zero, TouchState.Began);
            _mouse = position;
        }
    }

    /// <summary>Moves the finger: the next frame reports it as moved.</summary>
    public void MoveTouch(Vector2 position)
    {
        lock (_gate)
        {
            if (_finger is not { } f) return;
            _finger = f with { Position = position, DeltaPosition = position - f.Position, Phase = TouchState.Moved };
            _mouse = position;
        }
    }

    /// <summary>Lifts the finger: the next frame reports it as ended, then it is gone.</summary>
    public void EndTouch(bool canceled = false)
    {
        lock (_gate)
        {
            if (_finger is not { } f) return;
            _finger = f with { DeltaPosition = Vector2.Zero, Phase = canceled ? TouchState.Canceled : TouchState.Ended };
        }
    }

    /// <summary>Reports exactly these touches in the next frame, bypassing the finger model.</summary>
    public void SetTouchesOnce(params Touch[] touches) { lock (_gate) { _touchesOnce.Clear(); _touchesOnce.AddRange(touches); } }

    public void ReleaseAll()
    {
        lock (_gate)
        {
            _held.Clear();
            _tapped.Clear();
            _axes.Clear();
            _axesOnce.Clear();
            _touchesOnce.Clear();
            _finger = null;
            Array.Clear(_buttons);
        }
    }

    public void Poll(InputSnapshot snapshot)
    {
        lock (_gate)
        {
            snapshot.HeldKeys.UnionWith(_held);
            snapshot.TappedKeys.UnionWith(_tapped);
            _tapped.Clear();
            foreach (var (k, v) in _axes) snapshot.Axes[k] = v;
            foreach (var (k, v) in _axesOnce) snapshot.Axes[k] = v;
            _axesOnce.Clear();
            snapshot.MousePosition = _mouse;
            for (int i = 0; i < 3; i++)
            {
                snapshot.MouseButtons[i] = _buttons[i];
                snapshot.MouseButtonsTapped[i] = _buttonTaps[i];
                _buttonTaps[i] = false;
            }
            if (_touchesOnce.Count > 0)
            {
                snapshot.Touches.AddRange(_touchesOnce);
                _touchesOnce.Clear();
            }
            else if (_finger is { } f)
            {
                snapshot.Touches.Add(f);
                snapshot.MouseButtons[0] = f.Phase is not (TouchState.Ended or TouchState.Canceled);
                _finger = f.Phase switch
                {
                    TouchState.Began or TouchState.Moved => f with { DeltaPosition = Vector2.Zero, Phase = TouchState.Stationary },
                    TouchState.Stationary => f,
                    _ => null,
                };
            }
        }
    }
}
