using System.Numerics;

namespace Veyra;

/// <summary>The nearest volume a ray met.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Volume volume)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Volume = volume;
    }

    /// <summary>World position where the ray entered the volume.</summary>
    public Vector3 Point { get; }

    /// <summary>Surface normal at <see cref="Point"/>, pointing out of the volume.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray origin to <see cref="Point"/>.</summary>
    public float Distance { get; }

    public Volume Volume { get; }

    /// <summary>The body the volume belongs to, or null for a volume without one.</summary>
    public PhysicsBody? Body => Volume.AttachedBody;

    public SceneObject SceneObject => Volume.SceneObject;
}
