using System.Numerics;

namespace Tessaro.Pocket;

public enum ScreenCorner
{
    TopLeft,
    TopRight,
    BottomRight,
    BottomLeft,
}

/// <summary>
/// Recognises presses on the screen's corners in a set order within a time limit. A corner zone is a square of
/// <see cref="ZoneFraction"/> of the screen's short side; a press anywhere else, a corner out of order or a
/// sequence that took too long starts over.
/// </summary>
public sealed class CornerSequence
{
    public static readonly IReadOnlyList<ScreenCorner> DefaultOrder =
        [ScreenCorner.TopLeft, ScreenCorner.TopRight, ScreenCorner.BottomRight, ScreenCorner.BottomLeft];

    private IReadOnlyList<ScreenCorner> _order = DefaultOrder;
    private int _matched;
    private float _startedAt;

    /// <summary>The corners to press, in order (at least one).</summary>
    /// <exception cref="ArgumentNullException">The value is null.</exception>
    /// <exception cref="ArgumentException">The value names no corner.</exception>
    public IReadOnlyList<ScreenCorner> Order
    {
        get => _order;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Count == 0) throw new ArgumentException("The sequence needs at least one corner.", nameof(value));
            _order = value.ToArray();
            _matched = 0;
        }
    }

    /// <summary>Seconds from the first press to the last.</summary>
    public float TimeLimit { get; set; } = 3f;

    /// <summary>A corner zone's side as a share of the screen's short side.</summary>
    public float ZoneFraction { get; set; } = 0.12f;

    /// <summary>How many corners of the sequence have been pressed so far.</summary>
    public int Matched => _matched;

    /// <summary>The corner a point (pixels, bottom-left origin) lies in, or none.</summary>
    public ScreenCorner? CornerAt(Vector2 point, int width, int height)
    {
        var zone = MathF.Min(width, height) * ZoneFraction;
        var left = point.X <= zone;
        var right = point.X >= width - zone;
        var bottom = point.Y <= zone;
        var top = point.Y >= height - zone;
        if (top && left) return ScreenCorner.TopLeft;
        if (top && right) return ScreenCorner.TopRight;
        if (bottom && right) return ScreenCorner.BottomRight;
        if (bottom && left) return ScreenCorner.BottomLeft;
        return null;
    }

    /// <summary>Takes a press at <paramref name="time"/> (seconds); true when it completes the sequence.</summary>
    public bool Press(Vector2 point, int width, int height, float time)
    {
        if (_matched > 0 && time - _startedAt > TimeLimit) _matched = 0;
        var corner = CornerAt(point, width, height);
        if (corner is null)
        {
            _matched = 0;
            return false;
        }
        if (corner != _order[_matched])
        {
            // A wrong corner may still be the start of a new attempt.
            _matched = corner == _order[0] ? 1 : 0;
            _startedAt = time;
            return false;
        }
        if (_matched == 0) _startedAt = time;
        _matched++;
        if (_matched < _order.Count) return false;
        _matched = 0;
        return true;
    }
}
