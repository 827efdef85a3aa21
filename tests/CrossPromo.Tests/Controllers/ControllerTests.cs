/*
 * Drives the ad unit controllers from waterfall to ad. SetWaterfallsData builds one AdQueue per
 * placement and prewarms it at once, so the FakeHost settings must be in place before that call.
 * Arrive then fills in the local paths of the requested files, and GetAdForPlacement wraps the
 * next ready entry in an ad object. AdvanceQueue moves a placement's position on, which asking for
 * an ad twice does not do.
 */
using CrossPromo.Tests.Fakes;
using CrossPromo.Tests.Service;
using Lumora.CrossPromo;
using Veyra;

namespace CrossPromo.Tests.Controllers;

public sealed class ControllerTests : CrossPromoTestBase
{
    private readonly FakeHost _host = new();

    /// <summary>
    /// The queue entry takes its creative from the "video" address, so the "p-" preview address
    /// does not appear among the expected requests.
    /// </summary>
    private static WaterfallEntry Entry(string name, string placement = "default", string? host = null) => new()
    {
        internalId = "app." + name,
        targetPlacement = placement,
        hostAssetUrl = host ?? "h-" + name,
        contentAssetsUrl = new() { ["video"] = "c-" + name, ["preview"] = "p-" + name },
        impressionUrl = "https://ads.example/i/" + name,
        clickUrl = "https://ads.example/c/" + name,
        displayName = "Game " + name,
        creationId = "cr-" + name,
        mediaType = "video",
        appStoreProductPageId = "page-" + name,
        alternativeClickUrl = "https://alt.example/" + name,
    };

    [Fact]
    public void A_waterfall_replaces_the_queues_per_placement_and_prewarms_each()
    {
        var controller = new InterstitialController(_host);
        Assert.False(controller.IsAdAvailableForPlacement("default"));
        _host.AdsDownloadedInAdvance = 2;
        // Keeping requests in the waiting phase makes the second prewarm round move on to the next
        // entry instead of asking for the first again.
        _host.Fake.NewRequests = FakeDownloads.Phase.Waiting;

        controller.SetWaterfallsData([Entry("A"), Entry("B", "menu"), Entry("C")]);

        Assert.True(controller.IsAvailable);
        Assert.Equal(["A", "C"], controller.PlacementQueues["default"].queue.Select(e => e.name.Replace("Game ", "")));
        var a = controller.PlacementQueues["default"].queue[0];
        Assert.Equal(("app.A", "h-A", "c-A", "cr-A", "page-A", "https://alt.example/A"),
            (a.internalIdentifier, a.remoteHostAssetUrl, a.remoteContentAssetUrl, a.creationId, a.appStoreProductPageId, a.alternativeClickUrl));
        // Placements are prewarmed in order of first appearance, two rounds each: default requests
        // A and C, then menu requests B. The second menu round finds B already waiting and adds
        // nothing.
        Assert.Equal(["c-A", "h-A", "c-C", "h-C", "c-B", "h-B"], _host.Fake.Requested);
        var info = Messages(LogLevel.Info).ToList();
        Assert.Contains("[CP] Received waterfalls for Interstitial. Entries: 3", info);
        Assert.Contains("[CP] Finished setting waterfalls data for Interstitial", info);
        Assert.Contains("[CP] Starting assets prewarm for placement menu", info);

        controller.SetWaterfallsData([Entry("D", "menu")]);
        // The new waterfall has no entry for default, so that queue is dropped, not kept with its
        // old entries.
        Assert.Equal(["menu"], controller.PlacementQueues.Keys);
    }

    [Fact]
    public void Availability_asks_only_for_the_creative_while_full_screen_ads_also_need_the_host_page()
    {
        var controller = new InterstitialController(_host);
        controller.SetWaterfallsData([Entry("A", host: "")]);
        _host.Fake.Arrive("c-A");

        Assert.True(controller.IsAdAvailableForPlacement("default"));
        // The entry has no host page, so availability is true while the request still returns
        // null; callers must handle null even after a positive check.
        Assert.Null(controller.GetAdForPlacement("default"));
        Assert.False(controller.IsAdAvailableForPlacement("menu"));
    }

    [Fact]
    public void Full_screen_ads_get_fresh_identifiers_and_are_kept_for_their_native_events()
    {
        // The registered fake records native calls, which is how the arguments passed by Show can
        // be read back below.
        var webView = FakeWebView.Register();
        var controller = new InterstitialController(_host);
        controller.SetWaterfallsData([Entry("A"), Entry("B")]);
        _host.Fake.Arrive("c-A");
        _host.Fake.Arrive("h-A");

        var first = Assert.IsType<Interstitial>(controller.GetAdForPlacement("default"));
        var second = Assert.IsType<Interstitial>(controller.GetAdForPlacement("default"));

        Assert.NotEqual(first.Identifier, second.Identifier);
        Assert.True(Guid.TryParseExact(first.Identifier, "D", out _));
        // ActiveAds is keyed by identifier, so two ads made from one entry need different ones for
        // a native event to find the right ad.
        Assert.Same(first, controller.ActiveAds[first.Identifier]);
        Assert.Equal(2, controller.ActiveAds.Count);
        // Both are the same queue entry: no impression came between the two requests.
        first.Show();
        second.Show();
        var shows = webView.Calls.Where(c => c.Method == "ShowInterstitial").ToList();
        // Argument 1 is the local path of the host page and argument 2 contains that of the
        // creative; the ad must load the cached files, not the remote addresses.
        Assert.All(shows, c => Assert.Equal("/cache/h-A", c.Arg(1)));
        Assert.All(shows, c => Assert.Contains("/cache/c-A", c.Arg(2)));
    }

    [Fact]
    public void An_embedded_square_needs_no_host_page_carries_the_entry_and_is_not_registered()
    {
        var controller = new EmbeddedSquareController(_host);
        controller.SetWaterfallsData([Entry("A", host: "")]);
        _host.Fake.Arrive("c-A");

        // Succeeds with the creative alone, where the interstitial controller returns null for the
        // same entry.
        var square = Assert.IsType<EmbeddedSquare>(controller.GetAdForPlacement("default"));

        Assert.Equal("/cache/c-A", square.AssetUrl);
        Assert.True(square.IsVideo && square.AutoExecuteImpression && square.AutoDisplayNextCreation && square.LoopCreationInManualMode);
        // Compared with a newly built instance, so the assert relies on DisplayedAdInfo having
        // value equality.
        Assert.Equal(new DisplayedAdInfo
        {
            placementIdentifier = "default", creationId = "cr-A", promotedAppId = "app.A", promotedAppName = "Game A",
            clickTrackingUrl = "https://ads.example/c/A", impressionTrackingUrl = "https://ads.example/i/A", promotedMediaType = "video",
            appStoreProductPageId = "page-A", alternativeClickUrl = "https://alt.example/A",
        }, square.AdInfo);
    }

    [Fact]
    public void Advancing_without_a_placement_is_reported_and_an_unknown_placement_is_ignored()
    {
        var controller = new RewardedController(_host);
        controller.SetWaterfallsData([Entry("A")]);
        // An empty placement is reported as ArgumentNullException although it is not null.
        Assert.Equal("placement", Assert.Throws<ArgumentNullException>(() => controller.AdvanceQueue("")).ParamName);
        controller.AdvanceQueue("menu");
        controller.AdvanceQueue("default");
        // The queue holds one entry, so index 1 is already past the end: advancing does not wrap,
        // and the next lookup has to. The unknown "menu" before it changed nothing.
        Assert.Equal(1, controller.PlacementQueues["default"].currentAdIndex);
    }
}
