using System.Numerics;

namespace Veyra;

/// <summary>One point where two volumes touch, seen from the object receiving the callback.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, float separation)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
    }

    /// <summary>World position, midway between the two surfaces.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit direction from the other volume toward this object (the way this object is pushed).</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public float Separation { get; }

    public override string ToString() => $"Contact({Point}, n={Normal}, sep={Separation:0.###})";
}
