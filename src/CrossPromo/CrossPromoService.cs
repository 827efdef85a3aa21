/*
 * Runs the publisher's own ads from configuration to click. Initialize creates the waterfall
 * source by its configured type name, discovers the impression and click targets, starts the
 * filter and the four controllers, and last starts the source, which can look up controllers to
 * fill their queues. IsAdAvailable and GetAd then choose a controller by unit, while the queues
 * call back through IControllerHost for the filter, the downloads and the unit settings. An
 * impression advances the placement's queue before the targets are asked; a click goes to the
 * targets alone. Deinitialize stops the source first, then the rest.
 */
using Lumora.Assets;
using Lumora.Metadata;
using Lumora.Privacy;
using Lumora.AdvertisingId;
using Lumora.Utility;

namespace Lumora.CrossPromo;

/// <summary>
/// The publisher's own ads: creates the configured waterfall source, owns one controller per ad unit,
/// the ad filter and the creative downloads, and dispatches impressions and clicks to the discovered
/// targets (highest priority first, the first that handles the event wins).
/// </summary>
[InitializeAfterServices(typeof(IConsentService), typeof(IAdvertisingIdService), typeof(IApplicationMetadataService))]
[RequiredServices(typeof(IAssetsService))]
public sealed class CrossPromoService : ICoreService, IControllerHost
{
    /// <summary>
    /// Null before Initialize, after Deinitialize and when no such node is configured; unit
    /// settings are then null too, and the controllers fall back to their own defaults.
    /// </summary>
    private CrossPromoConfigNode? configNode;
    private readonly IAdUnitController embeddedSquareController;
    private readonly IAdUnitController interstitialController;
    private readonly IAdUnitController bannerController;
    private readonly IAdUnitController rewardedController;
    private readonly IAdFilter adFilter;
    private readonly List<IImpressionTarget> impressionTargets = new();
    private readonly List<IClickTarget> clickTargets = new();

    private readonly IQueueDownloads queueDownloads;

    public CrossPromoService() : this(null) { }

    /// <summary>With the queues' downloads or the download manager replaced (tests); null keeps the service's own.</summary>
    internal CrossPromoService(IQueueDownloads? downloads, AssetsDownloadManager? manager = null)
    {
        AssetsDownloadManager = manager ?? new AssetsDownloadManager();
        // The adapter wraps the manager, so the manager has to exist first.
        queueDownloads = downloads ?? new ManagerDownloads(AssetsDownloadManager);
        // The controllers receive this service while it is still being built, so their
        // constructors may store it but not use it.
        embeddedSquareController = new EmbeddedSquareController(this);
        interstitialController = new InterstitialController(this);
        bannerController = new BannerController(this);
        rewardedController = new RewardedController(this);
        adFilter = new LocalAdFilter();
        AssetsDownloadManager.AssetFailed += OnAssetFailed;
    }

    private void OnAssetFailed(string assetUrl)
    {
        // Goes to all four units because one address can be awaited in several queues, such as a
        // host page shared by a unit; each controller moves only the queues that still need the
        // file.
        foreach (var controller in new[] { embeddedSquareController, bannerController, interstitialController, rewardedController })
            if (controller is AdUnitControllerBase queues) queues.OnAssetFailed(assetUrl);
    }

    public bool IsInitialized { get; private set; }

    public IWaterfallsSource? WaterfallsSource { get; private set; }

    public AssetsDownloadManager AssetsDownloadManager { get; }

    /// <summary>The targets in dispatch order (diagnostics and tests).</summary>
    internal IReadOnlyList<IImpressionTarget> ImpressionTargets => impressionTargets;

    internal IReadOnlyList<IClickTarget> ClickTargets => clickTargets;

    public void Initialize()
    {
        if (IsInitialized)
        {
            Log.Warning("[cp] The Cross-Promotion service is already initialized.");
            return;
        }
        configNode = global::Core.Config?.GetConfigNode<CrossPromoConfigNode>(CrossPromoConfigNode.ConfigNodeKey);
        // Set before the source starts, so the limit is in place when the first waterfall requests
        // its creatives.
        if (configNode is not null) AssetsDownloadManager.MaximumActiveDownloads = configNode.maximumConcurrentDownloads;

        var sourceTypeName = configNode?.waterfallsSource;
        // On this and the next early return IsInitialized stays false, so a later Initialize call
        // tries again from the start.
        if (string.IsNullOrEmpty(sourceTypeName))
        {
            Log.Error("Could not initialize Cross-Promotion service. The waterfall source is not set!");
            return;
        }
        if (CreateByName(sourceTypeName) is not IWaterfallsSource source)
        {
            Log.Error("Could not initialize Cross-Promotion service. The waterfall source instance type is not assignable to IWaterfallsSource!");
            return;
        }
        WaterfallsSource = source;
        // Set before targets and controllers start, so a nested Initialize call from one of them
        // only logs the warning.
        IsInitialized = true;

        DiscoverTargets(impressionTargets, t => t.Initialize());
        // Comparing b with a sorts in descending order: priorities 1, 10, 5 become 10, 5, 1.
        // List.Sort is not stable, so targets with equal priority have no guaranteed order.
        impressionTargets.Sort((a, b) => b.Priority.CompareTo(a.Priority));
        DiscoverTargets(clickTargets, t => t.Initialize());
        clickTargets.Sort((a, b) => b.Priority.CompareTo(a.Priority));

        adFilter.Initialize();
        embeddedSquareController.Initialize();
        bannerController.Initialize();
        interstitialController.Initialize();
        rewardedController.Initialize();

        // Comes last because the source may deliver waterfalls from here on, and delivering one
        // makes the queues consult the filter and request downloads at once.
        source.Initialize(GetAdUnitController);
    }

    public void Deinitialize()
    {
        // The source lives until deinitialisation; a later start creates a new one.
        WaterfallsSource?.Deinitialize();
        WaterfallsSource = null;
        // After a failed start no target, filter or controller was initialised, so there is
        // nothing below to undo.
        if (!IsInitialized) return;

        foreach (var target in impressionTargets) target.Deinitialize();
        impressionTargets.Clear();
        foreach (var target in clickTargets) target.Deinitialize();
        clickTargets.Clear();

        embeddedSquareController.Deinitialize();
        bannerController.Deinitialize();
        interstitialController.Deinitialize();
        rewardedController.Deinitialize();
        adFilter.Deinitialize();

        AssetsDownloadManager.StopAllDownloads();
        configNode = null;
        IsInitialized = false;
    }

    /// <summary>
    /// With no default placement configured, or for an undefined unit, the placement is null and
    /// the overload answers false.
    /// </summary>
    public bool IsAdAvailable(AdUnit adUnit) => IsAdAvailable(adUnit, DefaultPlacement(adUnit)!);

    public bool IsAdAvailable(AdUnit adUnit, string placement)
    {
        if (string.IsNullOrEmpty(placement)) return false;
        // An undefined unit value gives false here, whereas GetAdUnitController would throw.
        return ControllerOrNone(adUnit)?.IsAdAvailableForPlacement(placement) ?? false;
    }

    public IAd? GetAd(AdUnit adUnit) => GetAd(adUnit, DefaultPlacement(adUnit)!);

    public IAd? GetAd(AdUnit adUnit, string placement)
    {
        // The same guard as the availability question: callers pass placements through unchecked.
        if (string.IsNullOrEmpty(placement)) return null;
        return ControllerOrNone(adUnit)?.GetAdForPlacement(placement);
    }

    /// <summary>
    /// T has to be one of the four concrete ad classes; IAd or IRewardedAd compiles but makes
    /// UnitOf throw.
    /// </summary>
    public bool IsAdAvailable<T>() where T : IAd => IsAdAvailable(UnitOf(typeof(T)));

    public bool IsAdAvailable<T>(string placement) where T : IAd => IsAdAvailable(UnitOf(typeof(T)), placement);

    public T? GetAd<T>() where T : class, IAd => GetAd(UnitOf(typeof(T))) as T;

    public T? GetAd<T>(string placement) where T : class, IAd => GetAd(UnitOf(typeof(T)), placement) as T;

    public bool CanShowAd(AdFilterArgs args) => adFilter?.CanShowAd(args) ?? false;

    /// <summary>
    /// The task can be discarded because DispatchImpressionAsync catches and logs its own
    /// exceptions. It runs synchronously up to its first incomplete await, so the queue has already
    /// advanced when this method returns.
    /// </summary>
    public void ExecuteImpression(AdUnit adUnit, DisplayedAdInfo info) => _ = DispatchImpressionAsync(adUnit, info);

    public async Task ExecuteClickAsync(AdUnit adUnit, DisplayedAdInfo info)
    {
        try
        {
            // Loops over a copy, because Deinitialize can clear the list during an await and a
            // List changed while being enumerated throws.
            foreach (var target in clickTargets.ToArray())
            {
                try
                {
                    // A target that returns false or throws passes the click on. If priority 10
                    // throws, 5 returns false and 1 returns true, all three are asked and the
                    // method ends without the final warning.
                    if (await target.ExecuteClick(adUnit, info)) return;
                }
                catch (Exception e)
                {
                    Log.WarningFormat("[cp] Error when processing click.\n{0}", e);
                }
            }
            Log.Warning("[cp] Could not find suitable target for invoking click!");
        }
        catch (Exception e)
        {
            Log.ErrorFormat("[cp] Unexpected error while processing click.\n {0}.", e.ToString());
        }
    }

    public IAdUnitController GetAdUnitController(AdUnit adUnit) => adUnit switch
    {
        AdUnit.EmbeddedSquare => embeddedSquareController,
        AdUnit.Banner => bannerController,
        AdUnit.Interstitial => interstitialController,
        AdUnit.Rewarded => rewardedController,
        _ => throw new ArgumentOutOfRangeException(nameof(adUnit), adUnit, null),
    };

    /// <summary>
    /// Null means there is no configuration, which callers must handle; SetWaterfallsData, for
    /// example, then uses the controller's default number of advance downloads. Only an undefined
    /// unit throws.
    /// </summary>
    public AdUnitConfiguration? GetAdUnitConfiguration(AdUnit adUnit) => adUnit switch
    {
        AdUnit.EmbeddedSquare => configNode?.embeddedSquareConfiguration,
        AdUnit.Banner => configNode?.bannerConfiguration,
        AdUnit.Interstitial => configNode?.interstitialConfiguration,
        AdUnit.Rewarded => configNode?.rewardedConfiguration,
        _ => throw new ArgumentOutOfRangeException(nameof(adUnit), adUnit, null),
    };

    /// <summary>
    /// Implemented explicitly because IQueueDownloads is internal and cannot be the type of a
    /// public property on this public class.
    /// </summary>
    IQueueDownloads IControllerHost.Downloads => queueDownloads;

    private async Task DispatchImpressionAsync(AdUnit adUnit, DisplayedAdInfo info)
    {
        try
        {
            // Advances the queue whether or not a target handles the impression. With three ready
            // entries and position 0, the position becomes 1, the next request serves the second
            // entry, and missing creatives further on are queued for download.
            ControllerOrNone(adUnit)?.AdvanceQueue(info.placementIdentifier);
            foreach (var target in impressionTargets.ToArray())
            {
                try
                {
                    if (await target.ExecuteImpression(adUnit, info)) return;
                }
                catch (Exception e)
                {
                    Log.WarningFormat("[cp] Error when processing impression.\n{0}", e);
                }
            }
            Log.Warning("[cp] Could not find suitable target for impression!");
        }
        catch (Exception e)
        {
            Log.ErrorFormat("[cp] Unexpected error while processing impression.\n {0}.", e.ToString());
        }
    }

    private string? DefaultPlacement(AdUnit adUnit) =>
        IsKnownUnit(adUnit) ? GetAdUnitConfiguration(adUnit)?.defaultPlacementIdentifier : null;

    private IAdUnitController? ControllerOrNone(AdUnit adUnit) => IsKnownUnit(adUnit) ? GetAdUnitController(adUnit) : null;

    /// <summary>
    /// Relies on the units being numbered without gaps from 0 to 3. A new unit must fall inside
    /// this range and be added to both switches above, or it is treated as unknown or makes them
    /// throw.
    /// </summary>
    private static bool IsKnownUnit(AdUnit adUnit) => adUnit is >= AdUnit.EmbeddedSquare and <= AdUnit.Rewarded;

    private static AdUnit UnitOf(Type adType)
    {
        // Compares exact types, so a class derived from one of these would not match.
        if (adType == typeof(Banner)) return AdUnit.Banner;
        if (adType == typeof(EmbeddedSquare)) return AdUnit.EmbeddedSquare;
        if (adType == typeof(Interstitial)) return AdUnit.Interstitial;
        if (adType == typeof(Rewarded)) return AdUnit.Rewarded;
        throw new ArgumentException(string.Format("Unsupported ad type: {0}", adType.Name));
    }

    private static object? CreateByName(string typeName)
    {
        try
        {
            return ReflectionUtility.CreateInstance(typeName);
        }
        catch (Exception e) when (e is MissingMethodException or MemberAccessException or ArgumentException or System.Reflection.TargetInvocationException or TypeLoadException)
        {
            Log.Warning(e);
            // Null fails the type test in Initialize, so a name that cannot be created ends in the
            // same logged error as a type that is not a source. Exceptions outside the filter
            // still reach the caller.
            return null;
        }
    }

    private static void DiscoverTargets<T>(List<T> targets, Action<T> initialize) where T : class
    {
        foreach (var type in ReflectionUtility.GetInheritingTypes(typeof(T)))
        {
            // An open generic type has no type arguments and cannot be instantiated.
            if (type.IsGenericTypeDefinition) continue;
            object? instance;
            try
            {
                instance = ReflectionUtility.CreateInstance(type);
            }
            catch (Exception e) when (e is MissingMethodException or MemberAccessException or System.Reflection.TargetInvocationException)
            {
                Log.Warning(e);
                // A type that cannot be constructed is logged and skipped, so the remaining
                // targets are still found.
                continue;
            }
            if (instance is not T target) continue;
            targets.Add(target);
            // Initialisation follows discovery order; the caller sorts by priority only
            // afterwards, so a target cannot count on higher priorities being ready first.
            initialize(target);
        }
    }

    /// <summary>
    /// Lets the queues depend on the narrow IQueueDownloads interface while the calls go unchanged
    /// to the download manager, which is what allows the constructor to accept another
    /// implementation.
    /// </summary>
    private sealed class ManagerDownloads(AssetsDownloadManager manager) : IQueueDownloads
    {
        public bool IsQueuedFor(string assetUrl, AdData element) => manager.IsQueuedFor(assetUrl, element);

        public bool HasFailed(string assetUrl) => manager.HasFailed(assetUrl);

        public void QueueAssetDownload(string remoteUrl, bool isContent, AdData element, int priority) =>
            manager.QueueAssetDownload(remoteUrl, isContent, element, priority);
    }
}
