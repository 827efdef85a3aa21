namespace Veyra.Tweening;

/// <summary>A tween of one value read and written through a getter and a setter.</summary>
public sealed class ValueTweener<T> : Tweener
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private bool _startFixed;

    internal ValueTweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp ?? throw new ArgumentNullException(nameof(lerp));
        EndValue = end;
    }

    /// <summary>The value at the start of a cycle (read when the tween begins unless fixed by <see cref="From(T)"/>).</summary>
    public T StartValue { get; private set; } = default!;

    public T EndValue { get; private set; }

    /// <summary>Starts from <paramref name="start"/> instead of the current value, and writes it at once.</summary>
    public ValueTweener<T> From(T start)
    {
        StartValue = start;
        _startFixed = true;
        _setter(start);
        return this;
    }

    /// <summary>Plays backwards: jumps to the end value at once and tweens back to the current value.</summary>
    public ValueTweener<T> From()
    {
        var start = EndValue;
        EndValue = _getter();
        return From(start);
    }

    protected override void Begin()
    {
        if (!_startFixed) StartValue = _getter();
    }

    protected override void Apply(float progress) => _setter(_lerp(StartValue, EndValue, progress));

    protected override void ApplyEnd(bool atEnd) => _setter(atEnd ? EndValue : StartValue);
}
