namespace Lumora.Utility;

/// <summary>
/// Queues callbacks posted from other threads until the main thread pumps them (once per frame,
/// from the component host service), and starts named worker threads that log how their work
/// ended. The main thread is the engine's: this class only asks.
/// </summary>
public static class ThreadUtility
{
    private const string NeverDispatchedWarning = "The main thread dispatcher method was never called. Make sure that the method ThreadUtility.InvokeAwaitingCallbacks is invoked, or that ComponentHost service is installed for Veyra.";

    private sealed class State : global::Veyra.StaticState<State>
    {
        public readonly MainThreadScheduler Scheduler = new(static () => global::Veyra.MainThread.IsMainThread, static () => Log.Warning(NeverDispatchedWarning));
    }

    private static MainThreadScheduler Scheduler => State.Current.Scheduler;

    /// <summary>Set the first time the queue is pumped.</summary>
    public static bool wasDispatched => Scheduler.WasPumped;

    /// <summary>Managed id of the engine's main thread.</summary>
    public static int mainThreadId => global::Veyra.MainThread.ThreadId;

    /// <summary>The pending callbacks: adding posts one, removing withdraws the latest posting of it.</summary>
    public static event Action? AwaitingCallbacks
    {
        add
        {
            if (value is not null) Scheduler.Post(value);
        }
        remove
        {
            if (value is not null) Scheduler.Withdraw(value);
        }
    }

    public static bool IsMainThread => global::Veyra.MainThread.IsMainThread;

    /// <summary>Number of callbacks waiting for the next pump (diagnostics).</summary>
    public static int PendingCount => Scheduler.PendingCount;

    /// <summary>Makes the calling thread the engine's main thread (the start-up hook runs it before the first scene).</summary>
    public static void SetMainThreadId() => global::Veyra.MainThread.Bind();

    /// <summary>Runs <paramref name="callback"/> at once on the main thread, else queues it for the next pump.</summary>
    public static void ExecuteOnMainThread(Action? callback) => Scheduler.RunOrPost(callback);

    /// <summary>
    /// The pump (main thread): runs everything posted so far, in posting order. Callbacks posted
    /// meanwhile wait for the next pump. A callback that throws stops the batch; the rest of it runs
    /// first at the next pump.
    /// </summary>
    public static void InvokeAwaitingCallbacks() => Scheduler.Pump();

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

    /// <summary>Forgets the pending callbacks and the dispatch flag (tests, engine resets).</summary>
    public static void Reset()
    {
        State.Reset();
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
