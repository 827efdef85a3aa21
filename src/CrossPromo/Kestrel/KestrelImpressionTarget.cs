/*
 * Posts a display event to the ad server's api/event endpoint. Initialize reads the app id and,
 * when consent is granted or no consent service exists, starts a fetch whose result lands in the
 * idfa field; later consent changes go through the same switch. ExecuteImpression reads that
 * field, checks consent anew for each event, builds an EventPayload and awaits SendRequest, which
 * logs failures instead of throwing them. Deinitialize ends the consent subscription.
 */
using Lumora.AdvertisingId;
using Lumora.Privacy;
using Lumora.Serialization.Json;

namespace Lumora.CrossPromo.Kestrel;

/// <summary>
/// Reports the display of an own ad that carries no impression-tracking address to the ad server as an event,
/// with the advertising identifier only while consent allows it.
/// </summary>
public class KestrelImpressionTarget : IImpressionTarget
{
    public const string DefaultIdfa = KestrelIdentifier.Zero;

    private readonly HttpClient httpClient = new();
    private string idfa = DefaultIdfa;
    private string? idfv;
    private string? appId;
    private IConsentService? consentService;

    // After the tracked-ad target (priority 0), which handles ads with their own tracking address.
    public int Priority => -10;

    /// <summary>The identifier last fetched (<see cref="DefaultIdfa"/> until one is known).</summary>
    internal string Idfa => idfa;

    public void Initialize()
    {
        appId = global::Veyra.Application.Identifier;
        idfv = null;
        var consent = global::Core.GetService<IConsentService>();
        if (consent is null)
        {
            Log.Warning("[kestrel] Consent Service implementation is not available in project. App might be liable for using IDFA w/o consent.");
            _ = RequestAdvertisingIdentifier();
            return;
        }

        // Subscribing in the finally block means later consent changes are still heard when
        // handling the current status throws.
        try
        {
            OnAdvertisingIdentifierStatus(consent.GetConsentStatus(ConsentType.AdvertisingIdentifier));
        }
        finally
        {
            consent.ConsentStatusChanged += ConsentServiceOnConsentStatusChanged;
            consentService = consent;
        }
    }

    public void Deinitialize()
    {
        // The exchange empties the field in the same step, so a second Deinitialize finds null and
        // does nothing.
        if (Interlocked.Exchange(ref consentService, null) is { } consent) consent.ConsentStatusChanged -= ConsentServiceOnConsentStatusChanged;
    }

    /// <summary>
    /// Returns false when the ad has its own tracking address or analytics consent is denied.
    /// Returns true once the send attempt has ended, even if the server refused it or the post
    /// failed, because SendRequest keeps those errors to the log.
    /// </summary>
    public async Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        if (!string.IsNullOrEmpty(adInfo.impressionTrackingUrl)) return false;

        // Without a consent service the fetched identifier goes out as it is; with one, only
        // Granted keeps it.
        var sentIdfa = idfa;
        var consent = global::Core.GetService<IConsentService>();
        if (consent is not null)
        {
            if (consent.GetConsentStatus(ConsentType.Analytics) == ConsentStatus.Denied) return false;
            var status = consent.GetConsentStatus(ConsentType.AdvertisingIdentifier);
            sentIdfa = status switch
            {
                ConsentStatus.Unknown or ConsentStatus.Denied => DefaultIdfa,
                ConsentStatus.Granted => idfa,
                _ => throw new ArgumentOutOfRangeException(nameof(status), status, null),
            };
        }

        // These names are not those of the queue request: an embedded square is "default" here but
        // "video" there.
        var placement = adUnit switch
        {
            AdUnit.EmbeddedSquare => "default",
            AdUnit.Banner => "banner",
            AdUnit.Interstitial => "interstitial",
            AdUnit.Rewarded => "rewarded",
            _ => throw new ArgumentOutOfRangeException(nameof(adUnit), adUnit, null),
        };

        var payload = new EventPayload
        {
            idfa = sentIdfa,
            idfv = idfv,
            appId = appId,
            adUnitType = placement,
            promotedAppName = adInfo.promotedAppName,
            promotedAppId = adInfo.promotedAppId,
            promotedAppType = adInfo.promotedMediaType,
            clickTrackingUrl = adInfo.clickTrackingUrl,
            assetUrl = adInfo.creationId,
        };
        await SendRequest(payload);
        return true;
    }

    internal void ConsentServiceOnConsentStatusChanged(ConsentType consentType, ConsentStatus status)
    {
        if (consentType != ConsentType.AdvertisingIdentifier) return;
        OnAdvertisingIdentifierStatus(status);
    }

    private void OnAdvertisingIdentifierStatus(ConsentStatus status)
    {
        switch (status)
        {
            case ConsentStatus.Granted:
                // Not awaited: an event built before the fetch ends carries the previous
                // identifier, at first the zero one.
                _ = RequestAdvertisingIdentifier();
                break;
            case ConsentStatus.Unknown:
            case ConsentStatus.Denied:
                // The identifier stays; every event's own consent check decides whether it is sent.
                break;
            default:
                Exceptions.Throw(new ArgumentOutOfRangeException(nameof(status), status, null));
                break;
        }
    }

    /// <summary>
    /// A missing service resets the identifier to zero, as does an answer that Settle rejects,
    /// while an exception leaves the previous one in place.
    /// </summary>
    internal async Task RequestAdvertisingIdentifier()
    {
        var service = global::Core.GetService<IAdvertisingIdService>();
        if (service is null)
        {
            idfa = DefaultIdfa;
            return;
        }

        try
        {
            idfa = KestrelIdentifier.Settle(await service.GetAdvertisingIdInfoAsync());
        }
        catch (Exception e)
        {
            Log.Error("[kestrel] Error fetching Advertising Identifier. " + e.Message);
        }
    }

    internal async Task SendRequest(EventPayload payload)
    {
        var body = string.Empty;
        try
        {
            var node = global::Core.Config?.GetConfigNode<KestrelConfigNode>(KestrelConfigNode.ConfigNodeKey) ?? new KestrelConfigNode();
            var address = KestrelHttp.EndpointAddress(node.serviceUrl, "api/event");
            body = Json.SerializeToString(payload);
            // Tracked: the answer comes back in request order, and a host on the manual clock can wait for it.
            using var response = await global::Veyra.BackgroundWork.Track(KestrelHttp.PostJsonAsync(httpClient, address, body));
            // PostAsync does not throw for an error status, so a refusal has to be detected here.
            if (!KestrelHttp.IsSuccess(response.StatusCode))
            {
                var answer = await response.Content.ReadAsStringAsync();
                Log.ErrorFormat("[kestrel] Impression event failed server-side.\nHttp code:{0}\nMessage:\n{1}\nPayload: {2}",
                    KestrelHttp.StatusName(response.StatusCode), answer, KestrelWaterfallSource.Masked(body, payload.idfa));
            }
        }
        catch (HttpRequestException e)
        {
            Log.WarningFormat("[kestrel] Failed to send impression event.\nException:{0}\nMessage:\n{1}", e.Source, e.Message);
        }
        catch (Exception e)
        {
            // A timeout also ends here, as HttpClient reports it with TaskCanceledException, not
            // HttpRequestException.
            Log.ErrorFormat("[kestrel] Impression event failed client-side.\nException:{0}\nMessage:\n{1}", e.GetType(), e.Message);
        }
    }
}
