namespace Veyra.Animation;

/// <summary>A point of an <see cref="AnimationCurve"/> with the slopes (value per unit time) on each side.
/// An infinite tangent holds the value flat up to the next key (a step).</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent, float OutTangent)
{
    /// <summary>A key with flat tangents.</summary>
    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }
}
