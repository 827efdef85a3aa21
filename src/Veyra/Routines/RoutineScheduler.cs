/*
 * Runs iterators as routines, each parked in one queue until its wait is over. Advance is the
 * core: it steps a routine until a yield makes it wait, files it in the matching queue, or passes
 * it to Finish when it ends. The frame loop calls BeginFrame, ResumeFrame and ResumeEndOfFrame in
 * that order, and these call Advance again for whatever is due. Stopped routines are not searched
 * for in the queues; their entries are skipped when reached.
 */
using System.Collections;

namespace Veyra;

/// <summary>Resumes routines at the points of the frame loop their yields ask for.</summary>
internal sealed class RoutineScheduler
{
    private readonly World _world;
    // Routines that yielded a frame (or a condition) during this frame wait in the "new" lists and become
    // due at the start of the next frame, so a yield inside Start or Update never resumes in the same frame.
    private List<Routine> _nextFrame = new();
    private List<Routine> _due = new();
    private readonly List<Routine> _conditions = new();
    private readonly List<Routine> _newConditions = new();
    private readonly List<Routine> _endOfFrame = new();
    /// <summary>
    /// Entries carry the routine's generation at the time of queuing. Finish raises it, so an entry
    /// from before the end no longer matches and is dropped when it comes up.
    /// </summary>
    private readonly PriorityQueue<(Routine r, int gen), double> _scaled = new();
    private readonly PriorityQueue<(Routine r, int gen), double> _real = new();

    public RoutineScheduler(World world) => _world = world;

    /// <summary>
    /// Runs the first step before returning, so the routine may already have ended when the caller
    /// gets it. If the owner's object is inactive, the error is logged and a routine that is not
    /// running comes back instead of an exception.
    /// </summary>
    public Routine Start(IEnumerator enumerator, Behaviour? owner)
    {
        var r = new Routine(owner);
        if (owner is not null)
        {
            if (!(owner._owner?._activeInHierarchy ?? false))
            {
                EngineLog.Error($"Routine couldn't be started because the object '{owner.Name}' is inactive.");
                r.IsRunning = false;
                return r;
            }
            (owner._routines ??= new List<Routine>()).Add(r);
        }
        r.Stack.Push(enumerator);
        Advance(r);
        return r;
    }

    /// <summary>
    /// Does nothing for a routine that has ended, so Finished is not raised twice.
    /// </summary>
    public void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        Finish(r, completed: false);
    }

    /// <summary>
    /// Shared end for completion, stopping and failure. State is settled before the event and the
    /// waiters run, because both can call back into the scheduler.
    /// </summary>
    private void Finish(Routine r, bool completed)
    {
        r.IsRunning = false;
        r.IsCompleted = completed;
        r.Generation++;
        // Emptying the stack here is why Advance must check IsRunning after a step before it pops.
        r.Stack.Clear();
        r.Condition = null;
        r.Owner?._routines?.Remove(r);
        r.RaiseFinished();
        if (r.Waiters is { Count: > 0 } waiters)
        {
            // Waiters are detached first, then resumed at once inside this call, even if the
            // routine was stopped or failed.
            r.Waiters = null;
            foreach (var w in waiters)
                if (w.IsRunning) Advance(w);
        }
    }

    /// <summary>Runs <paramref name="r"/> until it yields something to wait for, or ends.</summary>
    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            // Checked before every step: a routine whose owner was destroyed or deactivated ends
            // here and does not resume on reactivation.
            if (r.Owner is { } owner && (owner._destroyed || owner._owner is null || !owner._owner._activeInHierarchy))
            {
                Finish(r, completed: false);
                return;
            }
            var top = r.Stack.Peek();
            bool moved;
            var probe = _world.Probe;
            probe?.Enter(r.Owner?.GetType() ?? FrameProbe.OwnerOf(top.GetType()));
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                // An exception in a nested iterator ends the whole routine; the outer iterators
                // get no chance to catch it.
                EngineLog.Exception(ex);
                Finish(r, completed: false);
                return;
            }
            finally
            {
                probe?.Exit();
            }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                // A finished nested iterator hands control back to its parent in the same frame.
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    Finish(r, completed: true);
                    return;
                }
                continue;
            }
            // In this switch, continue steps the routine again right away, while return leaves it
            // parked.
            switch (top.Current)
            {
                case null:
                    _nextFrame.Add(r);
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    if (!other.IsRunning) continue;
                    (other.Waiters ??= new List<Routine>()).Add(r);
                    return;
                case WaitSeconds ws:
                    // The due time is absolute: a 2 second wait at time 10 resumes in the first
                    // ResumeFrame that sees 12 or later.
                    _scaled.Enqueue((r, r.Generation), _world.Time.TimeSinceStart + ws.Seconds);
                    return;
                case WaitRealSeconds wr:
                    _real.Enqueue((r, r.Generation), _world.Time.RealtimeSinceStartup + wr.Seconds);
                    return;
                case WaitEndOfFrame:
                    _endOfFrame.Add(r);
                    return;
                case WaitUntil wu:
                    // A condition that already holds costs no frame. If the check throws, the
                    // routine has ended and the entry queued below is discarded by ResumeFrame.
                    if (SafeCheck(r, wu.Condition)) continue;
                    r.Condition = wu.Condition;
                    _newConditions.Add(r);
                    return;
                case WaitWhile ww:
                    {
                        var cond = ww.Condition;
                        bool Negated() => !cond();
                        if (SafeCheck(r, Negated)) continue;
                        r.Condition = Negated;
                        _newConditions.Add(r);
                        return;
                    }
                case SceneLoadOperation op:
                    if (op.IsDone) continue;
                    r.Condition = () => op.IsDone;
                    _newConditions.Add(r);
                    return;
                case Task task:
                    // Faulted and cancelled tasks count as completed too, and their exception is
                    // not rethrown here.
                    if (task.IsCompleted) continue;
                    r.Condition = () => task.IsCompleted;
                    _newConditions.Add(r);
                    return;
                default:
                    // Anything else waits one frame.
                    _nextFrame.Add(r);
                    return;
            }
        }
    }

    /// <summary>
    /// False means either not yet or that the check threw and ended the routine, so callers tell
    /// the two apart by IsRunning.
    /// </summary>
    private bool SafeCheck(Routine r, Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            Finish(r, completed: false);
            return false;
        }
    }

    /// <summary>Frame step 0: what waited during the previous frame becomes due.</summary>
    public void BeginFrame()
    {
        (_due, _nextFrame) = (_nextFrame, _due);
        _conditions.AddRange(_newConditions);
        _newConditions.Clear();
    }

    /// <summary>Frame step 4: routines waiting a frame or a condition, then scaled waits, then real-time waits.</summary>
    public void ResumeFrame()
    {
        // Advance adds to _nextFrame and not to _due, so this list does not change under the loop.
        foreach (var r in _due)
            if (r.IsRunning) Advance(r);
        _due.Clear();

        if (_conditions.Count > 0)
        {
            // Works on a copy because routines still waiting are put back into _conditions during
            // the loop.
            var snapshot = _conditions.ToArray();
            _conditions.Clear();
            foreach (var r in snapshot)
            {
                if (!r.IsRunning || r.Condition is null) continue;
                if (SafeCheck(r, r.Condition))
                {
                    // Cleared before advancing, since the next yield may set a new condition.
                    r.Condition = null;
                    Advance(r);
                }
                else if (r.IsRunning)
                {
                    _conditions.Add(r);
                }
            }
        }

        Drain(_scaled, _world.Time.TimeSinceStart);
        Drain(_real, _world.Time.RealtimeSinceStartup);
    }

    private void Drain(PriorityQueue<(Routine r, int gen), double> queue, double now)
    {
        // The tolerance absorbs rounding: a wait due at 0.30000000000000004 still resumes when the
        // clock reads 0.3.
        while (queue.TryPeek(out var item, out var due) && due <= now + 1e-9)
        {
            // Removed before advancing, because the routine may queue its next wait here.
            queue.Dequeue();
            if (item.r.IsRunning && item.r.Generation == item.gen) Advance(item.r);
        }
    }

    /// <summary>Frame step 7.</summary>
    public void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        // Copied and cleared first, so a routine that yields WaitEndOfFrame again waits for the
        // next frame.
        var snapshot = _endOfFrame.ToArray();
        _endOfFrame.Clear();
        foreach (var r in snapshot)
            if (r.IsRunning) Advance(r);
    }

    /// <summary>
    /// Empties the queues without ending the routines: Finished is not raised and waiters are not
    /// resumed.
    /// </summary>
    public void Clear()
    {
        _nextFrame.Clear();
        _due.Clear();
        _conditions.Clear();
        _newConditions.Clear();
        _endOfFrame.Clear();
        _scaled.Clear();
        _real.Clear();
    }
}
