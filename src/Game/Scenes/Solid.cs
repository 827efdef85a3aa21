using System.Numerics;
using Veyra;

/// <summary>One part of a model: a box, sphere or upright cylinder of a size and colour at a local position.</summary>
public readonly record struct Solid(string Name, SolidShape Shape, Vector3 Center, Vector3 Size, Color Color)
{
    /// <summary>Whether a point in model space lies inside the solid.</summary>
    public bool Contains(Vector3 p)
    {
        var d = p - Center;
        var h = Size * 0.5f;
        switch (Shape)
        {
            case SolidShape.Box:
                return MathF.Abs(d.X) <= h.X && MathF.Abs(d.Y) <= h.Y && MathF.Abs(d.Z) <= h.Z;
            case SolidShape.Sphere:
                var n = new Vector3(d.X / h.X, d.Y / h.Y, d.Z / h.Z);
                return n.LengthSquared() <= 1f;
            default:
                if (MathF.Abs(d.Y) > h.Y) return false;
                float x = d.X / h.X, z = d.Z / h.Z;
                return x * x + z * z <= 1f;
        }
    }

    public Vector3 Min => Center - Size * 0.5f;
    public Vector3 Max => Center + Size * 0.5f;
}
