using System.Numerics;

namespace Veyra.Paths;

/// <summary>
/// A path placed in the scene: control points in the object's local space, and <see cref="Path"/>
/// in world space, rebuilt only when the points or the object's transform changed.
/// An empty component is a path of one point at its object's position.
/// </summary>
public sealed class PathComponent : Component
{
    private List<Vector3> _points = new();
    private bool _closed;
    private PathMode _mode;
    private TravelPath? _local;
    private TravelPath? _world;
    private int _worldVersion;

    public bool Closed
    {
        get => _closed;
        set { _closed = value; Invalidate(); }
    }

    /// <summary>Replaces the control points (local space of this object).</summary>
    public void SetPoints(IEnumerable<Vector3> localPoints, bool? closed = null, PathMode? mode = null)
    {
        ArgumentNullException.ThrowIfNull(localPoints);
        _points = localPoints.ToList();
        if (closed is { } c) _closed = c;
        if (mode is { } m) _mode = m;
        Invalidate();
    }

    /// <summary>The path in this object's local space.</summary>
    public TravelPath LocalPath => _local ??= new TravelPath(_points.Count > 0 ? _points : new List<Vector3> { Vector3.Zero }, _closed, _mode);

    /// <summary>The path in world space.</summary>
    public TravelPath Path
    {
        get
        {
            var t = Transform;
            if (_world is null || _worldVersion != t.Version)
            {
                _world = LocalPath.Transformed(t.TransformPoint);
                _worldVersion = t.Version;
            }
            return _world;
        }
    }

    public float Length => Path.Length;

    public Vector3 GetPointAtDistance(float distance, PathEnd end = PathEnd.Loop) => Path.GetPointAtDistance(distance, end);

    public Vector3 GetDirectionAtDistance(float distance, PathEnd end = PathEnd.Loop) => Path.GetDirectionAtDistance(distance, end);

    protected override void OnCloned(Component original) => Invalidate();

    private void Invalidate()
    {
        _local = null;
        _world = null;
    }
}
