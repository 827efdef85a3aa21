using System.Numerics;

namespace Veyra;

/// <summary>Input of the current frame, derived from the source's snapshot and the previous frame.</summary>
internal sealed class InputState
{
    private readonly InputSnapshot _snapshot = new();
    private readonly HashSet<Key> _previousHeld = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly bool[] _prevButtons = new bool[3];
    private readonly bool[] _buttonDown = new bool[3];
    private readonly bool[] _buttonUp = new bool[3];

    public IInputSource? Source { get; set; }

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
}
