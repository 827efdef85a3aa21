/*
 * Drives CrossPromoService through start, use and shutdown with fake downloads, a recording
 * waterfall source and scripted targets. StartedService writes the configuration, builds the
 * service and initializes it; the tests then call it and read its controllers, the captured log
 * and TargetScript.Called. The fake targets are discovered by the service itself and answer false
 * until a test arms them, which is done after the start. TargetScript is static, so the base class
 * resets it before and after each test. Impressions return no task to await, so tests that need
 * their final outcome poll with Eventually.
 */
using Lumora.CrossPromo;
using Veyra;

namespace CrossPromo.Tests.Service;

public sealed class CrossPromoServiceTests : CrossPromoTestBase
{
    /// <summary>
    /// The configuration names the source by its full type name, and the service creates the
    /// instance from it.
    /// </summary>
    private static readonly string SourceName = typeof(RecordingWaterfallsSource).FullName!;

    // The tracking address refuses connections, so neither the tracking nor the ad-server event target takes it.
    private static readonly DisplayedAdInfo Info = new() { placementIdentifier = "default", impressionTrackingUrl = "http://127.0.0.1:1/impression" };

    /// <summary>
    /// Shared with the service under test, so a test can complete a download by calling Arrive with
    /// its address.
    /// </summary>
    private readonly Controllers.FakeDownloads _downloads = new();

    /// <summary>
    /// The configuration must be in place before Start, because the service reads it while
    /// initializing. The extra text is raw JSON, added as further members of the service's node.
    /// </summary>
    private CrossPromoService StartedService(string extra = "")
    {
        UseConfig(CrossPromoConfig(SourceName, extra));
        var service = new CrossPromoService(_downloads);
        Start(service);
        Assert.True(service.IsInitialized);
        return service;
    }

    /// <summary>
    /// A null or empty name counts as not set. An existing type of the wrong kind and a name that
    /// matches no type share the second message.
    /// </summary>
    [Theory]
    [InlineData(null, "Could not initialize Cross-Promotion service. The waterfall source is not set!")]
    [InlineData("", "Could not initialize Cross-Promotion service. The waterfall source is not set!")]
    [InlineData("Lumora.CrossPromo.DefaultClickTarget", "Could not initialize Cross-Promotion service. The waterfall source instance type is not assignable to IWaterfallsSource!")]
    [InlineData("No.Such.Type", "Could not initialize Cross-Promotion service. The waterfall source instance type is not assignable to IWaterfallsSource!")]
    public void Without_a_usable_waterfall_source_the_service_stays_inert(string? source, string error)
    {
        UseConfig(CrossPromoConfig(source));
        var service = new CrossPromoService();
        Start(service);

        Assert.Contains(error, Messages(LogLevel.Error));
        // A failed start is logged, not thrown, and from then on the service answers queries with
        // false, null or empty lists.
        Assert.False(service.IsInitialized);
        Assert.Null(service.WaterfallsSource);
        Assert.Empty(service.ImpressionTargets);
        Assert.Null(CrossPromoState.Current.InterstitialController);
        Assert.False(service.IsAdAvailable(AdUnit.Interstitial));
        Assert.Null(service.GetAd(AdUnit.Interstitial));
        ((Lumora.ICoreServiceBase)service).Deinitialize();
        // Deinitializing a service that never started must not throw or change its state.
        Assert.False(service.IsInitialized);
    }

    [Fact]
    public void Initialisation_discovers_targets_by_priority_initialises_the_controllers_and_hands_the_source_the_lookup()
    {
        var service = StartedService("\"maximumConcurrentDownloads\":5");

        Assert.Equal(5, service.AssetsDownloadManager.MaximumActiveDownloads);
        var impressions = service.ImpressionTargets.Select(t => t.GetType()).ToList();
        var clicks = service.ClickTargets.Select(t => t.GetType()).ToList();
        // Relative positions are compared, not whole lists, because discovery returns the fakes
        // and the service's own targets together: 2000 comes before 1000, which comes before the
        // default target.
        Assert.True(impressions.IndexOf(typeof(HighImpressionTarget)) < impressions.IndexOf(typeof(LowImpressionTarget)));
        Assert.True(impressions.IndexOf(typeof(LowImpressionTarget)) < impressions.IndexOf(typeof(DefaultImpressionTarget)));
        Assert.True(clicks.IndexOf(typeof(RedirectAndOpenStoreClickTarget)) < clicks.IndexOf(typeof(DefaultClickTarget)));
        // Compares only the priority numbers, so targets with equal priority may stand in either
        // order.
        Assert.Equal(service.ClickTargets.Select(t => t.Priority).OrderByDescending(p => p), service.ClickTargets.Select(t => t.Priority));

        var source = Assert.IsType<RecordingWaterfallsSource>(service.WaterfallsSource);
        // The lookup given to the source must return the service's own controller instance, not an
        // equal copy.
        Assert.Same(service.GetAdUnitController(AdUnit.Rewarded), source.GetAdController!(AdUnit.Rewarded));
        Assert.Same(service.GetAdUnitController(AdUnit.Interstitial), CrossPromoState.Current.InterstitialController);
        Assert.Same(service.GetAdUnitController(AdUnit.Banner), CrossPromoState.Current.BannerController);

        ((Lumora.ICoreServiceBase)service).Deinitialize();
        ((Lumora.ICoreServiceBase)service).Deinitialize();
        // Two Deinitialize calls reach the source once. The local variable is needed here because
        // the service has dropped its own reference.
        Assert.Equal(1, source.Deinitialized);
        Assert.Null(service.WaterfallsSource);
        Assert.Empty(service.ImpressionTargets);
        Assert.Empty(service.ClickTargets);
        Assert.Null(CrossPromoState.Current.RewardedController);
        Assert.Null(service.GetAdUnitConfiguration(AdUnit.Interstitial));
        Assert.False(service.IsAdAvailable(AdUnit.Interstitial));

        // The service can start again after a shutdown, and the second Start must change nothing:
        // the target count equals that of the first run, without doubled entries. The source is a
        // new instance.
        Start(service);
        Start(service);
        Assert.Equal(impressions.Count, service.ImpressionTargets.Count);
        Assert.NotSame(source, service.WaterfallsSource);
    }

    [Fact]
    public void Unknown_units_and_ad_classes_are_argument_errors()
    {
        var service = StartedService();
        // The casts produce values the enum does not define; checking ParamName ties the exception
        // to the argument and not to some inner lookup.
        Assert.Equal("adUnit", Assert.Throws<ArgumentOutOfRangeException>(() => service.GetAdUnitController((AdUnit)4)).ParamName);
        Assert.Equal("adUnit", Assert.Throws<ArgumentOutOfRangeException>(() => service.GetAdUnitConfiguration((AdUnit)(-1))).ParamName);
        // OtherAd implements IAd and satisfies the generic constraint, so the refusal comes at run
        // time.
        Assert.Equal("Unsupported ad type: OtherAd", Assert.Throws<ArgumentException>(() => service.GetAd<OtherAd>()).Message);
        Assert.Equal("Unsupported ad type: OtherAd", Assert.Throws<ArgumentException>(() => service.IsAdAvailable<OtherAd>("default")).Message);
        // Supported classes with nothing loaded give false and null instead of throwing.
        Assert.False(service.IsAdAvailable<Interstitial>());
        Assert.Null(service.GetAd<Rewarded>("default"));
    }

    [Fact]
    public void A_missing_or_empty_placement_gives_no_ad_and_no_availability()
    {
        var service = StartedService();
        // A downloaded entry filed under the empty placement: only the guard keeps it from being handed out.
        service.GetAdUnitController(AdUnit.Interstitial).SetWaterfallsData([DownloadableEntry("")]);
        _downloads.Arrive("host.html");
        _downloads.Arrive("video.mp4");
        // The controller itself reports the ad as available, so the refusals below can only come
        // from the service.
        Assert.True(service.GetAdUnitController(AdUnit.Interstitial).IsAdAvailableForPlacement(""));
        Assert.Null(service.GetAd(AdUnit.Interstitial, ""));
        Assert.Null(service.GetAd(AdUnit.Interstitial, null!));
        Assert.False(service.IsAdAvailable(AdUnit.Interstitial, ""));
        Assert.False(service.IsAdAvailable(AdUnit.Interstitial, null!));
    }

    [Fact]
    public void An_impression_goes_to_targets_in_priority_order_until_one_handles_it()
    {
        var service = StartedService();
        TargetScript.Armed = true;
        // "impression-high" has no behaviour set, so it records its call and answers false, which
        // passes the impression on to "impression-low".
        TargetScript.Behaviour["impression-low"] = () => Task.FromResult(true);

        service.ExecuteImpression(AdUnit.Interstitial, Info);

        // The calls can be read without polling because both fakes return completed tasks.
        Assert.Equal(["impression-high", "impression-low"], TargetScript.Called);
        Assert.DoesNotContain(Messages(LogLevel.Warning), m => m.StartsWith("[cp]", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_failing_target_is_logged_and_the_next_one_asked_and_nobody_accepting_is_a_warning()
    {
        var service = StartedService();
        TargetScript.Armed = true;
        // The two failures differ on purpose: this one throws before a task exists, the next
        // returns a task that has already faulted. Both must be logged and passed over.
        TargetScript.Behaviour["click-high"] = () => throw new InvalidOperationException("tracker down");
        TargetScript.Behaviour["impression-high"] = () => Task.FromException<bool>(new InvalidOperationException("tracker gone"));

        var click = service.ExecuteClickAsync(AdUnit.Banner, Info);
        // The await would rethrow a fault, so this also shows that a target's exception does not
        // reach the caller. The time limit stops a hang.
        await click.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(TaskStatus.RanToCompletion, click.Status);
        service.ExecuteImpression(AdUnit.Banner, Info);
        // The default target still tries a closed port after the fakes, so the final warning
        // arrives some time after the call returns.
        Assert.True(Eventually(() => Messages(LogLevel.Warning).Contains("[cp] Could not find suitable target for impression!")));

        Assert.Equal(["click-high", "click-low", "impression-high", "impression-low"], TargetScript.Called);
        var warnings = Messages(LogLevel.Warning).ToList();
        Assert.Contains(warnings, m => m.StartsWith("[cp] Error when processing click.\n", StringComparison.Ordinal) && m.Contains("tracker down"));
        Assert.Contains("[cp] Could not find suitable target for invoking click!", warnings);
        Assert.Contains(warnings, m => m.StartsWith("[cp] Error when processing impression.\n", StringComparison.Ordinal) && m.Contains("tracker gone"));
        Assert.Contains("[cp] Could not find suitable target for impression!", warnings);
    }

    [Fact]
    public void An_impression_advances_the_placement_queue_even_when_no_target_accepts_it()
    {
        var service = StartedService();
        var controller = (InterstitialController)service.GetAdUnitController(AdUnit.Interstitial);
        // Two entries for one placement give the index somewhere to go, from 0 to 1.
        controller.SetWaterfallsData([ReadyEntry("default"), ReadyEntry("default")]);

        service.ExecuteImpression(AdUnit.Interstitial, Info);

        // Read straight after the call, so the queue must advance without waiting for the targets'
        // answers.
        Assert.Equal(1, controller.PlacementQueues["default"].currentAdIndex);
        Assert.True(Eventually(() => Messages(LogLevel.Warning).Contains("[cp] Could not find suitable target for impression!")));
    }

    /// <summary>
    /// Names a host page and a video, the two addresses a test must pass to Arrive before the ad
    /// becomes available.
    /// </summary>
    private static WaterfallEntry DownloadableEntry(string placement) => new()
    {
        internalId = "com.example.other",
        targetPlacement = placement,
        hostAssetUrl = "host.html",
        contentAssetsUrl = new() { ["video"] = "video.mp4" },
    };

    /// <summary>
    /// Sets no host page, and the test that uses it reports no finished download.
    /// </summary>
    private static WaterfallEntry ReadyEntry(string placement) => new()
    {
        internalId = "com.example.other",
        targetPlacement = placement,
        contentAssetsUrl = new() { ["video"] = "" },
    };

    /// <summary>
    /// An ad class the service does not know. Only its type matters, so the members do nothing and
    /// the event accessors store no handlers.
    /// </summary>
    private sealed class OtherAd : IAd
    {
        public event Action? Shown { add { } remove { } }
        public event Action? Hidden { add { } remove { } }
        public event Action? ShowFailed { add { } remove { } }
        public event Action? Clicked { add { } remove { } }
        public void Show() { }
        public void Click() { }
        public void Hide() { }
        public void Destroy() { }
        public void Impress() { }
    }
}
