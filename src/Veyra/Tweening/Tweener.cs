namespace Veyra.Tweening;

/// <summary>
/// One running animation of a value. Created through <see cref="Tween"/> or the transform
/// extensions, configured with the fluent setters of <see cref="TweenerSetup"/>, and advanced by
/// the engine after the behaviours' updates. A tween moves from the frame after it was created;
/// its start value is read when it begins (after its delay) unless <c>From</c> fixed it.
/// A tween stops quietly (no callbacks) when its target object is destroyed.
/// </summary>
public abstract class Tweener
{
    private float _elapsed;
    private bool _begun;
    private bool _paused;
    private bool _killed;
    private bool _complete;
    private int _completedLoops;

    internal long CreatedFrame;
    internal Action? CompleteCallback;
    internal Action? StepCompleteCallback;
    internal Action? UpdateCallback;

    protected Tweener(float duration)
    {
        if (float.IsNaN(duration) || duration < 0f) throw new ArgumentOutOfRangeException(nameof(duration), "Duration cannot be negative.");
        Duration = duration;
    }

    /// <summary>Seconds of one cycle.</summary>
    public float Duration { get; }

    /// <summary>The object this tween belongs to, for <see cref="Tween.Kill(object, bool)"/> (the transform for transform tweens).</summary>
    public object? Target { get; internal set; }

    public Ease Ease { get; internal set; }

    /// <summary>Number of cycles; -1 loops forever.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    /// <summary>Seconds waited before the first cycle.</summary>
    public float Delay { get; internal set; }

    /// <summary>True when the tween runs on unscaled (real frame) time.</summary>
    public bool IsUnscaled { get; internal set; }

    /// <summary>Still owned by the engine: neither finished nor killed.</summary>
    public bool IsActive => !_killed && !_complete;

    /// <summary>True once every cycle has run (a killed tween is not complete unless killed with completion).</summary>
    public bool IsComplete => _complete;

    /// <summary>Cycles finished so far.</summary>
    public int CompletedLoops => _completedLoops;

    public void Pause() => _paused = true;

    public void Play() => _paused = false;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its final value and reports completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            Finish();
            return;
        }
        _killed = true;
    }

    /// <summary>Routine wait that resumes once the tween is no longer active.</summary>
    public YieldInstruction WaitForCompletion() => new WaitWhile(() => IsActive);

    /// <summary>Reads the start value from the target.</summary>
    protected abstract void Begin();

    /// <summary>Writes the value at eased progress <paramref name="progress"/> (0 start, 1 end; may overshoot).</summary>
    protected abstract void Apply(float progress);

    /// <summary>Writes the exact value of the end of a cycle: the end value, or the start value for a cycle played backwards.</summary>
    protected virtual void ApplyEnd(bool atEnd) => Apply(atEnd ? 1f : 0f);

    /// <summary>Advances by <paramref name="dt"/> seconds of the tween's clock.</summary>
    internal void Advance(float dt)
    {
        if (!IsActive || _paused) return;
        if (Target is EngineObject eo && eo.IsDestroyed) { _killed = true; return; }
        try
        {
            _elapsed += dt;
            if (_elapsed < Delay) return;
            EnsureBegun();

            float played = _elapsed - Delay;
            if (Duration <= 0f || (Loops >= 0 && played >= Duration * Loops))
            {
                Finish();
                return;
            }

            int cycle = (int)MathF.Floor(played / Duration);
            float local = (played - cycle * Duration) / Duration;
            bool forward = LoopType == LoopType.Restart || cycle % 2 == 0;
            while (_completedLoops < cycle && IsActive)
            {
                _completedLoops++;
                Invoke(StepCompleteCallback);
            }
            if (!IsActive) return;
            Apply(EaseOf(forward ? local : 1f - local));
            Invoke(UpdateCallback);
        }
        catch (ObjectDestroyedException)
        {
            _killed = true;
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            _killed = true;
        }
    }

    private void EnsureBegun()
    {
        if (_begun) return;
        _begun = true;
        Begin();
    }

    private void Finish()
    {
        if (!IsActive) return;
        EnsureBegun();
        int loops = Loops < 0 ? Math.Max(1, _completedLoops + 1) : Math.Max(1, Loops);
        bool endsForward = LoopType == LoopType.Restart || (loops - 1) % 2 == 0;
        _complete = true;
        try
        {
            ApplyEnd(endsForward);
        }
        catch (ObjectDestroyedException)
        {
            return;
        }
        while (_completedLoops < loops)
        {
            _completedLoops++;
            Invoke(StepCompleteCallback);
        }
        Invoke(UpdateCallback);
        Invoke(CompleteCallback);
    }

    private float EaseOf(float t) => Easing.Evaluate(Ease, t);

    private static void Invoke(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }
}
