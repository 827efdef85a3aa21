using System.Numerics;

namespace Veyra.Tweening;

/// <summary>
/// Tweens of a transform's world and local position, single axes and scale, and position shakes.
/// Each tween's target is the transform, so <see cref="Tween.Kill(object, bool)"/> with the transform
/// (or <see cref="KillTweens"/>) stops them, and they stop quietly when the object is destroyed.
/// Single-axis tweens leave the other axes free for other code to move.
/// </summary>
public static class TransformTweens
{
    public static ValueTweener<float> TweenMoveY(this Transform transform, float end, float duration)
        => On(transform, Tween.To(() => transform.Position.Y, v => transform.Position = transform.Position with { Y = v }, end, duration));

    public static ValueTweener<Vector3> TweenLocalMove(this Transform transform, Vector3 end, float duration)
        => On(transform, Tween.To(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration));

    /// <summary>Local scale to (<paramref name="end"/>, <paramref name="end"/>, <paramref name="end"/>).</summary>
    public static ValueTweener<Vector3> TweenScale(this Transform transform, float end, float duration)
        => transform.TweenScale(new Vector3(end), duration);

    public static ValueTweener<Vector3> TweenScale(this Transform transform, Vector3 end, float duration)
        => On(transform, Tween.To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration));

    /// <summary>Shakes the world position; offsets stay within <paramref name="strength"/> (by length).</summary>
    public static ShakeTweener ShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true, ShakeRandomness mode = ShakeRandomness.Full)
        => transform.ShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut, mode);

    /// <summary>Shakes the world position; offsets stay within <paramref name="strength"/> on each axis.</summary>
    public static ShakeTweener ShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true, ShakeRandomness mode = ShakeRandomness.Full)
        => On(transform, Tween.Shake(() => transform.Position, v => transform.Position = v, duration, strength, vibrato, randomness, snapping, fadeOut, mode));

    public static ShakeTweener ShakeLocalPosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true, ShakeRandomness mode = ShakeRandomness.Full)
        => On(transform, Tween.Shake(() => transform.LocalPosition, v => transform.LocalPosition = v, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut, mode));

    /// <summary>Kills every tween targeting this transform; returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Tween.Kill(transform, complete);

    private static T On<T>(Transform transform, T tween) where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.ThrowIfDestroyed();
        return tween.SetTarget(transform);
    }
}
