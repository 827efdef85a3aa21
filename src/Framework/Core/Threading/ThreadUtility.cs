namespace Lumora.Utility;

/// <summary>
/// Knows the main thread, queues callbacks posted from other threads until the main thread pumps
/// them (once per frame, from the component host service), and starts named worker threads that
/// log how their work ended.
/// </summary>
public static class ThreadUtility
{
    private const string NeverDispatchedWarning = "The main thread dispatcher method was never called. Make sure that the method ThreadUtility.InvokeAwaitingCallbacks is invoked, or that ComponentHost service is installed for Veyra.";

    // Pending callbacks as an immutable list, newest first: posting pushes with one compare-and-swap,
    // the pump takes the whole list with one exchange, so no callback is lost or run twice.
    private sealed class Node(Action callback, Node? next)
    {
        public readonly Action Callback = callback;
        public readonly Node? Next = next;
    }

    private sealed class State : global::Veyra.StaticState<State>
    {
        public Node? Pending;
        public bool WasDispatched;
        public int MainThreadId;
        public Queue<Action>? CarriedOver;
    }

    private static ref Node? _pending => ref State.Current.Pending;
    private static ref bool _wasDispatched => ref State.Current.WasDispatched;
    private static ref int _mainThreadId => ref State.Current.MainThreadId;

    // Main thread only: what is left of a batch that a throwing callback interrupted.
    private static ref Queue<Action>? _carriedOver => ref State.Current.CarriedOver;

    /// <summary>Set the first time the queue is pumped.</summary>
    public static bool wasDispatched => _wasDispatched;

    /// <summary>Managed id of the main thread (0 until <see cref="SetMainThreadId"/> ran).</summary>
    public static int mainThreadId => _mainThreadId;

    /// <summary>The pending callbacks: adding posts one, removing withdraws the latest posting of it.</summary>
    public static event Action? AwaitingCallbacks
    {
        add
        {
            if (value is not null) Push(value);
        }
        remove
        {
            if (value is not null) Withdraw(value);
        }
    }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Number of callbacks waiting for the next pump (diagnostics).</summary>
    public static int PendingCount
    {
        get
        {
            var count = 0;
            for (var n = Volatile.Read(ref _pending); n is not null; n = n.Next) count++;
            return count + (_carriedOver?.Count ?? 0);
        }
    }

    /// <summary>Records the calling thread as the main thread (the start-up hook runs it before the first scene).</summary>
    public static void SetMainThreadId() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs <paramref name="callback"/> at once on the main thread, else queues it for the next pump.</summary>
    public static void ExecuteOnMainThread(Action? callback)
    {
        if (callback is null) return;
        var onMain = IsMainThread;
        if (!_wasDispatched && onMain) Log.Warning(NeverDispatchedWarning);
        if (onMain)
        {
            callback();
            return;
        }
        Push(callback);
    }

    /// <summary>
    /// The pump (main thread): runs everything posted so far, in posting order. Callbacks posted
    /// meanwhile wait for the next pump. A callback that throws stops the batch; the rest of it runs
    /// first at the next pump.
    /// </summary>
    public static void InvokeAwaitingCallbacks()
    {
        _wasDispatched = true;
        var batch = _carriedOver;
        _carriedOver = null;
        var taken = Interlocked.Exchange(ref _pending, null);
        if (taken is not null)
        {
            batch ??= new Queue<Action>();
            foreach (var callback in InPostingOrder(taken)) batch.Enqueue(callback);
        }
        if (batch is null) return;
        while (batch.Count > 0)
        {
            var callback = batch.Dequeue();
            try
            {
                callback();
            }
            catch
            {
                if (batch.Count > 0) _carriedOver = batch;
                throw;
            }
        }
    }

    /// <summary>Starts a thread named after <paramref name="targetMethod"/> that runs it, logs the outcome and then calls <paramref name="callback"/> on that thread.</summary>
    public static Thread RunMethodInThread(Action? targetMethod, Action? callback)
    {
        var thread = new Thread(() => RunWorker(targetMethod, () => targetMethod!(), false, callback)) { Name = targetMethod?.Method.Name, IsBackground = true };
        thread.Start();
        return thread;
    }

    /// <summary>As <see cref="RunMethodInThread"/>, for a method returning a task that the thread waits for.</summary>
    public static Thread RunMethodInThreadAsync(Func<Task>? targetMethod, Action? callback)
    {
        var thread = new Thread(() => RunWorker(targetMethod, () => targetMethod!().GetAwaiter().GetResult(), true, callback)) { Name = targetMethod?.Method.Name, IsBackground = true };
        thread.Start();
        return thread;
    }

    /// <summary>Forgets the main thread, the pending callbacks and the dispatch flag (tests, engine resets).</summary>
    public static void Reset()
    {
        State.Reset();
    }

    private static void Push(Action callback)
    {
        var spinner = new SpinWait();
        while (true)
        {
            var head = Volatile.Read(ref _pending);
            if (Interlocked.CompareExchange(ref _pending, new Node(callback, head), head) == head) return;
            spinner.SpinOnce();
        }
    }

    private static void Withdraw(Action callback)
    {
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

    private static List<Action> InPostingOrder(Node newestFirst)
    {
        var list = new List<Action>();
        for (var n = newestFirst; n is not null; n = n.Next) list.Add(n.Callback);
        list.Reverse();
        return list;
    }

    // Only a method returning a task reports cancellation as its own outcome.
    private static void RunWorker(Delegate? targetMethod, Action run, bool awaitsTask, Action? callback)
    {
        if (targetMethod is null)
        {
            Log.Error("Target method passed to the thread is null");
            return;
        }
        var name = targetMethod.Method.Name;
        Log.InfoFormat("[Thread / {0}] Started", name);
        var result = "Success";
        try
        {
            run();
        }
        catch (OperationCanceledException) when (awaitsTask)
        {
            result = "Async task cancelled.";
        }
        catch (Exception e)
        {
            result = Describe(e, name);
        }
        Log.InfoFormat("[Thread / {0}] Result: {1}", name, result);
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            // An exception escaping a worker thread would end the process.
            Log.ErrorFormat("Exception while executing thread:\n{0}", e);
        }
    }

    private static string Describe(Exception e, string name)
    {
        if (e is ThreadAbortException)
        {
            Log.Error("Thread aborted while executing " + name);
            return "Aborted";
        }
        if (e.InnerException is ThreadAbortException)
        {
            Log.Error("Thread aborted with nested exception while executing " + name);
            return "Aborted with nested exception";
        }
        Log.ErrorFormat("Exception while executing thread:\n{0}", e);
        return "Unexpected error";
    }
}
