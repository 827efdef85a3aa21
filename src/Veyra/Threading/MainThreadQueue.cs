using System.Collections.Concurrent;

namespace Veyra;

/// <summary>Work posted from any thread, run on the main thread in frame step 5.</summary>
internal sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> _queue = new();

    public int Count => _queue.Count;

    public void Post(SendOrPostCallback callback, object? state) => _queue.Enqueue((callback, state));

    /// <summary>Runs what was queued when the drain began; work queued meanwhile waits for the next frame.</summary>
    public void Drain(IFrameProbe? probe = null)
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            probe?.Enter(FrameProbe.OwnerOf(item.cb, item.state));
            try
            {
                item.cb(item.state);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
            finally
            {
                probe?.Exit();
            }
        }
    }

    public void Clear() => _queue.Clear();
}
