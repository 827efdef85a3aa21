using System.Numerics;

namespace Veyra.Tweening;

/// <summary>
/// Entry point of the tweening library: tweens of any value through a getter and setter, and
/// control over running tweens by target. Transform shortcuts live in <see cref="TransformTweens"/>.
/// Tweens belong to the current world and vanish with it.
/// </summary>
public static class Tween
{
    private static TweenModule Module => World.Current.Module<TweenModule>();

    /// <summary>Ease given to new tweens (shakes excepted). Starts as <see cref="Ease.OutQuad"/> in every fresh world.</summary>
    public static Ease DefaultEase
    {
        get => Module.DefaultEase;
        set => Module.DefaultEase = value;
    }

    /// <summary>Number of tweens still running or waiting.</summary>
    public static int ActiveCount => World.Current.TryModule<TweenModule>()?.Count ?? 0;

    /// <summary>Seeds the random source of shakes (for repeatable runs).</summary>
    public static void SetRandomSeed(int seed) => Module.Random = new Random(seed);

    public static ValueTweener<float> To(Func<float> getter, Action<float> setter, float end, float duration)
        => To(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    public static ValueTweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => To(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    /// <summary>A tween of any value type, given how to blend two values (the blend factor may leave 0..1 for overshooting eases).</summary>
    public static ValueTweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        var m = Module;
        return m.Add(new ValueTweener<T>(getter, setter, end, duration, lerp) { Ease = m.DefaultEase });
    }

    /// <summary>A position shake on any vector, for targets other than transforms.</summary>
    public static ShakeTweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true, ShakeRandomness mode = ShakeRandomness.Full)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var m = Module;
        return m.Add(new ShakeTweener(getter, setter, duration, strength, vibrato, randomness, snapping, fadeOut, mode, m.Random));
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; with <paramref name="complete"/> each first jumps to its end.
    /// Returns how many were killed.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return World.Current.TryModule<TweenModule>()?.Kill(target, complete) ?? 0;
    }

    /// <summary>True when at least one active tween has <paramref name="target"/> as its target.</summary>
    public static bool IsTweening(object target) => World.Current.TryModule<TweenModule>()?.IsTweening(target) ?? false;
}
