namespace Veyra;

/// <summary>
/// The main thread's synchronization context: continuations of awaits that started on the main
/// thread are queued and run in the frame loop (step 5), never inline on another thread.
/// </summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly MainThreadQueue _queue;
    private readonly int _threadId;

    internal MainThreadSynchronizationContext(MainThreadQueue queue, int threadId)
    {
        _queue = queue;
        _threadId = threadId;
    }

    public override void Post(SendOrPostCallback d, object? state) => _queue.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == _threadId)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        _queue.Post(_ =>
        {
            try { d(state); }
            catch (Exception ex) { error = ex; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;
}
