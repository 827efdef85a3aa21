using Veyra;

namespace Platform.Java;

/// <summary>
/// The platform's own callback thread: one long-lived background thread, named
/// <see cref="ThreadName"/>, that runs queued callbacks in order. Desktop natives deliver every
/// listener callback here, never on the main thread, as the Java side does on a phone.
/// A callback that throws is logged and the thread goes on.
/// Tests can set <see cref="RunSynchronously"/> to run callbacks on the posting thread instead,
/// or wait with <see cref="WaitUntilIdle"/>.
/// </summary>
public static class PlatformCallbackThread
{
    public const string ThreadName = "platform callback";

    private static readonly object Gate = new();
    private static readonly Queue<Action> Pending = new();
    private static Thread? _thread;
    private static int _outstanding;
    private sealed class State : StaticState<State>
    {
        public volatile bool RunSynchronously;
        public int Holds;
    }

    /// <summary>When true, <see cref="Post"/> runs the callback at once on the calling thread.</summary>
    public static bool RunSynchronously
    {
        get => State.Current.RunSynchronously;
        set => State.Current.RunSynchronously = value;
    }

    public static bool IsCurrentThread => _thread is { } t && ReferenceEquals(Thread.CurrentThread, t);

    /// <summary>Queues <paramref name="callback"/> for the callback thread.</summary>
    public static void Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (State.Current.RunSynchronously)
        {
            Run(callback);
            return;
        }
        lock (Gate)
        {
            EnsureThread();
            Pending.Enqueue(callback);
            _outstanding++;
            Monitor.PulseAll(Gate);
        }
    }

    /// <summary>Queues a call of the proxy's Java method, the way the Java side calls a listener.</summary>
    public static void Invoke(JavaProxy proxy, string methodName, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        ArgumentNullException.ThrowIfNull(methodName);
        var copy = args is null ? new object?[] { null } : (object?[])args.Clone();
        Post(() => proxy.Invoke(methodName, copy));
    }

    /// <summary>
    /// Keeps queued callbacks from starting until the returned object is disposed (a callback already running
    /// finishes). A host on the manual clock holds them while it runs a frame, so they never run beside the
    /// frame and their effects land in the same order on every run; it lets them run while it waits between frames.
    /// </summary>
    public static IDisposable Hold()
    {
        var state = State.Current;
        lock (Gate) state.Holds++;
        return new Release(state);
    }

    private sealed class Release(State state) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) != 0) return;
            lock (Gate)
            {
                // Only a queue with work in it needs the thread woken (a host releases its hold every frame).
                if (--state.Holds == 0 && Pending.Count > 0) Monitor.PulseAll(Gate);
            }
        }
    }

    /// <summary>Waits until every queued callback has run. False on time-out (as it is while they are held).
    /// Not callable from the callback thread itself.</summary>
    public static bool WaitUntilIdle(TimeSpan timeout)
    {
        if (IsCurrentThread) throw new InvalidOperationException("The platform callback thread cannot wait for itself.");
        var deadline = DateTime.UtcNow + timeout;
        lock (Gate)
        {
            while (_outstanding > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(Gate, left);
            }
            return true;
        }
    }

    /// <summary>Drops callbacks not yet started and switches back to the thread. The thread itself lives on.</summary>
    public static void Reset()
    {
        State.Reset();
        lock (Gate)
        {
            _outstanding -= Pending.Count;
            Pending.Clear();
            Monitor.PulseAll(Gate);
        }
    }

    private static void EnsureThread()
    {
        if (_thread is not null) return;
        _thread = new Thread(Loop) { Name = ThreadName, IsBackground = true };
        _thread.Start();
    }

    private static void Loop()
    {
        while (true)
        {
            Action next;
            lock (Gate)
            {
                while (Pending.Count == 0 || State.Current.Holds > 0) Monitor.Wait(Gate);
                next = Pending.Dequeue();
            }
            try
            {
                Run(next);
            }
            finally
            {
                lock (Gate)
                {
                    _outstanding--;
                    Monitor.PulseAll(Gate);
                }
            }
        }
    }

    private static void Run(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            EngineLog.Error("Exception in platform callback: " + ex);
        }
    }
}
