using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Veyra;

/// <summary>A sphere volume of <see cref="Radius"/> (local space, scaled by the largest world scale axis).</summary>
public sealed class SphereVolume : Volume
{
    private float _radius = 0.5f;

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

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return new VolumeSphereShape(this, ShapeExtent(_radius * s));
    }
}
