/*
 * Hands out the publisher's own banners and carries the native view's events back to them.
 * GetAdForPlacement wraps the next ready entry in a Banner under a fresh identifier and keeps it
 * in a map; HandleAdEvent later switches to the main thread, where Route finds the banner again by
 * that identifier. Because events come in through a static method, Initialize must first have put
 * the controller into CrossPromoState. A banner leaves the map with its "unloaded" event, not with
 * "hidden".
 */
using Lumora.Utility;

namespace Lumora.CrossPromo;

/// <summary>Own banners; receives the native banner view's events.</summary>
public sealed partial class BannerController : AdUnitControllerBase
{
    private readonly Dictionary<string, Banner> banners = new(StringComparer.Ordinal);

    public BannerController() { }

    public BannerController(CrossPromoService service) : base(service) { }

    internal BannerController(IControllerHost host) : base(host) { }

    public override AdUnit SupportedAdUnit => AdUnit.Banner;

    internal IReadOnlyDictionary<string, Banner> Banners => banners;

    public override void Initialize()
    {
        CrossPromoState.Current.BannerController = this;
        // Called for its side effect: a size still at zero becomes 320 x 50 in the shared state.
        GetSupportedBannerSize();
    }

    public override void Deinitialize()
    {
        // Only the registered instance clears the slot, so a controller initialised later keeps
        // receiving events.
        if (ReferenceEquals(CrossPromoState.Current.BannerController, this)) CrossPromoState.Current.BannerController = null;
    }

    public override IAd? GetAdForPlacement(string placement)
    {
        if (NextReadyEntry(placement, true, true) is not { } entry) return null;
        var identifier = NewAdIdentifier();
        var banner = new Banner(identifier, entry.localHostAssetUrl ?? "", entry.localContentAssetUrl ?? "", InfoOf(placement, entry));
        banners[identifier] = banner;
        return banner;
    }

    /// <summary>Native web-view events for banners (any thread).</summary>
    public static void HandleAdEvent(string adId, string eventId, string data) =>
        ThreadUtility.ExecuteOnMainThread(() => Route(adId, eventId, data));

    private static void Route(string adId, string eventId, string data)
    {
        var controller = CrossPromoState.Current.BannerController;
        if (controller is null)
        {
            Log.Error("[CP] Banner event received, but the controller is not set!");
            return;
        }
        // A null id is looked up as an empty key because TryGetValue throws on null; for an
        // unknown id the cases below leave out the call on the banner.
        controller.banners.TryGetValue(adId ?? "", out var banner);
        switch (eventId)
        {
            case "click":
                banner?.Click();
                break;
            case "hidden":
                Log.Info("[CP] Banner hidden.");
                break;
            case "override":
                Log.Warning("[CP] You've shown another banner w/o properly destroying previous banner.");
                // Destroys the replaced banner but leaves it in the map, where its "unloaded"
                // event can still remove it.
                banner?.DestroyInternal();
                break;
            case "unloaded":
                controller.banners.Remove(adId ?? "");
                break;
            case "shown":
                var success = ParseFlag(data);
                banner?.OnBannerExecuted(success);
                break;
            default:
                Log.Error("[CP] Unrecognized ad event " + eventId + " for banner with id " + adId + " and data: " + data);
                break;
        }
    }
}
