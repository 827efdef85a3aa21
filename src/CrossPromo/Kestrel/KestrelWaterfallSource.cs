/*
 * Asks the ad server for ads and passes them on as waterfall entries. Initialize stores the
 * controller lookup, config and app id, then identifier consent picks the path: Granted fetches
 * the identifier first, Denied queries at once, Unknown waits for the consent event, which
 * re-enters the same switch. QueryServiceForAds builds the payload, SendQueueRequestAsync posts it
 * with retries, and ProcessResponse converts each unit's elements for its controller. Initialize
 * has to run before a query, which without an app id or config node only logs a warning. After
 * Deinitialize a late answer reaches no controller.
 */
using System.Net;
using Lumora.AdvertisingId;
using Lumora.Metadata;
using Lumora.Privacy;
using Lumora.Serialization.Json;
using Lumora.Utility;

namespace Lumora.CrossPromo.Kestrel;

/// <summary>
/// Fills the cross-promotion controllers from the publisher's ad server: once per initialisation it settles the
/// advertising identifier by the player's consent, posts one queue request and hands each ad unit's answer to
/// that unit's controller.
/// </summary>
public class KestrelWaterfallSource : IWaterfallsSource
{
    public const string ZeroIdfa = KestrelIdentifier.Zero;

    /// <summary>
    /// Counts the first post too: with 3, the waits fall after attempts 1 and 2, so a query that
    /// keeps getting error statuses waits 2 x 3 = 6 seconds in total.
    /// </summary>
    private const int MaxAttempts = 3;
    private const int RetryDelaySeconds = 3;

    private readonly HttpClient client = new();
    private KestrelConfigNode? configNode;
    private string idfa = ZeroIdfa;
    private string? idfv;
    private string? appId;

    // The consent service whose event this source listens to while it waits; null when not waiting.
    private IConsentService? waitingForConsent;

    public Func<AdUnit, IAdUnitController>? GetAdController { get; set; }

    /// <summary>The identifier settled for the last query (the zero identifier until one is known).</summary>
    internal string Idfa => idfa;

    /// <summary>
    /// Does not wait for the fetch or the post, which run as unawaited tasks: controllers get their
    /// data after this has returned, and a failed fetch or post shows only in the log.
    /// </summary>
    public void Initialize(Func<AdUnit, IAdUnitController> getAdController)
    {
        GetAdController = getAdController;
        // When no node is found, a new one stands in, and its defaults ask for all four ad units.
        configNode = global::Core.Config?.GetConfigNode<KestrelConfigNode>(KestrelConfigNode.ConfigNodeKey) ?? new KestrelConfigNode();
        appId = global::Core.GetService<IApplicationMetadataService>()?.StoreApplicationIdentifier;
        idfv = null;
        Log.Info("Initializing KESTREL waterfall source");

        var consent = global::Core.GetService<IConsentService>();
        if (consent is not null)
        {
            ProcessConsentStatus(consent, consent.GetConsentStatus(ConsentType.AdvertisingIdentifier));
            return;
        }
        Log.Warning("[kestrel] Consent Service implementation is not available in project. App might be liable for using IDFA w/o consent.");
        _ = FetchIdentifierAndQueryAsync();
    }

    public void Deinitialize()
    {
        // A consent answer that comes after this must not start a query for a source nobody uses.
        StopWaitingForConsent()?.Invoke();
        // A request already posted holds its own reference to the node and runs on, but Deliver
        // then finds no controller. A query not yet built stops at the null node.
        GetAdController = null;
        configNode = null;
    }

    public Task<IAdSignature> GetSkAdNetworkSignatureAsync(string promotedAppId, AdUnit adUnit, ushort fidelityType) =>
        Task.FromResult<IAdSignature>(new SignResponse());

    /// <summary>
    /// Handles both the status read by Initialize and a change heard while waiting. A change to
    /// Unknown subscribes again, so the wait goes on until consent is granted or denied.
    /// </summary>
    private void ProcessConsentStatus(IConsentService consent, ConsentStatus status)
    {
        switch (status)
        {
            case ConsentStatus.Unknown:
                WaitForConsent(consent);
                break;
            case ConsentStatus.Granted:
                _ = FetchIdentifierAndQueryAsync();
                break;
            case ConsentStatus.Denied:
                QueryServiceForAds();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(status), status, null);
        }
    }

    private void WaitForConsent(IConsentService consent)
    {
        // Ends an earlier wait first; otherwise calling Initialize again while consent is still
        // Unknown would leave the handler subscribed twice.
        StopWaitingForConsent()?.Invoke();
        consent.ConsentStatusChanged += OnConsentStatusChanged;
        Volatile.Write(ref waitingForConsent, consent);
    }

    /// <summary>Takes the waiting state; the returned action unsubscribes (null when nothing was waiting).</summary>
    private Action? StopWaitingForConsent()
    {
        // The exchange reads and clears the field in one step, so when this and
        // OnConsentStatusChanged compete for a wait, just one of them gets the service and acts on
        // it.
        var consent = Interlocked.Exchange(ref waitingForConsent, null);
        return consent is null ? null : () => consent.ConsentStatusChanged -= OnConsentStatusChanged;
    }

    private void OnConsentStatusChanged(ConsentType consentType, ConsentStatus status)
    {
        // Has to come before the exchange: a change of another consent type would otherwise end
        // the wait without an answer about the identifier.
        if (consentType != ConsentType.AdvertisingIdentifier) return;
        var consent = Interlocked.Exchange(ref waitingForConsent, null);
        // Null when another answer or Deinitialize came first.
        if (consent is null) return;
        consent.ConsentStatusChanged -= OnConsentStatusChanged;
        ProcessConsentStatus(consent, status);
    }

    /// <summary>
    /// A missing service, or an answer without a usable identifier, still leads to a query with the
    /// zero identifier. An exception from the fetch ends the method with no query, so no ads are
    /// requested for that initialisation.
    /// </summary>
    private async Task FetchIdentifierAndQueryAsync()
    {
        var service = global::Core.GetService<IAdvertisingIdService>();
        if (service is null)
        {
            Log.Warning("[kestrel] Advertisements service is not available in the project, and the advertising identifier can't be fetched");
            idfa = ZeroIdfa;
            QueryServiceForAds();
            return;
        }

        try
        {
            idfa = KestrelIdentifier.Settle(await service.GetAdvertisingIdInfoAsync());
        }
        catch (Exception e)
        {
            Log.Error("[kestrel] Error fetching Advertising Identifier. " + e.Message);
            return;
        }
        // Stays outside the try, so that an exception while building the query is not logged as a
        // failed identifier fetch.
        QueryServiceForAds();
    }

    /// <summary>Builds the queue request from the settled identifier and the query flags, and sends it.</summary>
    internal void QueryServiceForAds()
    {
        // Copied to a local so that the null check, the flags and the request all use the same
        // node, even if Deinitialize clears the field meanwhile.
        var node = configNode;
        // The value is the store identifier that Initialize took from the application metadata
        // service.
        if (string.IsNullOrEmpty(appId))
        {
            Log.Warning("[kestrel] App Id is not set in Kestrel Config Node. Won't query service for ads.");
            return;
        }
        if (node is null || !(node.queryForBanners || node.queryForEmbeddedSquare || node.queryForInterstitials || node.queryForRewarded))
        {
            Log.Warning("[kestrel] There's no ad unit for which 'Use' is marked as 'true' in the Kestrel Config Node. Won't query service for ads.");
            return;
        }

        var payload = new QueuePayload
        {
            idfa = idfa,
            idfv = idfv,
            appId = appId,
            regionCode = SystemLocaleProvider.RegionInfo.TwoLetterISORegionName,
            deviceLanguage = SystemLocaleProvider.CultureInfo.TwoLetterISOLanguageName,
        };
        // Adds one name for each flag that is on, in this order: with only banners and rewarded
        // on, "banner" and then "rewarded" are added. The embedded square is requested as "video".
        if (node.queryForBanners) payload.adUnits.Add("banner");
        if (node.queryForEmbeddedSquare) payload.adUnits.Add("video");
        if (node.queryForInterstitials) payload.adUnits.Add("interstitial");
        if (node.queryForRewarded) payload.adUnits.Add("rewarded");
        _ = SendQueueRequestAsync(payload, node);
    }

    /// <summary>
    /// Posts until an attempt settles the query. A 400 or any 2xx status ends it at once, and any
    /// other status is retried while attempts remain. An exception, such as a lost connection,
    /// leaves the loop for the catch and is not retried.
    /// </summary>
    private async Task SendQueueRequestAsync(QueuePayload payload, KestrelConfigNode node)
    {
        try
        {
            var address = KestrelHttp.EndpointAddress(node.serviceUrl, "api/queue");
            // Serialized once before the loop, so each attempt posts the same body.
            var body = Json.SerializeToString(payload);
            for (var attempt = 1; attempt <= MaxAttempts; attempt++)
            {
                Log.InfoFormat("Querying {0} on attempt {1} of {2}", address, attempt, MaxAttempts);
                // Tracked: the answer comes back in request order, and a host on the manual clock can wait for it.
                using var response = await global::Veyra.BackgroundWork.Track(KestrelHttp.PostJsonAsync(client, address, body));
                var status = response.StatusCode;
                // A retry would only repeat the body the server has just rejected.
                if (status == HttpStatusCode.BadRequest)
                {
                    var answer = await response.Content.ReadAsStringAsync();
                    Log.Error("[kestrel] Bad Request. No retry attempts will be made.\nRequest sent:" + Masked(body, payload.idfa)
                        + "\nResponse received:" + answer);
                    return;
                }
                if (KestrelHttp.IsSuccess(status))
                {
                    // 204 is a success status too, but it comes without a body, so it has to be
                    // told apart before the text is parsed.
                    if (status == HttpStatusCode.NoContent)
                    {
                        Log.Info("[kestrel] queue request was successful, but no content is available for this app.");
                        return;
                    }
                    // The node is handed on instead of being read from the field again, so the
                    // node that shaped the request also decides what is delivered, even after
                    // Deinitialize.
                    ProcessResponse(await response.Content.ReadAsStringAsync(), payload.appId, node);
                    return;
                }

                Log.WarningFormat("[kestrel] Could not fetch data from server on attempt {0} of {1}. Http return code: {2}. Waiting {3} seconds to retry.",
                    attempt, MaxAttempts, KestrelHttp.StatusName(status), RetryDelaySeconds);
                // Checked before the wait, since no further post would follow it.
                if (attempt == MaxAttempts)
                {
                    Log.ErrorFormat("[kestrel] Could not fetch queue data after {0} failed attempts.", MaxAttempts);
                    return;
                }
                await RealtimeWait.Seconds(RetryDelaySeconds);
            }
        }
        catch (Exception e)
        {
            // Also covers parsing and delivery, because ProcessResponse runs inside the try. The
            // caller discards the task, so an exception that escaped here would go unnoticed.
            Log.ErrorFormat("[kestrel] Exception during communication with server.\n{0}", e);
        }
    }

    private void ProcessResponse(string text, string? queriedAppId, KestrelConfigNode node)
    {
        var response = Json.DeserializeFromString<QueueResponse>(text);
        if (response is null)
        {
            Log.Warning("[kestrel] Queue response was successful, but the response body is null!");
            return;
        }
        // A mismatch is only logged; the entries are still delivered.
        if (!string.Equals(response.appId, queriedAppId, StringComparison.Ordinal))
        {
            Log.WarningFormat("[kestrel] Queue response has a different app id than queried!. Queried: `{0}` Got: `{1}`", queriedAppId, response.appId);
        }

        // An answer without ad units is an answer whose every array is missing.
        var units = response.queueAdUnits ?? new QueueAdUnits();
        // The flags are checked again here, so a unit that was not asked for is neither delivered
        // nor reported as an empty queue.
        if (node.queryForBanners) Deliver(AdUnit.Banner, "banners", units.banners, e => e.assets, (e, a) => BannerEntry(e, a, node));
        if (node.queryForEmbeddedSquare) Deliver(AdUnit.EmbeddedSquare, "embedded squares", units.embeddedSquares, e => e.assets, EmbeddedSquareEntry);
        if (node.queryForInterstitials) Deliver(AdUnit.Interstitial, "interstitials", units.interstitials, e => e.assets, (e, a) => FullScreenEntry(e, a.htmlUrl, a.videoUrl));
        if (node.queryForRewarded) Deliver(AdUnit.Rewarded, "rewarded", units.rewarded, e => e.assets, (e, a) => FullScreenEntry(e, a.htmlUrl, a.videoUrl));
    }

    /// <summary>
    /// Converts one unit's elements and hands them over in a single call. The controller's
    /// SetWaterfallsData is not called when no usable element is left, so it never receives an
    /// empty list from here. The type parameters let the units share this code although their
    /// element and asset types differ.
    /// </summary>
    private void Deliver<TElement, TAssets>(AdUnit unit, string unitName, List<TElement?>? elements, Func<TElement, TAssets?> assetsOf,
        Func<TElement, TAssets, WaterfallEntry> convert)
        where TElement : class
        where TAssets : class
    {
        if (elements is null || elements.Count == 0)
        {
            LogEmptyQueue(unitName);
            return;
        }

        var controller = GetAdController?.Invoke(unit);
        if (controller is null)
        {
            Log.Error("[kestrel] Could not communicate with Ad Controller to set waterfalls data");
            return;
        }

        var entries = new List<WaterfallEntry>(elements.Count);
        // Of three elements whose second has no assets, the first and third become entries in that
        // order, and the warning names index 1.
        for (var i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
            // One broken element must not cost the unit the others.
            if (element is null || assetsOf(element) is not { } assets)
            {
                Log.WarningFormat("[kestrel] Skipping element {0} of the {1} queue: it has no assets.", i, unitName);
                continue;
            }
            entries.Add(convert(element, assets));
        }
        // A list that was not empty can still end up here with nothing, when each of its elements
        // was skipped.
        if (entries.Count == 0)
        {
            LogEmptyQueue(unitName);
            return;
        }
        controller.SetWaterfallsData(entries);
    }

    private static void LogEmptyQueue(string unitName) =>
        Log.Warning("[kestrel] Response for " + unitName + " was successful, but the queue is empty!");

    private static WaterfallEntry BannerEntry(BannerQueueResponseElement element, BannerAssetCollection assets, KestrelConfigNode node)
    {
        // The comparison is strict: an X of 700 takes the standard banner, 701 the iPad one. If
        // the chosen address is missing, the other size is not tried, and Entry stores an empty
        // string.
        var banner = BannerController.GetSupportedBannerSize().X > 700f ? assets.ipadBannerUrl : assets.standardBannerUrl;
        return Entry(element.appId, element.appName, element.impressionUrl, element.clickUrl, element.mediaType, element.appStoreProductPageId,
            element.alternativeClickUrl, node.bannerHtmlContainer, banner);
    }

    /// <summary>
    /// Passes null as the host, so the entry's hostAssetUrl is empty and the video is its only
    /// asset.
    /// </summary>
    private static WaterfallEntry EmbeddedSquareEntry(EmbeddedSquareQueueResponseElement element, EmbeddedSquareAssetCollection assets) =>
        Entry(element.appId, element.appName, element.impressionUrl, element.clickUrl, element.mediaType, element.appStoreProductPageId,
            element.alternativeClickUrl, null, assets.videoUrl);

    /// <summary>
    /// Interstitial and rewarded elements are separate types, so each has an overload, picked by
    /// the type of the lambda's element in ProcessResponse. A change to the mapping belongs in
    /// both.
    /// </summary>
    private static WaterfallEntry FullScreenEntry(InterstitialQueueResponseElement element, string? html, string? video) =>
        Entry(element.appId, element.appName, element.impressionUrl, element.clickUrl, element.mediaType, element.appStoreProductPageId,
            element.alternativeClickUrl, html, video);

    private static WaterfallEntry FullScreenEntry(RewardedQueueResponseElement element, string? html, string? video) =>
        Entry(element.appId, element.appName, element.impressionUrl, element.clickUrl, element.mediaType, element.appStoreProductPageId,
            element.alternativeClickUrl, html, video);

    /// <summary>
    /// Each null becomes an empty string, so the fields set here hold no null. The content address
    /// is stored twice: under the key "video", even for a banner, and as creationId. All parameters
    /// are strings, so the compiler will not notice two swapped arguments.
    /// </summary>
    private static WaterfallEntry Entry(string? appId, string? appName, string? impressionUrl, string? clickUrl, string? mediaType,
        string? productPageId, string? alternativeClickUrl, string? host, string? content) => new()
    {
        internalId = appId ?? string.Empty,
        targetPlacement = "default",
        hostAssetUrl = host ?? string.Empty,
        contentAssetsUrl = new Dictionary<string, string> { ["video"] = content ?? string.Empty },
        impressionUrl = impressionUrl ?? string.Empty,
        clickUrl = clickUrl ?? string.Empty,
        displayName = appName ?? string.Empty,
        creationId = content ?? string.Empty,
        mediaType = mediaType ?? string.Empty,
        appStoreProductPageId = productPageId ?? string.Empty,
        alternativeClickUrl = alternativeClickUrl ?? string.Empty,
    };

    /// <summary>The body as it may be logged: the advertising identifier masked.</summary>
    internal static string Masked(string body, string? identifier) =>
        string.IsNullOrEmpty(identifier) || identifier == ZeroIdfa ? body : body.Replace(identifier, SensitiveText.Mask(identifier), StringComparison.Ordinal);
}
