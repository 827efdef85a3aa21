using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Veyra;

/// <summary>A box volume of <see cref="Size"/> (full edge lengths, local space) around <see cref="Volume.Center"/>.</summary>
public sealed class BoxVolume : Volume
{
    private Vector3 _size = Vector3.One;

    /// <exception cref="ArgumentOutOfRangeException">A size is negative or not a number.</exception>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X >= 0 && value.Y >= 0 && value.Z >= 0)) throw new ArgumentOutOfRangeException(nameof(value), "Box sizes must not be negative.");
            _size = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
        => new VolumeBoxShape(this, new Vector3(ShapeExtent(_size.X * scale.X), ShapeExtent(_size.Y * scale.Y), ShapeExtent(_size.Z * scale.Z)));
}
