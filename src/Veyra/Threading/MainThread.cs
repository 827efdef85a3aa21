namespace Veyra;

/// <summary>The thread that runs the frame loop, and a thread-safe way to hand it work.</summary>
public static class MainThread
{
    /// <summary>Managed id of the thread that runs the frame loop (the thread that created the host).</summary>
    public static int ThreadId => World.Current.MainThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == World.Current.MainThreadId;

    /// <summary>
    /// Makes the calling thread the main thread, for a program that runs its frames on another
    /// thread than the one that made the engine's state. Nothing changes when it already is.
    /// </summary>
    public static void Bind()
    {
        if (!IsMainThread) World.Current.BindMainThread();
    }

    /// <summary>Queues <paramref name="action"/> to run on the main thread in the next frame's step 5. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        World.Current.MainQueue.Post(static s => ((Action)s!)(), action);
    }

    /// <summary>Runs <paramref name="action"/> now when called on the main thread, else queues it as <see cref="Post"/> does.</summary>
    public static void RunOrPost(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsMainThread) action();
        else Post(action);
    }

    /// <summary>The main thread's context; awaits inside the frame loop resume through it.</summary>
    public static SynchronizationContext Context => World.Current.SyncContext;

    /// <summary>Number of queued items not yet run.</summary>
    public static int PendingCount => World.Current.MainQueue.Count;
}
