using System.Numerics;

namespace Veyra.Animation;

/// <summary>A steady turn about a local axis; the turn is kept when the state ends.</summary>
public sealed class SpinMotion : StateMotion
{
    public SpinMotion(Vector3 axis, float degreesPerSecond)
    {
        if (axis.LengthSquared() < 1e-12f) throw new ArgumentException("The axis cannot be zero.", nameof(axis));
        Axis = Vector3.Normalize(axis);
        DegreesPerSecond = degreesPerSecond;
    }

    public Vector3 Axis { get; }

    public float DegreesPerSecond { get; }

    public override void Advance(Transform target, AnimatorState state, float fromSeconds, float toSeconds)
    {
        float degrees = DegreesPerSecond * (toSeconds - fromSeconds);
        if (degrees != 0f) target.Rotate(Axis, degrees, Space.Self);
    }
}
