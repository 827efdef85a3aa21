/*
 * Follows interstitials and rewarded videos from load to close, including failures, retries, caps
 * and the revenue report of a paid impression. The fixture's Up takes a script that sets latencies
 * and failures, Initialize brings the SDK to readiness, and Run advances the manual clock while
 * Events collects what the provider raises. Presenter.Policy decides how a shown ad ends, so it
 * has to be set before the show. Impressions normally pass a worker thread, so tests that depend
 * on one wait with WaitForTracked or Settle instead of Run alone.
 */
using Lumora.Privacy;
using Platform.Attribution;
using Platform.Mediation;
using Platform.Natives.Privacy;
using Tessaro.Pocket;
using Veyra;

namespace Sdk.Tests.Ads;

/// <summary>Interstitial and rewarded cycles through the adapter and the mediation SDK stand-in.</summary>
public class FullScreenCycleTests : ProviderFixture, IClassFixture<BackendFixture>
{
    public FullScreenCycleTests(BackendFixture backend) : base(backend)
    {
    }

    [Fact]
    public void Interstitial_loads_after_init_shows_for_its_placement_and_reloads_after_the_close()
    {
        Up();
        Assert.False(Provider.IsInterstitialReady("Level_End"));
        Initialize();
        Assert.Equal(["InterstitialRequest"], Names);
        Assert.True(Provider.IsInterstitialStillCaching());
        // The load began when init completed, shortly before Initialize returned, so its
        // 1.5-second latency ends inside this wait.
        Run(1.6f);
        Assert.Equal("InterstitialCached", Names.Last());
        Assert.True(Provider.IsInterstitialReady("Level_End"));

        Provider.ShowAdWithLocation("Level_End");
        Assert.True(Provider.IsAdShowed);
        Assert.True(ModalInput.IsHeld);
        Provider.ShowAdWithLocation("Level_End"); // ignored while one shows
        Run(0.1f);
        Assert.Equal(("InterstitialDisplay", "Level_End"), (Events[^1].Name, Events[^1].Argument));
        Run(5.1f);
        // The rewarded video loads on its own alongside and adds its VideoCached somewhere in the
        // list, so video events are filtered out.
        Assert.Equal(["InterstitialRequest", "InterstitialCached", "InterstitialDisplay", "EndOfAd", "InterstitialRequest"],
            Names.Where(n => !n.StartsWith("Video", StringComparison.Ordinal)));
        Assert.False(Provider.IsAdShowed);
        Assert.False(GamePause.IsPaused);
        Assert.Single(MediationSdk.CallsOf("ShowInterstitial"));
    }

    [Fact]
    public void Paid_impressions_reach_the_tracker_with_their_revenue_on_the_main_thread_and_the_analytics_and_attribution_sdks()
    {
        Up();
        StartAttribution();
        Initialize();
        Run(1.6f);
        Provider.ShowAdWithLocation("Level_End");
        // The impression crosses a worker thread in real time, so frames are stepped until it
        // arrives rather than for a fixed span.
        WaitForTracked(1);
        var (lifetimeRevenue, onMain) = Tracked().Single();
        Assert.Equal(8.0 / 1000, lifetimeRevenue);
        Assert.True(onMain);
        // The total is also persisted as text, not only held by the tracker.
        Assert.Equal("0.008", SettingsStore.GetString("MIVRA_LIFETIME_REVENUE"));
        // ... and the record travels on to the impression-data server.
        // A post of an earlier test in this backend can still land while this one runs: look at this test's placement.
        IEnumerable<System.Text.Json.Nodes.JsonNode> Mine() => Backend.Received.Get(PublisherBackend.Recording.RecordKind.ImpressionData)
            .Select(r => r.Body!).Where(b => (string?)b["placement"] == "Level_End");
        Assert.True(Settle(() => Mine().Any()), "the record did not reach the backend");
        var body = Assert.Single(Mine());
        Assert.Equal("IronSource", (string?)body["ad_mediation"]);
        Assert.Equal(0.008, (double?)body["revenue"]);

        var attribution = Assert.Single(AttributionSdk.CallsOf("LogAdRevenue"));
        Assert.Equal(2, attribution.Arguments[1]);
        Assert.Equal(8.0 / 1000, attribution.Arguments[2]);
        Assert.Equal("USD", attribution.Arguments[3]);
        Assert.True(Settle(() => Sent().Any(r => r.Name == "ad_impression")), "no ad_impression event");
    }

    [Fact]
    public void Without_a_started_attribution_sdk_the_ad_revenue_is_not_reported_there()
    {
        // The analytics consent was denied: the attribution provider exists but never started the SDK.
        Up();
        Initialize();
        Run(1.6f);
        Provider.ShowAdWithLocation("Level_End");
        WaitForTracked(1);

        // Seeing the analytics event first proves the impression was reported, so the empty
        // attribution list does not just mean that nothing happened yet.
        Assert.True(Settle(() => Sent().Any(r => r.Name == "ad_impression")), "no ad_impression event");
        Assert.Empty(AttributionSdk.CallsOf("LogAdRevenue"));
    }

    /// <summary>
    /// Init comes before start. Tests that skip this helper leave the SDK unstarted, and ad revenue
    /// is then not logged there.
    /// </summary>
    private static void StartAttribution()
    {
        AttributionSdk.Settings = new AttributionSdkSettings { Outcome = ConversionOutcome.Silent };
        AttributionSdk.InitSdk("dev", "app", null);
        AttributionSdk.StartSdk();
    }

    [Fact]
    public void An_impression_without_revenue_is_reported_nowhere()
    {
        // Delivery on the main thread means that running frames is enough to bring the impression
        // through, so the empty results below are not merely early.
        Up(s => { s.NoRevenue = true; s.ImpressionsOnMainThread = true; });
        Initialize();
        Run(1.6f);
        Provider.ShowAdWithLocation("Level_End");
        Run(6);
        Assert.Contains("EndOfAd", Names);
        // Shows that the impression did arrive and was dropped for its missing revenue.
        Assert.Single(MediationSdk.CallsOf("ImpressionDataReady"));
        Assert.Empty(Tracked());
        Assert.Empty(AttributionSdk.CallsOf("LogAdRevenue"));
        Assert.DoesNotContain(Sent(), r => r.Name == "ad_impression");
    }

    [Fact]
    public void Failed_loads_retry_after_a_growing_delay_until_one_fills()
    {
        Up(s => { s.InterstitialFailNext = 4; s.InterstitialLatencySeconds = 0; });
        Initialize();
        // The four delays are about 1.41, 2, 2.83 and 4 seconds, 10.2 in total, so 16 leaves room
        // for all five requests.
        Run(16);
        var requests = Events.Where(e => e.Name == "InterstitialRequest").Select(e => e.Time).ToArray();
        Assert.Equal(5, requests.Length);
        Assert.Equal(4, Count("InterstitialCacheFail"));
        Assert.Equal("InterstitialCached", Names.Last());
        // 2^(n/2) seconds after the n-th failure, which lands one frame after its request.
        double[] expected = [Math.Sqrt(2), 2, Math.Pow(2, 1.5), 4];
        // The upper margin is a little over three 0.05-second frames, since failures and retries
        // are only noticed on frame boundaries.
        for (var i = 0; i < expected.Length; i++)
            Assert.InRange(requests[i + 1] - requests[i], expected[i], expected[i] + 0.16);
    }

    /// <summary>
    /// With a 30-second latency the first load is still open in both cases. After 3 seconds the
    /// second call is swallowed; after 6 the block has lapsed and a second request goes out.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(6, 2)]
    public void A_load_in_flight_blocks_further_loads_for_five_seconds(float gap, int requests)
    {
        Up(s => s.InterstitialLatencySeconds = 30);
        Initialize(autoInterstitialCaching: false);
        Provider.StartCachingInterstitial();
        Run(gap);
        Provider.StartCachingInterstitial();
        Assert.Equal(requests, Count("InterstitialRequest"));
    }

    [Fact]
    public void A_capped_placement_raises_nothing_and_only_asks_for_a_load()
    {
        // The cap of zero applies to this placement alone: the same loaded ad stays ready for
        // "Pause".
        Up(s => { s.InterstitialCaps["Level_End"] = 0; s.InterstitialLatencySeconds = 0; });
        Initialize();
        Run(6); // loaded, and the in-flight flag is long gone
        Events.Clear();
        Assert.False(Provider.IsInterstitialReady("Level_End"));
        Provider.ShowAdWithLocation("Level_End");
        Run(1);
        Assert.Empty(MediationSdk.CallsOf("ShowInterstitial"));
        Assert.Equal(["InterstitialRequest", "InterstitialCached"], Names);
        Assert.True(Provider.IsInterstitialReady("Pause"));
    }

    [Fact]
    public void A_failed_interstitial_show_raises_ad_fail_and_loads_again()
    {
        Up(s => s.InterstitialLatencySeconds = 0);
        Presenter.Policy = MediationAnswerPolicy.FailToShow;
        Initialize();
        Run(0.2f);
        Events.Clear();
        Provider.ShowAdWithLocation("Level_End");
        Run(0.2f);
        // The failed show uses up the ad, and with zero latency its replacement is cached within
        // the same 0.2 seconds.
        Assert.Equal(["AdFail", "InterstitialRequest", "InterstitialCached"], Names);
        Assert.False(Provider.IsAdShowed);
    }

    [Fact]
    public void Rewarded_video_loads_by_itself_and_a_watched_one_succeeds_a_second_after_the_close()
    {
        Up();
        // Switching off automatic interstitial caching does not affect the rewarded video, which
        // still loads without being asked.
        Initialize(autoInterstitialCaching: false);
        Assert.False(Provider.IsVideoAvailable("Coins"));
        Run(2.1f);
        Assert.Equal(["VideoCached"], Names);
        Assert.True(Provider.IsVideoAvailable("Coins"));

        Provider.ShowVideo("Coins");
        Assert.True(Provider.IsVideoShowed());
        Run(0.1f);
        // VideoCacheFail comes between the request and the display even though this video does
        // show, so it is not a sign of a failed show.
        Assert.Equal(["VideoCached", "VideoRequest", "VideoCacheFail", "VideoDisplay"], Names);
        Assert.Equal("Coins", Events[^1].Argument);
        // The video has closed by now, but the result is held back for a second so that a late
        // reward can still count.
        Run(15.1f);
        Assert.False(Provider.IsVideoShowed());
        Assert.DoesNotContain("VideoSuccess", Names);
        Run(1);
        // Skips any VideoCached, because a reload can finish around the same time as the result.
        Assert.Equal("VideoSuccess", Names.Last(n => n != "VideoCached"));
        Assert.Equal(1, SettingsStore.GetInt("mivra_showed_video"));
        Assert.Equal(0, SettingsStore.GetInt("mivra_canceled_video"));
        Run(2);
        Assert.Equal("VideoCached", Names.Last());
    }

    /// <summary>
    /// After the close a reward has one second to arrive: 0.5 and 0.9 still succeed, while 1.5
    /// comes after the video was already settled as cancelled. Closing early ends as cancelled too.
    /// </summary>
    [Theory]
    [InlineData(RewardTiming.BeforeClose, 0.0, MediationAnswerPolicy.WatchToEnd, "VideoSuccess")]
    [InlineData(RewardTiming.AfterClose, 0.5, MediationAnswerPolicy.WatchToEnd, "VideoSuccess")]
    [InlineData(RewardTiming.AfterClose, 0.9, MediationAnswerPolicy.WatchToEnd, "VideoSuccess")]
    [InlineData(RewardTiming.AfterClose, 1.5, MediationAnswerPolicy.WatchToEnd, "VideoCanceled")]
    [InlineData(RewardTiming.BeforeClose, 0.0, MediationAnswerPolicy.CloseEarly, "VideoCanceled")]
    public void The_reward_counts_when_it_arrives_within_a_second_of_the_close(RewardTiming timing, double delay, MediationAnswerPolicy answer, string outcome)
    {
        Up(s => { s.RewardTiming = timing; s.RewardDelaySeconds = delay; s.VideoSeconds = 4; });
        Presenter.Policy = answer;
        Initialize(autoInterstitialCaching: false);
        Run(2.1f);
        Provider.ShowVideo("Coins");
        // Covers the 4-second video, the longest reward delay of 1.5 and the decision, about 5.5
        // seconds in all.
        Run(8);
        // Exactly one outcome is allowed, so the reward arriving at 1.5 seconds must not add a
        // success after the cancellation.
        Assert.Single(Names, n => n is "VideoSuccess" or "VideoCanceled" or "VideoFail");
        Assert.Contains(outcome, Names);
        Assert.Equal(outcome == "VideoCanceled" ? 1 : 0, SettingsStore.GetInt("mivra_canceled_video"));
    }

    [Fact]
    public void A_video_that_cannot_show_fails_at_the_end_of_the_frame_and_a_failed_show_is_not_counted()
    {
        Up(s => s.RewardedRetrySeconds = 100);
        Initialize(autoInterstitialCaching: false);
        Provider.ShowVideo("Coins"); // nothing loaded yet
        Assert.DoesNotContain("VideoFail", Names);
        // The failure is raised during the next frame and not inside ShowVideo, so callers cannot
        // expect it before the call returns.
        Host.Step();
        Assert.Equal(("VideoFail", "Coins"), (Events[^1].Name, Events[^1].Argument));

        // Lets the rewarded load finish, so the next failure comes from the show itself and not
        // from a missing video.
        Run(2.1f);
        Presenter.Policy = MediationAnswerPolicy.FailToShow;
        Events.Clear();
        Provider.ShowVideo("Shop");
        Run(0.2f);
        Assert.Equal(["VideoRequest", "VideoCacheFail", "VideoFail"], Names);
        Assert.Equal("Shop", Events[^1].Argument);
        Assert.Equal(0, SettingsStore.GetInt("mivra_showed_video"));
        Assert.False(Provider.IsVideoShowed());
    }

    [Fact]
    public void Nothing_shows_or_loads_before_the_sdk_is_initialized()
    {
        // The provider is initialised directly because the fixture's Initialize asserts a
        // completion that never comes here.
        Up(s => s.InitNeverCompletes = true);
        Provider.Initialize(true);
        Run(10);
        Provider.ShowVideo("Coins");
        Provider.ShowAdWithLocation("Level_End");
        Provider.StartCachingInterstitial();
        Run(1);
        // Not even VideoFail is raised, unlike a show on an initialised SDK with nothing loaded.
        Assert.Empty(Events);
        Assert.False(Provider.IsVideoAvailable("Coins"));
        Assert.Empty(MediationSdk.CallsOf("LoadInterstitial"));
    }

    [Fact]
    public void Queries_warn_while_the_advertising_identifier_consent_is_not_granted()
    {
        Up();
        // Up granted all consents, so this one is taken back before Initialize. No video has
        // loaded yet either, so the false answer alone proves little and the logged warning is the
        // real check.
        Consent.SetConsentStatus(ConsentType.AdvertisingIdentifier, ConsentStatus.Denied);
        Initialize();
        Assert.False(Provider.IsVideoAvailable("Coins"));
        Assert.True(Logged(LogLevel.Warning, "Advertising identifier consent not granted!"));
    }
}
