namespace Veyra.Tweening;

/// <summary>Fluent configuration of a tween; each setter returns the tween with its own type so calls chain in any order.</summary>
public static class TweenerSetup
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tweener
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Number of cycles (-1 or any negative value: forever; 0 counts as 1) and how each cycle starts.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tweener
    {
        tween.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.LoopType = type;
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tweener
    {
        tween.Delay = Math.Max(0f, seconds);
        return tween;
    }

    /// <summary>Runs on unscaled (real frame) time when <paramref name="unscaled"/>, ignoring the time scale.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tweener
    {
        tween.IsUnscaled = unscaled;
        return tween;
    }

    /// <summary>Files the tween under <paramref name="target"/> for <see cref="Tween.Kill(object, bool)"/>; an engine object
    /// target also stops the tween quietly once destroyed.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tweener
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Called once after the last cycle (not when killed without completion).</summary>
    public static T OnComplete<T>(this T tween, Action callback) where T : Tweener
    {
        tween.CompleteCallback += callback;
        return tween;
    }

    /// <summary>Called at the end of every cycle.</summary>
    public static T OnStepComplete<T>(this T tween, Action callback) where T : Tweener
    {
        tween.StepCompleteCallback += callback;
        return tween;
    }

    /// <summary>Called after every frame the tween wrote its value.</summary>
    public static T OnUpdate<T>(this T tween, Action callback) where T : Tweener
    {
        tween.UpdateCallback += callback;
        return tween;
    }
}
