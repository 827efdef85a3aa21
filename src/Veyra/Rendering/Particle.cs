using System.Numerics;

namespace Veyra;

/// <summary>One live particle (world space).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color StartColor;
    public float StartSize;
    public float Lifetime;
    public float Remaining;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float Age01 => Lifetime <= 0f ? 1f : 1f - Remaining / Lifetime;
}
