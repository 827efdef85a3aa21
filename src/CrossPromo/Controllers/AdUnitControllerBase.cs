namespace Lumora.CrossPromo;

/// <summary>
/// One ad unit's queues, one per placement: fed with the unit's waterfall, asked for the next ready ad,
/// advanced by every impression.
/// </summary>
public abstract class AdUnitControllerBase : IAdUnitController
{
    private IControllerHost? host;

    // Replaced as a whole by each waterfall, so readers on other threads see either the old or the new queues.
    private volatile Dictionary<string, AdQueue> placementQueues = new(StringComparer.Ordinal);

    /// <summary>For a controller created outside the service: the running service is found on first use.</summary>
    protected AdUnitControllerBase() { }

    protected AdUnitControllerBase(CrossPromoService service) => host = service;

    internal AdUnitControllerBase(IControllerHost host) => this.host = host;

    public bool IsAvailable { get; private set; }

    public abstract AdUnit SupportedAdUnit { get; }

    private protected IControllerHost? Host => host ??= global::Core.GetService<CrossPromoService>();

    internal IReadOnlyDictionary<string, AdQueue> PlacementQueues => placementQueues;

    public virtual void Initialize() { }

    public virtual void Deinitialize() { }

    public virtual IAd? GetAdForPlacement(string placement) => null;

    public void SetWaterfallsData(List<WaterfallEntry> entries)
    {
        var count = entries?.Count ?? 0;
        Log.InfoFormat(string.Format("[CP] Received waterfalls for {0}. Entries: {{0}}", SupportedAdUnit), count);
        var current = Host;
        if (current is null)
        {
            Log.Error("[CP] Waterfalls received, but the cross-promotion service is not running.");
            return;
        }
        var queues = new Dictionary<string, AdQueue>(StringComparer.Ordinal);
        foreach (var entry in entries ?? [])
        {
            var placement = entry.targetPlacement ?? "";
            if (!queues.TryGetValue(placement, out var queue)) queues.Add(placement, queue = new AdQueue(placement, current));
            queue.Add(ToAdData(entry));
        }
        placementQueues = queues;
        Log.InfoFormat("[CP] Finished setting waterfalls data for {0}", SupportedAdUnit);
        var inAdvance = current.GetAdUnitConfiguration(SupportedAdUnit)?.adsDownloadedInAdvance ?? DefaultAdsDownloadedInAdvance;
        foreach (var queue in queues.Values) queue.StartDownloadingAssets(inAdvance);
        IsAvailable = true;
    }

    public bool IsAdAvailableForPlacement(string placement) =>
        IsAvailable && QueueOf(placement) is { } queue && queue.IsNextAdAvailable(false, true);

    public void AdvanceQueue(string placement)
    {
        if (string.IsNullOrEmpty(placement))
        {
            Exceptions.Throw(new ArgumentNullException(nameof(placement)));
            return;
        }
        if (QueueOf(placement) is not { } queue) return;
        queue.Advance();
        queue.QueueNextAdForDownload();
    }

    /// <summary>
    /// A download failed: the queues that waited for it walk on to their next entries, which would otherwise wait
    /// for the next impression, and with nothing ready there is none.
    /// </summary>
    internal void OnAssetFailed(string assetUrl)
    {
        foreach (var queue in placementQueues.Values)
            if (queue.Needs(assetUrl)) queue.QueueNextAdForDownload();
    }

    /// <summary>Used when the service has no settings for the unit.</summary>
    private protected virtual int DefaultAdsDownloadedInAdvance => 1;

    /// <summary>The next ready entry of the placement, or none while the unit has no waterfall.</summary>
    private protected AdData? NextReadyEntry(string placement, bool requireHostContent, bool requireAssetContent)
    {
        if (!IsAvailable || QueueOf(placement) is not { } queue) return null;
        return queue.GetNextReadyQueueElement(requireHostContent, requireAssetContent);
    }

    private protected static DisplayedAdInfo InfoOf(string placement, AdData entry) => new()
    {
        placementIdentifier = placement,
        creationId = entry.creationId,
        promotedAppId = entry.internalIdentifier,
        promotedAppName = entry.name,
        clickTrackingUrl = entry.clickUrl,
        impressionTrackingUrl = entry.impressionUrl,
        promotedMediaType = entry.mediaType,
        appStoreProductPageId = entry.appStoreProductPageId,
        alternativeClickUrl = entry.alternativeClickUrl,
    };

    private protected static string NewAdIdentifier() => Guid.NewGuid().ToString("D");

    private protected static bool ParseFlag(string? data) => bool.TryParse(data, out var value) && value;

    private AdQueue? QueueOf(string placement) =>
        placement is not null && placementQueues.TryGetValue(placement, out var queue) ? queue : null;

    private static AdData ToAdData(WaterfallEntry entry) => new()
    {
        internalIdentifier = entry.internalId ?? "",
        name = entry.displayName ?? "",
        remoteHostAssetUrl = entry.hostAssetUrl ?? "",
        remoteContentAssetUrl = entry.contentAssetsUrl is { } assets && assets.TryGetValue("video", out var video) ? video ?? "" : "",
        impressionUrl = entry.impressionUrl ?? "",
        clickUrl = entry.clickUrl ?? "",
        creationId = entry.creationId ?? "",
        mediaType = entry.mediaType ?? "",
        appStoreProductPageId = entry.appStoreProductPageId ?? "",
        alternativeClickUrl = entry.alternativeClickUrl ?? "",
    };
}
