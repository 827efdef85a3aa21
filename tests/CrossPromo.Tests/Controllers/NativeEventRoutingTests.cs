/*
 * Sends native events into the static HandleAdEvent methods of the interstitial, rewarded and
 * banner controllers and checks what becomes of the ad. A static handler can only reach a
 * controller after Initialize was called on it, so most tests begin with InitializeControllers.
 * ReadyAd then takes one entry through waterfall and download to a live ad, whose Identifier ties
 * the event to it. Results are read from the ad's own events and IsDestroyed, the controller's
 * ActiveAds or Banners, and the log.
 */
using CrossPromo.Tests.Service;
using Lumora.CrossPromo;
using Lumora.Utility;
using Veyra;

namespace CrossPromo.Tests.Controllers;

public sealed class NativeEventRoutingTests : CrossPromoTestBase
{
    private readonly FakeHost _host = new();

    private static readonly DisplayedAdInfo Info = new() { placementIdentifier = "default" };

    [Theory]
    [InlineData("interstitial", "[CP] Interstitial event received, but the controller is not set!")]
    [InlineData("rewarded", "[CP] Rewarded event received, but the controller is not set!")]
    [InlineData("banner", "[CP] Banner event received, but the controller is not set!")]
    public void Events_without_a_controller_are_dropped_with_an_error(string kind, string error)
    {
        // Passes only while no controller of this kind is registered, so a registration must not
        // survive from one test into the next.
        Handle(kind, "ad", "shown", "true");
        Assert.Contains(error, Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("interstitial", "click", "Received a 'clicked' event for interstitial which is no longer available.")]
    [InlineData("interstitial", "hidden", "Received a 'hidden' event for interstitial which is no longer available.")]
    [InlineData("interstitial", "shown", "Received an 'executed' event for interstitial which is no longer available.")]
    [InlineData("rewarded", "click", "Received a 'clicked' event for rewarded which is no longer available.")]
    [InlineData("rewarded", "OnAdHidden", "Received a 'hidden' event for rewarded which is no longer available.")]
    [InlineData("rewarded", "shown", "Received an 'executed' event for rewarded which is no longer available.")]
    public void Events_for_ads_no_longer_kept_are_warnings(string kind, string eventId, string warning)
    {
        InitializeControllers();
        // The controller is set but keeps no ad under this id, so the event ends in a warning. The
        // rewarded row with "OnAdHidden" shows that this spelling is handled like "hidden".
        Handle(kind, "gone", eventId, "true");
        Assert.Contains(warning, Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    [InlineData("banner")]
    public void Unrecognised_events_are_errors_naming_the_kind(string kind)
    {
        InitializeControllers();
        // "Clicked" is not accepted for "click". No ad has the id ad-7 either, yet the error is
        // about the event name.
        Handle(kind, "ad-7", "Clicked", "x");
        Assert.Contains("[CP] Unrecognized ad event Clicked for " + kind + " with id ad-7 and data: x", Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("false", false)]
    [InlineData("yes", false)]
    public void A_rewarded_hidden_event_hides_with_the_parsed_reward_and_forgets_the_ad(string data, bool grant)
    {
        var controller = InitializeControllers().Rewarded;
        var ad = (Rewarded)ReadyAd(controller);
        var raised = new List<string>();
        ad.HiddenWithResult += g => raised.Add("result " + g);
        ad.Hidden += () => raised.Add("hidden");

        // The data is parsed as a boolean: "True" grants the reward, and text that does not parse,
        // such as "yes", counts as false and does not throw.
        RewardedController.HandleAdEvent(ad.Identifier, "hidden", data);

        // The order matters: the result is raised before the plain hidden event, so a Hidden
        // subscriber can already rely on the reward having been reported.
        Assert.Equal(["result " + grant, "hidden"], raised);
        Assert.Equal(grant, ad.GrantReward);
        Assert.True(ad.IsDestroyed);
        Assert.Empty(controller.ActiveAds);
    }

    [Fact]
    public void An_interstitial_hidden_event_raises_hidden_destroys_and_forgets_the_ad()
    {
        var controller = InitializeControllers().Interstitial;
        var ad = (Interstitial)ReadyAd(controller);
        var hidden = 0;
        ad.Hidden += () => hidden++;

        InterstitialController.HandleAdEvent(ad.Identifier, "hidden", "");
        // The first event removed the ad from ActiveAds, so this repeat finds nothing and the
        // count stays at 1.
        InterstitialController.HandleAdEvent(ad.Identifier, "hidden", "");

        Assert.Equal(1, hidden);
        Assert.True(ad.IsDestroyed);
        Assert.Empty(controller.ActiveAds);
    }

    [Fact]
    public void Banner_events_log_destroy_on_override_and_forget_on_unload()
    {
        var controller = InitializeControllers().Banner;
        var banner = (Banner)ReadyAd(controller);

        BannerController.HandleAdEvent(banner.Identifier, "hidden", "");
        // An override destroys the banner but leaves it in Banners, where the later "unloaded"
        // event can still find it and remove it.
        BannerController.HandleAdEvent(banner.Identifier, "override", "");
        Assert.True(banner.IsDestroyed);
        Assert.Same(banner, controller.Banners[banner.Identifier]);
        BannerController.HandleAdEvent(banner.Identifier, "unloaded", "");
        // An event for an unknown banner must not throw.
        BannerController.HandleAdEvent("unknown", "click", "");

        Assert.Empty(controller.Banners);
        Assert.Contains("[CP] Banner hidden.", Messages(LogLevel.Info));
        Assert.Contains("[CP] You've shown another banner w/o properly destroying previous banner.", Messages(LogLevel.Warning));
    }

    [Fact]
    public void Events_from_another_thread_wait_for_the_main_thread()
    {
        var controller = InitializeControllers().Interstitial;
        var ad = (Interstitial)ReadyAd(controller);
        // Managed thread ids are positive, so -1 means that Hidden has not been raised yet.
        var hiddenOn = -1;
        ad.Hidden += () => hiddenOn = Environment.CurrentManagedThreadId;

        var worker = new Thread(() => InterstitialController.HandleAdEvent(ad.Identifier, "hidden", ""));
        worker.Start();
        // Joining first guarantees that HandleAdEvent has returned before the checks, so an
        // unchanged ad means the work was deferred, not merely late. The time limit turns a hang
        // into a failure.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(-1, hiddenOn);
        Assert.Single(controller.ActiveAds);

        // Runs the deferred event on the calling thread, which is why the recorded id must be the
        // test's own.
        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal(Environment.CurrentManagedThreadId, hiddenOn);
        Assert.Empty(controller.ActiveAds);
    }

    /// <summary>
    /// Builds all three controllers over the same host, so they share its fake downloads.
    /// </summary>
    private (InterstitialController Interstitial, RewardedController Rewarded, BannerController Banner) InitializeControllers()
    {
        var controllers = (new InterstitialController(_host), new RewardedController(_host), new BannerController(_host));
        // Initialize makes the instance reachable from the static handlers; without it they log
        // that the controller is not set, even though the object exists.
        controllers.Item1.Initialize();
        controllers.Item2.Initialize();
        controllers.Item3.Initialize();
        return controllers;
    }

    /// <summary>
    /// Returns a live ad for the default placement; interstitial and rewarded ads need both files,
    /// so both are delivered.
    /// </summary>
    private IAd ReadyAd(AdUnitControllerBase controller)
    {
        controller.SetWaterfallsData([new WaterfallEntry
        {
            internalId = "app.A", targetPlacement = "default", hostAssetUrl = "h-A",
            contentAssetsUrl = new() { ["video"] = "c-A" },
        }]);
        // Must follow SetWaterfallsData, whose prewarm makes the requests; an arrival nobody asked
        // for fills in no path, and the lookup below would return null.
        _host.Fake.Arrive("c-A");
        _host.Fake.Arrive("h-A");
        return controller.GetAdForPlacement("default")!;
    }

    private static void Handle(string kind, string adId, string eventId, string data)
    {
        switch (kind)
        {
            case "interstitial": InterstitialController.HandleAdEvent(adId, eventId, data); break;
            case "rewarded": RewardedController.HandleAdEvent(adId, eventId, data); break;
            // Banner is the default branch, so a misspelt kind in the test data would end up here
            // without an error.
            default: BannerController.HandleAdEvent(adId, eventId, data); break;
        }
    }
}
