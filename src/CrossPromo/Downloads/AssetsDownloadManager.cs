using System.Diagnostics;
using Lumora.Assets;
using Lumora.PriorityQueue;
using Lumora.Utility;

namespace Lumora.CrossPromo;

/// <summary>
/// Fetches the files cross-promotion ads need before they are shown: merges requests for one address, keeps the
/// waiting ones in a priority queue, runs at most <see cref="MaximumActiveDownloads"/> at a time through the assets
/// service, and writes each arrived file's local path into every ad entry that asked for it.
/// </summary>
/// <remarks>
/// The download counter is changed without a lock: every path that reaches the manager (the ad queues, the service's
/// start and stop, the assets service's completion events) runs on the main thread, which debug builds assert.
/// </remarks>
public sealed class AssetsDownloadManager
{
    private readonly object requestLock = new();
    private readonly Dictionary<string, AssetRequest> requests = new(StringComparer.Ordinal);
    private readonly SimplePriorityQueue<AssetRequest> queue = new();
    private readonly Func<IAssetsService?> assetsService;
    private int activeDownloads;

    public AssetsDownloadManager() : this(static () => global::Core.GetService<IAssetsService>())
    {
    }

    /// <summary>A manager over another source of the assets service (tests).</summary>
    internal AssetsDownloadManager(Func<IAssetsService?> assetsService)
    {
        this.assetsService = assetsService;
    }

    public int MaximumActiveDownloads { get; set; } = 3;

    /// <summary>Downloads started and not yet finished.</summary>
    internal int ActiveDownloads => activeDownloads;

    public void QueueAssetDownload(string remoteUrl, bool isContent, AdData element, int priority)
    {
        AssertMainThread();
        lock (requestLock)
        {
            if (requests.TryGetValue(remoteUrl, out var request))
            {
                request.Add(element, isContent);
                if (request.localUrl is not null)
                {
                    AssetRequest.Write(element, isContent, request.localUrl);
                }
                else if (!request.isBeingDownloaded && queue.TryGetPriority(request, out var current))
                {
                    queue.TryUpdatePriority(request, Math.Min(current * 0.5f, priority * 0.5f));
                }
            }
            else
            {
                request = new AssetRequest(remoteUrl, isContent);
                request.Add(element, isContent);
                requests.Add(remoteUrl, request);
                queue.Enqueue(request, priority);
            }
            ProcessNextQueueElement();
        }
    }

    /// <summary>Whether a request for the address is waiting to start.</summary>
    public bool IsQueued(string assetUrl)
    {
        foreach (var request in queue)
        {
            if (request.remoteUrl == assetUrl) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether a request for the address is waiting to start with <paramref name="element"/> among its askers. An
    /// entry that shares a waiting address with another queue's entry (a unit's common host page) is not on it yet
    /// and still has to ask, or it would never get the file.
    /// </summary>
    public bool IsQueuedFor(string assetUrl, AdData element)
    {
        lock (requestLock)
        {
            if (!requests.TryGetValue(assetUrl, out var request) || request.isBeingDownloaded || request.localUrl is not null) return false;
            return request.elements.Contains(element) && IsQueued(assetUrl);
        }
    }

    /// <summary>Raised on the main thread with the address of a download that failed, after its slot was freed.</summary>
    public event Action<string>? AssetFailed;

    /// <summary>Whether the address was fetched and failed in this run (it is not fetched again).</summary>
    public bool HasFailed(string assetUrl)
    {
        lock (requestLock)
        {
            return requests.TryGetValue(assetUrl, out var request) && request.hasFailed;
        }
    }

    /// <summary>
    /// Drops every waiting request; running downloads go on. The dropped requests leave the table too, so a later
    /// request for one of their addresses queues it again instead of waiting for a download that never starts.
    /// </summary>
    public void StopAllDownloads()
    {
        AssertMainThread();
        lock (requestLock)
        {
            foreach (var request in queue) requests.Remove(request.remoteUrl);
            queue.Clear();
        }
    }

    private void ProcessNextQueueElement()
    {
        AssertMainThread();
        if (activeDownloads >= MaximumActiveDownloads || queue.Count == 0) return;
        activeDownloads++;
        var request = queue.Dequeue();
        request.isBeingDownloaded = true;
        // Without the service the slot stays taken and the request unstarted.
        assetsService()?.DownloadTemporaryResource(request.remoteUrl, 1, null,
            OnContentAssetDownloadSucceeded,
            failed => OnContentAssetDownloadFailed(request, failed));
    }

    private void OnContentAssetDownloadSucceeded(IAssetFileDownloadRequest download)
    {
        AssertMainThread();
        Log.InfoFormat("[CP] Received asset {0} {1}", download.FileUrl, download.DestinationPath);
        lock (requestLock)
        {
            if (requests.TryGetValue(download.FileUrl, out var request))
            {
                request.localUrl = download.DestinationPath;
                for (var i = 0; i < request.elements.Count; i++)
                    AssetRequest.Write(request.elements[i], request.elementIsContent[i], request.localUrl);
            }
            else
            {
                Log.WarningFormat("[CP] Could not find matching request for url {0}", download.FileUrl);
            }
        }
        activeDownloads--;
        ProcessNextQueueElement();
    }

    // The request stays in the table as being downloaded without a file, so the address is not fetched again.
    private void OnContentAssetDownloadFailed(AssetRequest request, IAssetFileDownloadRequest? download)
    {
        AssertMainThread();
        request.hasFailed = true;
        activeDownloads--;
        Log.ErrorFormat("[CP] Could not download asset {0}", download?.FileUrl ?? request.remoteUrl);
        ProcessNextQueueElement();
        AssetFailed?.Invoke(request.remoteUrl);
    }

    // Before the framework has recorded its main thread there is nothing to compare with.
    [Conditional("DEBUG")]
    private static void AssertMainThread() =>
        Debug.Assert(ThreadUtility.IsMainThread, "The download manager runs on the main thread only.");
}
