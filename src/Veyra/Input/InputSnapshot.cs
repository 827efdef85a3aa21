using System.Numerics;

namespace Veyra;

/// <summary>What an input source reports for one frame.</summary>
public sealed class InputSnapshot
{
    /// <summary>Keys held down at the moment of sampling.</summary>
    public HashSet<Key> HeldKeys { get; } = new();

    /// <summary>Keys pressed and released since the previous sample (still reported as down and up this frame).</summary>
    public HashSet<Key> TappedKeys { get; } = new();

    public Dictionary<string, float> Axes { get; } = new(StringComparer.Ordinal);

    public List<Touch> Touches { get; } = new();

    public Vector2 MousePosition { get; set; }

    /// <summary>Mouse buttons held (0 left, 1 right, 2 middle).</summary>
    public bool[] MouseButtons { get; } = new bool[3];

    public bool[] MouseButtonsTapped { get; } = new bool[3];

    public void Clear()
    {
        HeldKeys.Clear();
        TappedKeys.Clear();
        Axes.Clear();
        Touches.Clear();
        Array.Clear(MouseButtons);
        Array.Clear(MouseButtonsTapped);
    }
}
