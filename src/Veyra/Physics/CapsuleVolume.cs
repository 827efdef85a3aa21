using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Veyra;

/// <summary>A capsule volume along the object's local up axis: <see cref="Height"/> is the full height
/// including both caps, <see cref="Radius"/> the radius of the caps and the shaft.</summary>
public sealed class CapsuleVolume : Volume
{
    private float _radius = 0.5f;
    private float _height = 2f;

    /// <exception cref="ArgumentOutOfRangeException">The value is negative or not a number.</exception>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value), "The radius must not be negative.");
            _radius = value;
            ShapeChanged();
        }
    }

    /// <exception cref="ArgumentOutOfRangeException">The value is negative or not a number.</exception>
    public float Height
    {
        get => _height;
        set
        {
            if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value), "The height must not be negative.");
            _height = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float r = ShapeExtent(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        float h = _height * MathF.Abs(scale.Y);
        // A capsule shorter than its two caps is a sphere.
        return new VolumeCapsuleShape(this, r, MathF.Max(0f, h - 2f * r));
    }
}
