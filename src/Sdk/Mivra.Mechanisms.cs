/*
 * Builds the facade's ad mechanisms and joins them to the ads provider, the analytics tracker and
 * the facade's own events. StartMivra creates the full-screen mechanisms, and the first gate check
 * that finds no banner mechanism creates that one. Later InitAds calls SetAdEvents and then
 * HandAdsProviderToMechanisms, so the listeners are in place before a provider can raise anything
 * through a mechanism. The forwarding handlers run inside Guarded, which logs an exception instead
 * of passing it to the mechanism.
 */
using Veyra;

namespace Tessaro.Pocket;

public partial class Mivra
{
    internal InterstitialMechanism? interstitialMechanism;
    internal RewardedMechanism? rewardedMechanism;

    partial void CreateMechanisms()
    {
        interstitialMechanism = AddChild<InterstitialMechanism>("InterstitialMechanism");
        interstitialMechanism.Initialize();
        rewardedMechanism = AddChild<RewardedMechanism>("RewardedMechanism");
        rewardedMechanism.Initialize();
    }

    partial void CreateBannerMechanism()
    {
        var banner = AddChild<global::BannerMechanism>("BannerMechanism");
        banner.BannerShown += () => Guarded("BannerShown", S.RaiseBannerDisplay);
        // Every full-screen ad that ends brings the banner back, whichever way it ended (in this order).
        void After() { if (global::BannerMechanism.Instance == banner) banner.AfterFullscreenAd(); }
        // After compares the current banner instance at the time of the event, so these
        // subscriptions do nothing once another banner, or none, has taken its place.
        InterstitialCloseEvent += After;
        InterstitialFailEvent += After;
        VideoCancelEvent += After;
        VideoFailEvent += After;
        VideoSuccessEvent += After;
        // The flag is read at each call, so a later DisableAds is seen at once; without a facade
        // the answer is false.
        AdHooks.NoAds = () => instance is { noAds: true };
        AdHooks.HideBanner = HideBanner;
        AdHooks.ShowBanner = ShowBanner;
    }

    partial void HandAdsProviderToMechanisms(IAdsProvider provider)
    {
        // A mechanism that does not exist yet is skipped and is not given the provider later.
        // CheckAndInitProviders therefore deals with the banner before it starts the ads.
        if (global::BannerMechanism.Instance is { } banner) banner.AdsProvider = provider;
        if (interstitialMechanism is not null) interstitialMechanism.AdsProvider = provider;
        if (rewardedMechanism is not null) rewardedMechanism.AdsProvider = provider;
    }

    /// <summary>
    /// Must run once: the handlers are lambdas with no stored reference, so they cannot be removed,
    /// and a second run would double every event. The initializationComplete flag in InitAds sees
    /// to that.
    /// </summary>
    partial void SetAdEvents()
    {
        if (interstitialMechanism is { } interstitial)
        {
            interstitial.InterstitialCloseEvent += () => Guarded("InterstitialCloseEvent", S.RaiseInterstitialClose);
            interstitial.InterstitialDisplayEvent += placement => Guarded("InterstitialDisplayEvent", () =>
            {
                // Tracked before the raise, so an exception out of the raise cannot lose the
                // analytics record.
                analyticsTracker?.TrackDisplay(AdType.interstitial, placement);
                S.RaiseInterstitialDisplay();
            });
            interstitial.InterstitialClickEvent += () => Guarded("InterstitialClickEvent", S.RaiseInterstitialClick);
            interstitial.InterstitialFailEvent += () => Guarded("InterstitialFailEvent", S.RaiseInterstitialFail);
        }
        if (rewardedMechanism is { } rewarded)
        {
            rewarded.VideoCachedSuccessfulEvent += () => Guarded("VideoCachedSuccessfulEvent", () => analyticsTracker?.TrackFill(AdType.rewarded));
            rewarded.VideoCanceledEvent += () => Guarded("VideoCanceledEvent", () =>
            {
                S.RaiseVideoCancel();
                analyticsTracker?.TrackFill(AdType.rewarded);
            });
            rewarded.VideoClickEvent += () => Guarded("VideoClickEvent", S.RaiseVideoClick);
            rewarded.VideoSuccessEvent += () => Guarded("VideoSuccessEvent", S.RaiseVideoSuccess);
            rewarded.VideoFailEvent += placement => Guarded("VideoFailEvent", () =>
            {
                // The fail is tracked first, with the placement the mechanism reports, for the
                // same reason as a display.
                analyticsTracker?.TrackAdFail(AdType.rewarded, placement);
                S.RaiseVideoFail();
            });
            rewarded.VideoDisplayEvent += placement => Guarded("VideoDisplayEvent", () =>
            {
                analyticsTracker?.TrackDisplay(AdType.rewarded, placement);
                S.RaiseVideoDisplay();
            });
        }
        // InitAds assigns adsProvider before calling here; otherwise this block would be skipped.
        // The banner event carries no placement, so an empty one is tracked.
        if (adsProvider is { } provider)
        {
            provider.BannerShowEvent += () => Guarded("BannerShowEvent", () =>
            {
                analyticsTracker?.TrackDisplay(AdType.banner, "");
                S.RaiseBannerDisplay();
            });
        }
    }
}
