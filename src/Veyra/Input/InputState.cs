using System.Numerics;

namespace Veyra;

/// <summary>
/// Input of the current frame, derived from the source's snapshot and the previous frame. The plain
/// members are the raw input; the <c>Game...</c> members are what <see cref="Input"/> shows the game,
/// which is nothing while a modal screen holds the input (<see cref="ModalInput"/>) and, once the last
/// one is gone, no pointer and none of the keys that were down then until they are let go.
/// </summary>
internal sealed class InputState
{
    private readonly InputSnapshot _snapshot = new();
    private readonly HashSet<Key> _previousHeld = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly bool[] _prevButtons = new bool[3];
    private readonly bool[] _buttonDown = new bool[3];
    private readonly bool[] _buttonUp = new bool[3];
    private readonly HashSet<Key> _swallowedKeys = new();
    private int _modalHolds;
    private bool _swallowPointer;

    public IInputSource? Source { get; set; }

    public CursorLockMode CursorLockState { get; set; }

    /// <summary>Set by the input source that owns the pointer.</summary>
    public bool CursorCaptured { get; set; }

    /// <summary>Set by an input source that can capture the pointer (a window's).</summary>
    public bool CursorCapturable { get; set; }

    public void BeginFrame()
    {
        _previousHeld.Clear();
        _previousHeld.UnionWith(_snapshot.HeldKeys);
        Array.Copy(_snapshot.MouseButtons, _prevButtons, 3);
        _snapshot.Clear();
        Source?.Poll(_snapshot);

        _down.Clear();
        _up.Clear();
        foreach (var k in _snapshot.HeldKeys)
            if (!_previousHeld.Contains(k)) _down.Add(k);
        foreach (var k in _previousHeld)
            if (!_snapshot.HeldKeys.Contains(k)) _up.Add(k);
        foreach (var k in _snapshot.TappedKeys)
        {
            if (!_previousHeld.Contains(k)) _down.Add(k);
            if (!_snapshot.HeldKeys.Contains(k)) _up.Add(k);
        }
        for (int i = 0; i < 3; i++)
        {
            bool now = _snapshot.MouseButtons[i], before = _prevButtons[i], tap = _snapshot.MouseButtonsTapped[i];
            _buttonDown[i] = (now && !before) || (tap && !before);
            _buttonUp[i] = (!now && before) || (tap && !now);
        }

        // What closed the last modal screen stays its own: the pointer until it is free, keys until they were let go
        // (a key held at the close keeps its release; a key that was only tapped then is free in the next frame).
        if (_swallowPointer && !PointerStillDown()) _swallowPointer = false;
        _swallowedKeys.RemoveWhere(k => !_previousHeld.Contains(k));
    }

    public bool GetKey(Key k) => _snapshot.HeldKeys.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);
    public float GetAxis(string name) => _snapshot.Axes.TryGetValue(name, out var v) ? v : 0f;
    public IReadOnlyList<Touch> Touches => _snapshot.Touches;
    public Vector2 MousePosition => _snapshot.MousePosition;
    public bool GetMouseButton(int b) => (uint)b < 3 && _snapshot.MouseButtons[b];
    public bool GetMouseButtonDown(int b) => (uint)b < 3 && _buttonDown[b];
    public bool GetMouseButtonUp(int b) => (uint)b < 3 && _buttonUp[b];

    // ----- modal screens -----

    public int ModalHolds => _modalHolds;

    public void HoldModal() => _modalHolds++;

    public void ReleaseModal()
    {
        if (_modalHolds == 0 || --_modalHolds > 0) return;
        _swallowPointer = PointerBusy();
        _swallowedKeys.UnionWith(_snapshot.HeldKeys);
        _swallowedKeys.UnionWith(_down);
    }

    private bool GameBlocked => _modalHolds > 0;
    private bool GamePointerBlocked => _modalHolds > 0 || _swallowPointer;
    private bool KeyBlocked(Key k) => GameBlocked || _swallowedKeys.Contains(k);

    public bool GameKey(Key k) => !KeyBlocked(k) && GetKey(k);
    public bool GameKeyDown(Key k) => !KeyBlocked(k) && GetKeyDown(k);
    public bool GameKeyUp(Key k) => !KeyBlocked(k) && GetKeyUp(k);
    public float GameAxis(string name) => GameBlocked || (_swallowPointer && IsPointerAxis(name)) ? 0f : GetAxis(name);
    public IReadOnlyList<Touch> GameTouches => GamePointerBlocked ? Array.Empty<Touch>() : _snapshot.Touches;
    public bool GameMouseButton(int b) => !GamePointerBlocked && GetMouseButton(b);
    public bool GameMouseButtonDown(int b) => !GamePointerBlocked && GetMouseButtonDown(b);
    public bool GameMouseButtonUp(int b) => !GamePointerBlocked && GetMouseButtonUp(b);

    private static bool IsPointerAxis(string name) => name.StartsWith("Mouse ", StringComparison.Ordinal);

    // Anything of the pointer in this frame, edges included: a close inside a frame keeps the rest of that frame too.
    private bool PointerBusy()
    {
        if (_snapshot.Touches.Count > 0) return true;
        for (int i = 0; i < 3; i++)
            if (_snapshot.MouseButtons[i] || _buttonDown[i] || _buttonUp[i]) return true;
        return false;
    }

    // The gesture of the close goes on: a touch that did not begin this frame, or a button held since before it.
    private bool PointerStillDown()
    {
        if (_snapshot.Touches.Count > 0 && _snapshot.Touches[0].Phase != TouchState.Began) return true;
        for (int i = 0; i < 3; i++)
            if (_snapshot.MouseButtons[i] && _prevButtons[i]) return true;
        return false;
    }
}
