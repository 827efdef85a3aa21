/*
 * Loads bundles in two halves: Start queues a request and reads its archive on a pool thread, then
 * FrameStart polls the queue and passes finished reads to Complete, which ends the request with a
 * bundle or an error. Neither list is locked, so they belong to the main thread; the worker writes
 * only to its own request. Aborting a request or unloading a bundle calls back here to drop its
 * entry.
 */
namespace Veyra;

/// <summary>
/// The loaded bundles of a world and the loads under way. Each frame start publishes the workers'
/// progress and turns finished reads into bundles, so bundles are only ever made on the main thread.
/// </summary>
internal sealed class AssetBundleModule : WorldModule
{
    private readonly List<AssetBundleCreateRequest> _pending = new();
    public readonly List<AssetBundle> Loaded = new();

    public AssetBundleCreateRequest Start(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var request = new AssetBundleCreateRequest(this, path);
        // Taken before the task runs, since Abort disposes the source and its Token getter would
        // then throw.
        var token = request.Cancel.Token;
        request.Work = Task.Run(() =>
        {
            var archive = BundleArchive.Read(path, p => request.WorkProgress = p, token, out var error);
            request.WorkError = error;
            return archive;
        }, token);
        _pending.Add(request);
        return request;
    }

    public override void FrameStart()
    {
        if (_pending.Count == 0) return;
        // Iterates over a copy, as the loop removes entries and Completed handlers may start new
        // loads.
        foreach (var request in _pending.ToArray())
        {
            var work = request.Work!;
            if (!work.IsCompleted)
            {
                // Below 1 until the bundle exists.
                request.Progress = Math.Min(request.WorkProgress, 0.99f);
                continue;
            }
            _pending.Remove(request);
            Complete(request, work);
        }
    }

    private void Complete(AssetBundleCreateRequest request, Task<BundleArchive?> work)
    {
        if (work.IsCanceled) { request.Finish(null, "The load was aborted."); return; }
        if (work.IsFaulted)
        {
            EngineLog.Exception(work.Exception!.GetBaseException());
            request.Finish(null, work.Exception!.GetBaseException().Message);
            return;
        }
        var archive = work.Result;
        if (archive is null)
        {
            var error = $"Asset bundle \"{request.Path}\" cannot be loaded: {request.WorkError}";
            EngineLog.Error(error);
            request.Finish(null, error);
            return;
        }
        // The name can come from the manifest, so a clash shows only after the read; the first
        // load completed wins.
        if (Loaded.Any(b => b.Name == archive.Name))
        {
            var error = $"Asset bundle \"{archive.Name}\" cannot be loaded because a bundle of that name is already loaded.";
            EngineLog.Error(error);
            request.Finish(null, error);
            return;
        }
        var bundle = new AssetBundle(this, archive);
        // Listed before Finish, so Completed handlers already find it among the loaded bundles.
        Loaded.Add(bundle);
        request.Finish(bundle, null);
    }

    public void Forget(AssetBundleCreateRequest request) => _pending.Remove(request);

    public void Remove(AssetBundle bundle) => Loaded.Remove(bundle);

    public override void Dispose()
    {
        // Cancellation is cooperative: a read stops at its next token check, between entries or
        // chunks.
        foreach (var request in _pending) request.Cancel.Cancel();
        _pending.Clear();
        Loaded.Clear();
    }
}
