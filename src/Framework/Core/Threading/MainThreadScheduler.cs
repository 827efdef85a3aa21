namespace Lumora.Utility;

/// <summary>
/// Callbacks handed over from any thread and run on the main thread: at once when posted there,
/// else at the next <see cref="Pump"/>, in posting order. Which thread is the main thread is asked
/// of the check it is given, so it keeps no thread identity of its own.
/// </summary>
public sealed class MainThreadScheduler
{
    // Pending callbacks as an immutable list, newest first: posting pushes with one compare-and-swap,
    // the pump takes the whole list with one exchange, so no callback is lost or run twice.
    private sealed class Node(Action callback, Node? next)
    {
        public readonly Action Callback = callback;
        public readonly Node? Next = next;
    }

    private readonly Func<bool> _isMainThread;
    private readonly Action? _ranBeforeFirstPump;
    private Node? _pending;
    private volatile bool _wasPumped;

    // Main thread only: what is left of a batch that a throwing callback interrupted, from _carriedFrom on.
    private Action[]? _carriedOver;
    private int _carriedFrom;

    /// <param name="isMainThread">True on the main thread.</param>
    /// <param name="ranBeforeFirstPump">Called on the main thread before a callback runs there at once while the queue was never pumped: a missing pump shows only this way.</param>
    public MainThreadScheduler(Func<bool> isMainThread, Action? ranBeforeFirstPump = null)
    {
        ArgumentNullException.ThrowIfNull(isMainThread);
        _isMainThread = isMainThread;
        _ranBeforeFirstPump = ranBeforeFirstPump;
    }

    public bool IsMainThread => _isMainThread();

    /// <summary>Set by the first <see cref="Pump"/>.</summary>
    public bool WasPumped => _wasPumped;

    /// <summary>Callbacks waiting for the next pump.</summary>
    public int PendingCount
    {
        get
        {
            var count = 0;
            for (var n = Volatile.Read(ref _pending); n is not null; n = n.Next) count++;
            return count + (_carriedOver is null ? 0 : _carriedOver.Length - _carriedFrom);
        }
    }

    /// <summary>Runs <paramref name="callback"/> now on the main thread, else queues it for the next pump.</summary>
    public void RunOrPost(Action? callback)
    {
        if (callback is null) return;
        if (!_isMainThread())
        {
            Post(callback);
            return;
        }
        if (!_wasPumped) _ranBeforeFirstPump?.Invoke();
        callback();
    }

    /// <summary>Queues <paramref name="callback"/> for the next pump, from any thread.</summary>
    public void Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var spinner = new SpinWait();
        while (true)
        {
            var head = Volatile.Read(ref _pending);
            if (Interlocked.CompareExchange(ref _pending, new Node(callback, head), head) == head) return;
            spinner.SpinOnce();
        }
    }

    /// <summary>Takes back the latest posting of <paramref name="callback"/> that has not run yet.</summary>
    public void Withdraw(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        while (true)
        {
            var head = Volatile.Read(ref _pending);
            var kept = new List<Action>();
            var removed = false;
            for (var n = head; n is not null; n = n.Next)
            {
                if (!removed && n.Callback == callback) { removed = true; continue; }
                kept.Add(n.Callback);
            }
            if (!removed) return;
            Node? rebuilt = null;
            for (var i = kept.Count - 1; i >= 0; i--) rebuilt = new Node(kept[i], rebuilt);
            if (Interlocked.CompareExchange(ref _pending, rebuilt, head) == head) return;
        }
    }

    /// <summary>
    /// Main thread: runs everything posted so far, in posting order. Callbacks posted meanwhile wait
    /// for the next pump. A callback that throws stops the batch; the rest of it runs first at the
    /// next pump.
    /// </summary>
    public void Pump()
    {
        _wasPumped = true;
        var batch = _carriedOver;
        var first = _carriedFrom;
        _carriedOver = null;
        var taken = Interlocked.Exchange(ref _pending, null);
        if (taken is not null)
        {
            batch = InPostingOrder(taken, batch, first);
            first = 0;
        }
        if (batch is null) return;
        for (var i = first; i < batch.Length; i++)
        {
            try
            {
                batch[i]();
            }
            catch
            {
                if (i + 1 < batch.Length)
                {
                    _carriedOver = batch;
                    _carriedFrom = i + 1;
                }
                throw;
            }
        }
    }

    // The carried-over callbacks first, then the taken ones oldest first.
    private static Action[] InPostingOrder(Node newestFirst, Action[]? carried, int carriedFrom)
    {
        var count = 0;
        for (var n = newestFirst; n is not null; n = n.Next) count++;
        var kept = carried is null ? 0 : carried.Length - carriedFrom;
        var batch = new Action[kept + count];
        if (kept > 0) Array.Copy(carried!, carriedFrom, batch, 0, kept);
        var at = batch.Length;
        for (var n = newestFirst; n is not null; n = n.Next) batch[--at] = n.Callback;
        return batch;
    }
}
