namespace Lumora.CrossPromo;

/// <summary>What a controller's queues need from their surroundings: the ad filter, the downloads and the unit settings.</summary>
internal interface IControllerHost
{
    bool CanShowAd(AdFilterArgs args);

    IQueueDownloads Downloads { get; }

    AdUnitConfiguration? GetAdUnitConfiguration(AdUnit adUnit);
}

/// <summary>The part of the creative downloads the queues use.</summary>
internal interface IQueueDownloads
{
    /// <summary>Whether a request for the address waits to start with this entry among its askers.</summary>
    bool IsQueuedFor(string assetUrl, AdData element);

    bool HasFailed(string assetUrl);

    void QueueAssetDownload(string remoteUrl, bool isContent, AdData element, int priority);
}

/// <summary>
/// The ads of one placement in waterfall order: picks the next ad whose creatives are on the device
/// (round robin, with entries that were skipped for missing files served first once they arrive) and
/// fetches the creatives of the next entries ahead of need.
/// </summary>
public sealed class AdQueue
{
    private const int DownloadPriority = 2;

    internal readonly string placementId;
    internal readonly List<AdData> queue = new();
    internal int currentAdIndex;
    internal readonly List<int> notReadyElements = new();
    private readonly object queueLock = new();
    private volatile bool isAnyAdReady;
    private readonly IControllerHost host;

    internal AdQueue(string placementId, IControllerHost host)
    {
        this.placementId = placementId;
        this.host = host;
    }

    public string PlacementId => placementId;

    /// <summary>Once an entry was ready, the queue is never again treated as empty-handed.</summary>
    public bool IsAnyAdReady => isAnyAdReady;

    internal void Add(AdData entry)
    {
        lock (queueLock) queue.Add(entry);
    }

    public void Advance()
    {
        lock (queueLock) currentAdIndex++;
    }

    public void StartDownloadingAssets(int adsDownloadedInAdvance)
    {
        Log.InfoFormat("[CP] Starting assets prewarm for placement {0}", placementId);
        int length;
        lock (queueLock) length = queue.Count;
        var count = Math.Min(adsDownloadedInAdvance, length);
        for (var i = 0; i < count; i++) QueueNextAdForDownload();
    }

    /// <summary>Whether <see cref="GetNextReadyQueueElement"/> with the same flags finds an entry; changes no position.</summary>
    public bool IsNextAdAvailable(bool requireHostContent, bool requireAssetContent) =>
        Choose(requireHostContent, requireAssetContent, record: false) is not null;

    public AdData? GetNextReadyQueueElement(bool requireHostContent, bool requireAssetContent) =>
        Choose(requireHostContent, requireAssetContent, record: true);

    /// <summary>Whether an entry still waits for the file at this address.</summary>
    internal bool Needs(string assetUrl)
    {
        lock (queueLock)
        {
            foreach (var entry in queue)
                if ((!entry.ContentAssetReady && entry.remoteContentAssetUrl == assetUrl) || (!entry.HostAssetReady && entry.remoteHostAssetUrl == assetUrl))
                    return true;
            return false;
        }
    }

    public void QueueNextAdForDownload()
    {
        var downloads = host.Downloads;
        lock (queueLock)
        {
            foreach (var entry in queue)
            {
                var contentReady = entry.ContentAssetReady;
                var hostReady = entry.HostAssetReady;
                if (contentReady && hostReady) continue;
                if (!host.CanShowAd(FilterArgs(entry))) continue;
                // An address that failed is not fetched again in this run, so its entry can never become
                // ready: waiting for it would stall every entry behind it (host pages are shared by a unit).
                if ((!contentReady && downloads.HasFailed(entry.remoteContentAssetUrl))
                    || (!hostReady && downloads.HasFailed(entry.remoteHostAssetUrl))) continue;

                var contentRequested = false;
                // Asked per entry: a waiting address that another queue asked for (a unit's common host page) does
                // not have this entry on it yet, and would never hand it the file.
                if (!contentReady && !downloads.IsQueuedFor(entry.remoteContentAssetUrl, entry))
                {
                    downloads.QueueAssetDownload(entry.remoteContentAssetUrl, true, entry, DownloadPriority);
                    contentRequested = true;
                }
                if (!hostReady && !downloads.IsQueuedFor(entry.remoteHostAssetUrl, entry))
                {
                    downloads.QueueAssetDownload(entry.remoteHostAssetUrl, false, entry, DownloadPriority);
                    return;
                }
                if (contentRequested) return;
            }
        }
    }

    private AdData? Choose(bool requireHost, bool requireAsset, bool record)
    {
        if (!isAnyAdReady)
        {
            lock (queueLock)
            {
                for (var i = 0; i < queue.Count && !isAnyAdReady; i++) isAnyAdReady = IsAdReadyAtIndex(i, false, requireHost, requireAsset);
            }
            if (!isAnyAdReady) return null;
        }
        lock (queueLock)
        {
            if (currentAdIndex >= queue.Count) currentAdIndex = 0;

            for (var n = 0; n < notReadyElements.Count; n++)
            {
                var index = notReadyElements[n];
                if (!IsAdReadyAtIndex(index, false, requireHost, requireAsset)) continue;
                if (record) notReadyElements.RemoveAt(n);
                return queue[index];
            }

            if (queue.Count == 0) return null;
            var at = currentAdIndex;
            var scanned = record ? null : new HashSet<int>(notReadyElements);
            for (var tries = 0; tries < queue.Count; tries++)
            {
                var skipped = record ? notReadyElements.Contains(at) : scanned!.Contains(at);
                if (!skipped && IsAdReadyAtIndex(at, record, requireHost, requireAsset))
                {
                    if (record) currentAdIndex = at;
                    return queue[at];
                }
                at = at + 1 >= queue.Count ? 0 : at + 1;
            }
            if (record) currentAdIndex = at;
            return null;
        }
    }

    private bool IsAdReadyAtIndex(int index, bool addToNotReady, bool requireHost, bool requireAsset)
    {
        var entry = queue[index];
        if (requireHost && string.IsNullOrEmpty(entry.remoteHostAssetUrl)) return false;
        if (requireAsset && string.IsNullOrEmpty(entry.remoteContentAssetUrl)) return false;
        if (!host.CanShowAd(FilterArgs(entry))) return false;
        if (entry.ContentAssetReady && entry.HostAssetReady) return true;
        if (addToNotReady) notReadyElements.Add(index);
        return false;
    }

    private static AdFilterArgs FilterArgs(AdData entry) =>
        new() { bundleId = entry.internalIdentifier, numericId = entry.internalIdentifier, name = entry.name };
}
