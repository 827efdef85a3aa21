/*
 * Drives the facade's static calls and checks what the game would notice: events and their order,
 * the ad on screen, stored settings, consent prompts and started activities. The ad tests begin
 * with AdsUp, which loads ads through a headless presenter and records each facade event next to
 * the analytics reports sent by then. The others call UseLocal and StartUp directly. Time moves
 * only when a test runs the host, so the waits in seconds are part of each scenario.
 */
using Lumora.Privacy;
using Platform.Android;
using Platform.Mediation;
using Tessaro.Pocket;
using Veyra;

namespace Sdk.Tests.Facade;

/// <summary>
/// The facade's public calls and events over the whole mediated stack: mechanisms, the ads provider, the
/// mediation stand-in and its headless presenter, on the manual clock.
/// </summary>
public sealed class PublicCallTests : FacadeTestBase, IClassFixture<BackendFixture>
{
    private readonly HeadlessAdPresenter _presenter = new();
    /// <summary>
    /// An entry is the event name followed by the matching reports sent up to that moment, for
    /// example "VideoDisplay[ad,ad_video]". Comparing entries therefore checks both the event order
    /// and that reports go out first.
    /// </summary>
    private readonly List<string> _raised = new();
    /// <summary>
    /// Names of the reports that Record lists. It is read at each event, so a test can switch it
    /// halfway, as the rewarded failure test does.
    /// </summary>
    private string[] _reports = ["ad", "ad_video"];

    public PublicCallTests(BackendFixture backend) : base(backend)
    {
    }

    /// <summary>
    /// The null is suppressed, not handled, so this is for use once the mechanism exists, which in
    /// these tests means after AdsUp.
    /// </summary>
    private static global::BannerMechanism Banner => global::BannerMechanism.Instance!;

    /// <summary>The game's SDK with ads initialised and every facade event recorded with the analytics events sent so far.</summary>
    private void AdsUp()
    {
        UseLocal(("IronSource_id", "quorra-test-key"));
        StartUp();
        // Settings and presenter are in place before consent is granted below, so that the ads
        // start up with them.
        MediationSdk.Settings = new MediationSdkSettings { InitDelaySeconds = 0.2, InterstitialLatencySeconds = 0.3, RewardedLatencySeconds = 0.3, BannerLatencySeconds = 0.2 };
        MediationAdPresenters.Current = _presenter;
        ConsentService.SetConsentStatus(ConsentType.All, ConsentStatus.Granted);
        Assert.True(Settle(() => Mivra.InitializationComplete));
        // Covers the 0.2 s start delay and the 0.3 s load latency, so the full-screen ads are
        // loaded on return. The handlers are attached only afterwards, so nothing from the
        // start-up is recorded.
        RunFor(1.5f);
        void Record(string name)
        {
            var reports = Sent().Where(r => _reports.Contains(r.Name)).Select(r => r.Name);
            _raised.Add(name + "[" + string.Join(",", reports) + "]");
        }
        Mivra.InterstitialDisplayEvent += () => Record("InterstitialDisplay");
        Mivra.InterstitialCloseEvent += () => Record("InterstitialClose");
        Mivra.InterstitialFailEvent += () => Record("InterstitialFail");
        Mivra.VideoDisplayEvent += () => Record("VideoDisplay");
        Mivra.VideoSuccessEvent += () => Record("VideoSuccess");
        Mivra.VideoCancelEvent += () => Record("VideoCancel");
        Mivra.VideoFailEvent += () => Record("VideoFail");
        Mivra.BannerDisplayEvent += () => Record("BannerDisplay");
    }

    [Fact]
    public void Ads_raise_their_events_after_their_analytics_reports_and_hand_the_screen_between_banner_and_full_screen()
    {
        AdsUp();
        Assert.True(Mivra.IsInterstitialReady("Level_Complete"));
        Mivra.ShowBanner();
        RunFor(0.5f);
        Assert.NotNull(_presenter.Banner);

        Mivra.ShowInterstitial("Level_Complete");
        // The flag is set by the call itself, before the clock moves; the presenter shows the ad
        // and drops the banner during the next second.
        Assert.True(Banner.interstitialOnScreen);
        RunFor(1f);
        Assert.Single(_presenter.Shown);
        Assert.Null(_presenter.Banner);
        // Gives the interstitial time to end. It accounts for one "ad" report and the video then
        // adds "ad" and "ad_video", which is why the last three entries below list three reports.
        RunFor(7f);
        Assert.True(Mivra.IsRewardedReady("Extra_Life", true));
        Mivra.ShowRewarded("Extra_Life");
        RunFor(20f);

        // The banner comes back from the end of each full-screen ad, before the game hears of that end (the
        // banner mechanism subscribed first).
        Assert.Equal([
            "BannerDisplay[]",
            "InterstitialDisplay[ad]", "BannerDisplay[ad]", "InterstitialClose[ad]",
            "VideoDisplay[ad,ad,ad_video]", "BannerDisplay[ad,ad,ad_video]", "VideoSuccess[ad,ad,ad_video]",
        ], _raised);
        Assert.NotNull(_presenter.Banner);
        Assert.False(Mivra.IsRewardedShowed());
    }

    /// <summary>
    /// The number in the last column is the total of fill reports after the full 20 seconds, while
    /// the brackets hold only those sent when the end was announced. A cancelled video therefore
    /// has two in brackets and three in total.
    /// </summary>
    [Theory]
    [InlineData(MediationAnswerPolicy.CloseEarly, "VideoCancel[ad_fill,ad_fill]", 3)]
    [InlineData(MediationAnswerPolicy.FailToShow, "VideoFail[ad_fill]", 2)]
    public void A_rewarded_video_that_ends_without_reward_tells_the_game_and_brings_the_banner_back(MediationAnswerPolicy answer, string end, int fills)
    {
        AdsUp();
        Mivra.ShowBanner();
        RunFor(0.5f);
        // Drops the event of the first banner, so the list starts with what the video causes.
        _raised.Clear();
        _reports = ["ad_fill"];
        _presenter.Policy = answer;
        // The video's load was reported once.
        Assert.Single(Sent(), r => r.Name == "ad_fill");

        Mivra.ShowRewarded("Extra_Life");
        RunFor(20f);

        // The next video loads within the second a cancel takes to arrive (its fill is the second report); the
        // cancel reaches the game before its own fill report (the third); a failed show loads again later. The
        // banner mechanism hears of each end first.
        Assert.Equal(answer == MediationAnswerPolicy.FailToShow
            ? ["BannerDisplay[ad_fill]", end]
            : ["VideoDisplay[ad_fill]", "BannerDisplay[ad_fill,ad_fill]", end], _raised);
        Assert.Equal(fills, Sent().Count(r => r.Name == "ad_fill"));
        Assert.NotNull(_presenter.Banner);
    }

    [Fact]
    public void Coming_back_from_the_background_is_announced_once()
    {
        UseLocal();
        StartUp();
        var back = 0;
        Mivra.BackFromBackgroundEvent += () => back++;

        // The first call resumes a game that was never paused and must not count. The doubled
        // calls after it must collapse into one pause and one return.
        Host.Pause(false);
        Host.Pause(true);
        Host.Pause(true);
        Host.Pause(false);
        Host.Pause(false);

        Assert.Equal(1, back);
    }

    [Fact]
    public void An_interstitial_that_is_not_ready_keeps_the_banner_and_reports_a_failure()
    {
        AdsUp();
        Mivra.ShowBanner();
        RunFor(0.5f);

        Mivra.ShowInterstitial("Level_Complete");
        // The clock does not move between the two calls, so the second finds no interstitial
        // ready. Its failure carries an empty report list and must leave the banner up and the
        // on-screen flag cleared.
        Mivra.ShowInterstitial("Level_Complete");
        RunFor(1f);

        Assert.Contains("InterstitialFail[]", _raised);
        Assert.False(Banner.interstitialOnScreen);
        Assert.NotNull(_presenter.Banner);
    }

    [Fact]
    public void Without_ads_only_rewarded_videos_show_and_the_banner_that_was_up_goes_for_good()
    {
        AdsUp();
        Mivra.ShowBanner();
        RunFor(0.5f);
        Assert.NotNull(_presenter.Banner);

        // With false the banner goes at once, but the stored key stays 0, so the choice lasts for
        // this session only.
        Mivra.DisableAds(false);
        Assert.Null(_presenter.Banner);
        Assert.Equal(0, SettingsStore.GetInt(Mivra.NoAdsKey, 0));
        _raised.Clear();

        Mivra.ShowInterstitial("Level_Complete");
        Mivra.ShowBanner();
        RunFor(1f);
        // Both calls are ignored without even a failure event. The interstitial itself stays
        // loaded, as the ready check below shows.
        Assert.Empty(_raised);
        Assert.Empty(_presenter.Shown);
        Assert.True(Mivra.IsInterstitialReady("Level_Complete"));

        Mivra.ShowRewarded("Extra_Life");
        // Past the end of the video and several banner refresh periods.
        RunFor(65f);
        Assert.Equal(["VideoDisplay[ad,ad_video]", "VideoSuccess[ad,ad_video]"], _raised);
        Assert.Null(_presenter.Banner);
        Assert.False(Banner.bannerOnScreen);
    }

    [Fact]
    public void Hide_banner_hides_also_while_ads_are_off()
    {
        AdsUp();
        Mivra.ShowBanner();
        RunFor(0.5f);
        // The field is set directly because DisableAds would take the banner down itself and leave
        // nothing for HideBanner to do.
        Facade.noAds = true;

        Mivra.HideBanner();

        Assert.Null(_presenter.Banner);
        Assert.False(Banner.bannerShouldBeShowed);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Disable_ads_is_kept_for_later_sessions_only_when_permanent(bool permanent, int stored)
    {
        UseLocal();
        StartUp();

        // noAds is switched on in both cases; the argument decides only whether 1 is also written
        // to the settings.
        Mivra.DisableAds(permanent);

        Assert.True(Facade.noAds);
        Assert.Equal(stored, SettingsStore.GetInt(Mivra.NoAdsKey, 0));
    }

    [Fact]
    public void A_stored_no_ads_switch_holds_from_the_start()
    {
        UseLocal();
        _ = Host;
        // Stored before StartUp, because the switch has to be there when the facade starts.
        SettingsStore.SetInt(Mivra.NoAdsKey, 1);
        StartUp();
        Assert.True(Facade.noAds);
    }

    /// <summary>
    /// An empty setting counts as on, and "false" switches the prompt off in either spelling. A
    /// denied identifier is not asked for again, while a granted one still is. Zero asks means an
    /// empty list in the comparison below.
    /// </summary>
    [Theory]
    [InlineData("", true, ConsentStatus.Unknown, 1)]
    [InlineData("TRUE", true, ConsentStatus.Granted, 1)]
    [InlineData("false", true, ConsentStatus.Unknown, 0)]
    [InlineData("False", true, ConsentStatus.Unknown, 0)]
    [InlineData("TRUE", false, ConsentStatus.Unknown, 0)]
    [InlineData("TRUE", true, ConsentStatus.Denied, 0)]
    public void Review_mode_asks_for_the_advertising_identifier_once_unless_switched_off_or_denied(string popup, bool reviewMode, ConsentStatus identifier, int asks)
    {
        UseLocal((Mivra.ShowIdfaPopupKey, popup));
        StartUp();
        ConsentService.SetConsentStatus(ConsentType.AdvertisingIdentifier, identifier);

        // Called twice on purpose: the expected count is still at most one.
        Mivra.SetReviewMode(reviewMode);
        Mivra.SetReviewMode(reviewMode);
        Host.RunFrames(2);

        Assert.Equal(Enumerable.Repeat(ConsentType.AdvertisingIdentifier, asks), ConsentService.Asked);
    }

    [Fact]
    public void A_failing_review_prompt_is_logged_and_does_not_reach_the_caller()
    {
        UseLocal();
        StartUp();
        // The prompt is made to throw. The test passes only if SetReviewMode returns normally and
        // the failure ends up in the error log.
        ConsentService.AskFails = new InvalidOperationException("view broke");
        Mivra.SetReviewMode(true);
        Assert.True(Logged(LogLevel.Error, "Error while showing popup"));
    }

    [Fact]
    public async Task Show_consent_asks_for_privacy_and_analytics_together_and_passes_a_failure_on()
    {
        UseLocal();
        StartUp();

        await Mivra.ShowConsent();
        // One request with both flags combined is expected, not two separate ones. Unlike the
        // review prompt, a failure here reaches the awaiting caller.
        Assert.Equal([ConsentType.PrivacyPolicy | ConsentType.Analytics], ConsentService.Asked);

        ConsentService.AskFails = new InvalidOperationException("view broke");
        await Assert.ThrowsAsync<InvalidOperationException>(Mivra.ShowConsent);
    }

    [Fact]
    public void Wifi_settings_start_the_settings_activity()
    {
        UseLocal();
        StartUp();
        Mivra.ShowWifiSettings();
        Assert.Contains(AndroidSystem.Activity.StartedIntents, i => i.Action == Mivra.WifiSettingsAction);
    }

    [Fact]
    public void Identifiers_and_the_app_id_come_from_the_facade()
    {
        UseLocal(("appId", "app.quorra"));
        // Before there is a facade the call answers with an empty string instead of throwing.
        Assert.Equal("", Mivra.GetAppId());
        StartUp();
        Assert.Equal("app.quorra", Mivra.GetAppId());

        // Given before the attribution SDK starts, passed on when it does.
        Mivra.SetCustomUserId("player-7f3a9c21");
        Assert.Null(Facade.appsFlyer);
        // Granting consent is what lets the attribution provider come into being; until then the
        // identifier waits in the facade.
        Answer(ConsentStatus.Granted);
        Assert.True(Settle(() => Facade.appsFlyer is not null));
        // The log has to show that the identifier was passed on, but must not contain the
        // identifier itself.
        Assert.Contains(Messages(LogLevel.Info), m => m.StartsWith("AppsFlyerProvider :: SetCustomUserId=>") && !m.Contains("player-7f3a9c21"));
    }

    [Fact]
    public void The_frame_rate_counter_survives_a_zero_length_frame_and_keeps_its_first_place()
    {
        UseLocal();
        StartUp();
        Mivra.ShowFPSCounter(0.05f, 0.1f);
        // A second call while the counter exists must not move it, so the first coordinates are
        // expected below.
        Mivra.ShowFPSCounter(0.6f, 0.6f);
        var counter = SceneObject.Find("fpsCounter")!.GetComponent<FPSCounter>()!;
        Assert.Equal((0.05f, 0.1f), (counter.X, counter.Y));

        // A frame of length zero would make a rate of one over the frame time infinite, and an
        // average that took it in would never become finite again.
        Host.Step(0f);
        // 120 steps of 1/50 s are 2.4 simulated seconds at a steady 50 frames per second; a
        // displayed 49 is accepted as well.
        for (var i = 0; i < 120; i++) Host.Step(1f / 50f);

        Assert.True(float.IsFinite(counter.Average));
        Assert.InRange(counter.Displayed, 49, 50);

        Mivra.HideFPSCounter();
        // Removal is given one frame to complete before the object is looked up. The facade must
        // also drop its own reference.
        Host.RunFrames(1);
        Assert.Null(SceneObject.Find("fpsCounter"));
        Assert.Null(Facade.fpsCounterGO);
    }
}
