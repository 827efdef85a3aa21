/*
 * Hands out full-screen own ads and routes the native web view's events to them. GetAdForPlacement
 * stores each new Interstitial in activeAds under a generated identifier, and HandleAdEvent brings
 * an event to the main thread, where Route looks the ad up by that identifier. The static handler
 * reaches the instance through CrossPromoState, so events are dropped with an error before
 * Initialize and after Deinitialize. An ad stays in activeAds until its "hidden" event.
 */
using Lumora.Utility;

namespace Lumora.CrossPromo;

/// <summary>Full-screen own ads; receives the native web view's events for them.</summary>
public sealed class InterstitialController : AdUnitControllerBase
{
    private readonly Dictionary<string, Interstitial> activeAds = new(StringComparer.Ordinal);

    public InterstitialController() { }

    public InterstitialController(CrossPromoService service) : base(service) { }

    internal InterstitialController(IControllerHost host) : base(host) { }

    public override AdUnit SupportedAdUnit => AdUnit.Interstitial;

    internal IReadOnlyDictionary<string, Interstitial> ActiveAds => activeAds;

    public override void Initialize() => CrossPromoState.Current.InterstitialController = this;

    public override void Deinitialize()
    {
        // The slot is shared by the whole run, so it is emptied only if it still points to this
        // instance and not to a later one.
        if (ReferenceEquals(CrossPromoState.Current.InterstitialController, this)) CrossPromoState.Current.InterstitialController = null;
    }

    public override IAd? GetAdForPlacement(string placement)
    {
        // Both flags are true, so an entry lacking either a host or a video address is passed
        // over. Asking does not advance the queue, only an impression does: two requests in a row
        // can return two ads with different identifiers for the same entry.
        if (NextReadyEntry(placement, true, true) is not { } entry) return null;
        var identifier = NewAdIdentifier();
        var ad = new Interstitial(identifier, entry.localHostAssetUrl ?? "", entry.localContentAssetUrl ?? "", InfoOf(placement, entry));
        activeAds[identifier] = ad;
        return ad;
    }

    /// <summary>Native web-view events for interstitial ads (any thread).</summary>
    public static void HandleAdEvent(string adId, string eventId, string data) =>
        ThreadUtility.ExecuteOnMainThread(() => Route(adId, eventId, data));

    private static void Route(string adId, string eventId, string data)
    {
        var controller = CrossPromoState.Current.InterstitialController;
        if (controller is null)
        {
            Log.Error("[CP] Interstitial event received, but the controller is not set!");
            return;
        }
        // An id that is null, unknown or already hidden gives a null ad, and each known event then
        // only logs a warning.
        controller.activeAds.TryGetValue(adId ?? "", out var ad);
        switch (eventId)
        {
            case "click":
                if (ad is not null) controller.OnAdClicked(ad);
                else Log.Warning("Received a 'clicked' event for interstitial which is no longer available.");
                break;
            case "hidden":
                if (ad is not null) controller.OnAdHidden(adId!, ad);
                else Log.Warning("Received a 'hidden' event for interstitial which is no longer available.");
                break;
            case "shown":
                // Only text that parses as a true boolean counts as success; null, empty text or
                // "1" gives false.
                var success = ParseFlag(data);
                if (ad is not null) ad.OnAdExecuted(success);
                else Log.Warning("Received an 'executed' event for interstitial which is no longer available.");
                break;
            default:
                Log.Error("[CP] Unrecognized ad event " + eventId + " for interstitial with id " + adId + " and data: " + data);
                break;
        }
    }

    private void OnAdClicked(Interstitial ad) => ad.Click();

    private void OnAdHidden(string adId, Interstitial ad)
    {
        // Hide raises Hidden and then marks the ad destroyed.
        ad.Hide();
        // After this, a repeated "hidden" for the same id finds no ad, so Hide is not called twice
        // through this path.
        activeAds.Remove(adId);
    }
}
