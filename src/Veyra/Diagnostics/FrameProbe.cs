using System.Diagnostics;

namespace Veyra;

/// <summary>
/// Opt-in timing of the main thread's work by whose code runs it. While <see cref="FrameProbe.Current"/> is set the frame
/// loop reports every behaviour callback (Awake, OnEnable, Start, Update, LateUpdate, FixedUpdate), every routine
/// step and every item of the main-thread queue with the type it belongs to; code outside the loop may report its
/// own entry points the same way. Unset (the default) the loop pays one null check per list, routine step or drain.
/// The probe belongs to the current run: a host reset drops it.
/// </summary>
public interface IFrameProbe
{
    /// <summary>Code of <paramref name="owner"/> starts running on the main thread (calls nest).</summary>
    void Enter(Type owner);

    /// <summary>The innermost <see cref="Enter"/> ends.</summary>
    void Exit();
}

public static class FrameProbe
{
    /// <summary>The probe of this run, or none.</summary>
    public static IFrameProbe? Current { get => World.Current.Probe; set => World.Current.Probe = value; }

    /// <summary>
    /// The type whose code a queued callback runs: a delegate's target or declaring type; an await continuation's
    /// state machine (the box is generic over it) stands for the method that awaited.
    /// </summary>
    public static Type OwnerOf(Delegate callback) =>
        OwnerOf(callback.Target?.GetType() ?? callback.Method.DeclaringType ?? typeof(object));

    /// <summary>The owner of a queued item: the action it carries, else the await it resumes, else the callback itself.</summary>
    internal static Type OwnerOf(SendOrPostCallback callback, object? state) => state switch
    {
        Delegate action => OwnerOf(action),
        // An await's continuation may come as the runtime's box of the state machine.
        not null when state.GetType() is { IsGenericType: true } box && box.Assembly == typeof(object).Assembly => OwnerOf(box),
        _ => OwnerOf(callback),
    };

    /// <summary>The type that wrote <paramref name="type"/>: itself, or the type around a compiler-made one.</summary>
    public static Type OwnerOf(Type type)
    {
        if (type.IsGenericType && type.Assembly == typeof(object).Assembly)
        {
            var args = type.GetGenericArguments();
            if (args.Length > 0) type = args[^1];
        }
        // Compiler-made closures, iterators and state machines stand for the type that wrote them.
        while (type.DeclaringType is { } outer && type.Name.StartsWith('<')) type = outer;
        return type;
    }
}

/// <summary>
/// A probe that adds up self time per type: time inside a nested <see cref="Enter"/> counts for the inner type only.
/// Main thread only.
/// </summary>
public sealed class MainThreadProfile : IFrameProbe
{
    private readonly Dictionary<Type, long> _ticks = new();
    private readonly Stack<(Type Type, long Since)> _open = new();
    private readonly Func<long> _now;

    public MainThreadProfile() : this(Stopwatch.GetTimestamp) { }

    /// <summary>A profile on another clock (stopwatch ticks); tests give it one they control.</summary>
    internal MainThreadProfile(Func<long> now) => _now = now;

    /// <summary>Self time per type so far, in stopwatch ticks.</summary>
    public IReadOnlyDictionary<Type, long> Ticks => _ticks;

    public void Enter(Type owner)
    {
        long now = _now();
        if (_open.TryPeek(out var outer)) Add(outer.Type, now - outer.Since);
        _open.Push((owner, now));
    }

    public void Exit()
    {
        if (!_open.TryPop(out var inner)) return;
        long now = _now();
        Add(inner.Type, now - inner.Since);
        // The outer type's time starts again where the inner one ended.
        if (_open.TryPop(out var outer)) _open.Push((outer.Type, now));
    }

    /// <summary>Sum of the self time of the types <paramref name="select"/> picks, in milliseconds.</summary>
    public double Milliseconds(Func<Type, bool> select)
    {
        long sum = 0;
        foreach (var (type, ticks) in _ticks)
            if (select(type)) sum += ticks;
        return sum * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>Forgets the totals (open entries keep running).</summary>
    public void Clear() => _ticks.Clear();

    private void Add(Type type, long ticks)
    {
        _ticks.TryGetValue(type, out var sum);
        _ticks[type] = sum + ticks;
    }
}
