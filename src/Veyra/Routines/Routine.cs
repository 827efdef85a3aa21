using System.Collections;

namespace Veyra;

/// <summary>
/// A running routine: an iterator resumed by the frame loop after each thing it yields
/// (null: next frame; <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>, <see cref="WaitEndOfFrame"/>,
/// <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, another <see cref="Routine"/>, a nested iterator,
/// a <see cref="SceneLoadOperation"/> or a <see cref="Task"/>).
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal List<Routine>? Waiters;
    internal int Generation;
    internal Func<bool>? Condition;

    internal Routine(Behaviour? owner) => Owner = owner;

    public Behaviour? Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>True once the routine ran to its end (not when it was stopped).</summary>
    public bool IsCompleted { get; internal set; }

    /// <summary>Raised when the routine ends, either by running out or by being stopped.</summary>
    public event Action<Routine>? Finished;

    /// <summary>Stops the routine; it never resumes. Routines waiting on it resume.</summary>
    public void Stop() => World.Current.Routines.Stop(this);

    internal void RaiseFinished() => Finished?.Invoke(this);
}
