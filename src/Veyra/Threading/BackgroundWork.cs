namespace Veyra;

/// <summary>
/// Work started for the main thread on other threads (network requests, downloads) whose outcome comes back to
/// it. <see cref="WaitUntilSettled"/> waits until every tracked task has been released to its continuations. With
/// <see cref="InOrder"/> they are released strictly in the order the tasks were tracked, whatever order they
/// finished in: a host on the manual clock that waits before each frame then sees every outcome in the same frame
/// and the same order on every run, however fast the machine or the network answered. Without it (the game) each
/// is released as it finishes, so a slow request never holds up the answers behind it.
/// </summary>
public static class BackgroundWork
{
    private sealed class State : StaticState<State>
    {
        public readonly object Gate = new();
        public readonly SortedDictionary<long, Action> Finished = new();
        public long NextTicket;
        public long NextRelease;
        public int Outstanding;
        public bool InOrder;
        public int Holds;
    }

    /// <summary>Release in tracking order (set before anything is tracked; a reset switches it off).</summary>
    public static bool InOrder
    {
        get => State.Current.InOrder;
        set => State.Current.InOrder = value;
    }

    /// <summary>Tracked tasks not yet released.</summary>
    public static int Outstanding
    {
        get
        {
            var s = State.Current;
            lock (s.Gate) return s.Outstanding;
        }
    }

    /// <summary>
    /// A task that completes as <paramref name="work"/> does, but only after every task tracked before it:
    /// awaiting it on the main thread resumes in tracking order.
    /// </summary>
    public static Task<T> Track<T>(Task<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        // Not asynchronous continuations: a main-thread await must be posted at release, inside the order.
        var relay = new TaskCompletionSource<T>();
        Track(work, () =>
        {
            if (work.IsCanceled) relay.TrySetCanceled();
            else if (work.IsFaulted) relay.TrySetException(work.Exception!.InnerExceptions);
            else relay.TrySetResult(work.Result);
        });
        return relay.Task;
    }

    /// <inheritdoc cref="Track{T}(Task{T})"/>
    public static Task Track(Task work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var relay = new TaskCompletionSource();
        Track(work, () =>
        {
            if (work.IsCanceled) relay.TrySetCanceled();
            else if (work.IsFaulted) relay.TrySetException(work.Exception!.InnerExceptions);
            else relay.TrySetResult();
        });
        return relay.Task;
    }

    /// <summary>
    /// With <see cref="InOrder"/>: releases nothing until the returned object is disposed, then what finished
    /// meanwhile, in order, from a worker thread. A host on the manual clock holds releases while it runs a frame,
    /// so no outcome reaches the main thread's queue in the middle of one (where it would run in this frame or the
    /// next depending on how fast the answer came).
    /// </summary>
    public static IDisposable Hold()
    {
        var s = State.Current;
        lock (s.Gate) s.Holds++;
        return new HoldRelease(s);
    }

    private sealed class HoldRelease(State s) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) != 0) return;
            bool due;
            lock (s.Gate) due = --s.Holds == 0 && s.Finished.Count > 0;
            // Not on this thread: a release runs continuations inline, and this is the main thread.
            if (due) ThreadPool.UnsafeQueueUserWorkItem(static state =>
            {
                lock (state.Gate)
                    if (state.Holds == 0) Drain(state);
            }, s, preferLocal: false);
        }
    }

    /// <summary>Waits until every tracked task has been released. False on time-out (as it is while releases are held).</summary>
    public static bool WaitUntilSettled(TimeSpan timeout)
    {
        var s = State.Current;
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (s.Gate)
        {
            while (s.Outstanding > 0)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(s.Gate, TimeSpan.FromMilliseconds(left));
            }
            return true;
        }
    }

    /// <summary>Forgets the order; tasks tracked before still release, into the replaced state.</summary>
    public static void Reset() => State.Reset();

    private static void Track(Task work, Action release)
    {
        var s = State.Current;
        long ticket;
        lock (s.Gate)
        {
            ticket = s.NextTicket++;
            s.Outstanding++;
        }
        work.ContinueWith(_ => Finish(s, ticket, release), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    // Releases run under the gate, one after another: whatever a release starts (a post to the main thread, a
    // further tracked task) happens in ticket order too. The lock is re-entrant for a release that tracks more.
    private static void Finish(State s, long ticket, Action release)
    {
        if (!s.InOrder)
        {
            Release(release);
            lock (s.Gate)
            {
                s.Outstanding--;
                Monitor.PulseAll(s.Gate);
            }
            return;
        }
        lock (s.Gate)
        {
            s.Finished[ticket] = release;
            if (s.Holds == 0) Drain(s);
        }
    }

    // Under the gate.
    private static void Drain(State s)
    {
        while (s.Finished.Remove(s.NextRelease, out var next))
        {
            s.NextRelease++;
            Release(next);
            s.Outstanding--;
        }
        Monitor.PulseAll(s.Gate);
    }

    private static void Release(Action release)
    {
        try
        {
            release();
        }
        catch (Exception ex)
        {
            EngineLog.Error("A background task's release failed: " + ex);
        }
    }
}
