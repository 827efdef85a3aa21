/*
 * Hands out rewarded own ads and passes the native web view's events, including the reward result,
 * back to them. GetAdForPlacement files each Rewarded in activeAds under a new identifier;
 * HandleAdEvent moves an event to the main thread and Route finds the ad by that identifier. The
 * controller must be registered in CrossPromoState by Initialize, or events are logged as errors
 * and dropped. The "hidden" event ends an ad's time in the map and settles whether the reward is
 * granted.
 */
using Lumora.Utility;

namespace Lumora.CrossPromo;

/// <summary>Rewarded own ads; receives the native web view's events for them, the reward decision with "hidden".</summary>
public sealed class RewardedController : AdUnitControllerBase
{
    private readonly Dictionary<string, Rewarded> activeAds = new(StringComparer.Ordinal);

    public RewardedController() { }

    public RewardedController(CrossPromoService service) : base(service) { }

    internal RewardedController(IControllerHost host) : base(host) { }

    public override AdUnit SupportedAdUnit => AdUnit.Rewarded;

    internal IReadOnlyDictionary<string, Rewarded> ActiveAds => activeAds;

    public override void Initialize() => CrossPromoState.Current.RewardedController = this;

    public override void Deinitialize()
    {
        // Leaves the registration alone if another controller has taken the slot since.
        if (ReferenceEquals(CrossPromoState.Current.RewardedController, this)) CrossPromoState.Current.RewardedController = null;
    }

    public override IAd? GetAdForPlacement(string placement)
    {
        // Needs an entry with both a host and a video address whose files are ready; with none, or
        // before the first waterfall, the caller gets null.
        if (NextReadyEntry(placement, true, true) is not { } entry) return null;
        var identifier = NewAdIdentifier();
        var ad = new Rewarded(identifier, entry.localHostAssetUrl ?? "", entry.localContentAssetUrl ?? "", InfoOf(placement, entry));
        activeAds[identifier] = ad;
        return ad;
    }

    /// <summary>Native web-view events for rewarded ads (any thread).</summary>
    public static void HandleAdEvent(string adId, string eventId, string data) =>
        ThreadUtility.ExecuteOnMainThread(() => Route(adId, eventId, data));

    private static void Route(string adId, string eventId, string data)
    {
        var controller = CrossPromoState.Current.RewardedController;
        if (controller is null)
        {
            Log.Error("[CP] Rewarded event received, but the controller is not set!");
            return;
        }
        controller.activeAds.TryGetValue(adId ?? "", out var ad);
        switch (eventId)
        {
            case "click":
                if (ad is not null) ad.Click();
                else Log.Warning("Received a 'clicked' event for rewarded which is no longer available.");
                break;
            // Both event names lead to the same handling, so either one closes the ad and decides
            // the reward.
            case "OnAdHidden":
            case "hidden":
                // The reward is granted only when the data parses as true: "True" grants it, while
                // null, "1" or "yes" does not.
                var grant = ParseFlag(data);
                if (ad is not null) controller.OnAdHidden(adId!, ad, grant);
                else Log.Warning("Received a 'hidden' event for rewarded which is no longer available.");
                break;
            case "shown":
                var success = ParseFlag(data);
                if (ad is not null) ad.OnAdExecuted(success);
                else Log.Warning("Received an 'executed' event for rewarded which is no longer available.");
                break;
            default:
                Log.Error("[CP] Unrecognized ad event " + eventId + " for rewarded with id " + adId + " and data: " + data);
                break;
        }
    }

    private void OnAdHidden(string adId, Rewarded ad, bool grantReward)
    {
        // The result travels with the hide call rather than as a separate step, so the ad has the
        // decision at the moment it is hidden.
        ad.HideWithResult(grantReward);
        activeAds.Remove(adId);
    }
}
