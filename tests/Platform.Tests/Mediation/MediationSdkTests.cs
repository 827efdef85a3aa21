/*
 * Drives MediationSdk on a headless host and checks the callbacks it raises, the state it exposes
 * and the calls it records. The constructor installs the presenter and the recording listener.
 * Most tests then call Start, which applies settings, calls Init and runs past the init delay.
 * After that a test acts, moves host time forward with Run, and compares the recorded names with
 * the expected order. Many tests clear the recording first, so that only the callbacks of the step
 * under test are compared.
 */
using Platform.Device;
using Platform.Mediation;
using Platform.Natives.Privacy;
using Veyra;

namespace Platform.Tests.Mediation;

public sealed class MediationSdkTests : PlatformTestBase
{
    private readonly HeadlessHost _host;
    private readonly RecordingMediationCallbacks _heard = new();
    private readonly HeadlessAdPresenter _presenter = new();

    public MediationSdkTests()
    {
        // A new folder name per test keeps one test's data root from being another's.
        _host = new HeadlessHost(new HostOptions { LogToConsole = false, DataRoot = Path.Combine(Path.GetTempPath(), "mediation-tests", Guid.NewGuid().ToString("N")) });
        MediationAdPresenters.Current = _presenter;
        // This call is itself recorded, so RegisterCallbacks heads MediationSdk.Calls in every
        // test here.
        MediationSdk.RegisterCallbacks(_heard);
    }

    public override void Dispose()
    {
        _host.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Time moves in frames of 0.05 s, so a callback can land a frame after its nominal delay.
    /// Tests therefore run a little past each delay, such as 2.1 s for a latency of 2 s.
    /// </summary>
    private void Run(float seconds) => _host.RunFor(seconds, 0.05f);

    /// <summary>
    /// The script runs before the settings are assigned and before Init, so it can override the
    /// latencies given here. Rewarded videos start loading by themselves once init completes, so a
    /// test that needs one runs a further 2.1 s after this returns.
    /// </summary>
    private void Start(Action<MediationSdkSettings>? script = null)
    {
        var settings = new MediationSdkSettings { InitDelaySeconds = 1, RewardedLatencySeconds = 2, InterstitialLatencySeconds = 1.5 };
        script?.Invoke(settings);
        MediationSdk.Settings = settings;
        MediationSdk.Init("app-key-1");
        Run(1.05f);
        Assert.True(MediationSdk.IsInitialized);
    }

    /// <summary>
    /// Unless ImpressionsOnMainThread is set, impressions arrive on another thread, so no fixed
    /// amount of host time is sure to be enough. This polls in real time up to Wait, and each poll
    /// also moves the host on by 0.01 s.
    /// </summary>
    private void WaitForImpressions(int count) =>
        Assert.True(SpinWait.SpinUntil(() => { _host.Step(0.01f); return _heard.Impressions.Count >= count; }, Wait), "no impression data arrived");

    [Fact]
    public void Init_completes_after_its_delay_in_a_later_frame_and_rewarded_videos_then_load_by_themselves()
    {
        MediationSdk.Settings = new MediationSdkSettings { InitDelaySeconds = 1, RewardedLatencySeconds = 2 };
        MediationSdk.Init("app-key-1");
        // Nothing may be heard inside the Init call itself. The two runs then bracket the 1 s
        // delay: not complete at 0.9 s, complete at 1.1 s.
        Assert.Empty(_heard.Heard);
        Run(0.9f);
        Assert.False(MediationSdk.IsInitialized);
        Run(0.2f);
        Assert.True(MediationSdk.IsInitialized);
        Assert.Equal(["init"], _heard.Names);
        Assert.True(_heard.Heard[0].OnMain);

        // Init finished at about 1 s, so the 2 s load is due at about 3 s. This run stops at 2.9
        // s, just short of it, and the next one goes to 3.2 s.
        Run(1.8f);
        Assert.False(MediationSdk.IsRewardedVideoAvailable());
        Run(0.3f);
        Assert.True(MediationSdk.IsRewardedVideoAvailable());
        Assert.Equal(("availability", (object?)true), (_heard.Heard[^1].Name, _heard.Heard[^1].Argument));
        Assert.Equal(["app-key-1"], MediationSdk.CallsOf("Init").Single().Arguments);
    }

    [Theory]
    [InlineData("")]
    [InlineData("never")]
    public void Init_never_completes_with_an_empty_key_or_when_told(string variant)
    {
        // The second row sets the flag and passes the usual key. The first leaves the flag off, so
        // the key alone must hold init back.
        MediationSdk.Settings = new MediationSdkSettings { InitNeverCompletes = variant == "never" };
        MediationSdk.Init(variant == "never" ? "app-key-1" : "");
        Run(60);
        Assert.False(MediationSdk.IsInitialized);
        Assert.Empty(_heard.Heard);
        // A load without a completed init is answered with a failure callback, not ignored, and it
        // is the only callback heard.
        MediationSdk.LoadInterstitial();
        Run(0.1f);
        Assert.Equal("is.loadFailed", _heard.Names.Single());
    }

    [Fact]
    public void Interstitial_loads_take_their_latency_and_fail_the_next_n_then_fill()
    {
        // The setting counts down with each load: 2 to 1, 1 to 0, then the third load fills. The
        // repeated call in each round must neither use up a failure nor add a callback, or the
        // three outcomes below would differ.
        Start(s => s.InterstitialFailNext = 2);
        var outcomes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            _heard.Clear();
            MediationSdk.LoadInterstitial();
            MediationSdk.LoadInterstitial(); // one load in flight at a time
            Run(1.4f);
            // The latency is 1.5 s, so nothing is due at 1.4 s and the outcome must be there at
            // 1.55 s. The prefix filter is needed because a rewarded video loads in the background
            // and its availability callback can fall into the same window.
            Assert.DoesNotContain(_heard.Heard, h => h.Name.StartsWith("is.", StringComparison.Ordinal));
            Run(0.15f);
            outcomes.AddRange(_heard.Names.Where(n => n.StartsWith("is.", StringComparison.Ordinal)));
        }
        Assert.Equal(["is.loadFailed", "is.loadFailed", "is.ready"], outcomes);
        Assert.True(MediationSdk.IsInterstitialReady());
        Assert.Equal(0, MediationSdk.Settings.InterstitialFailNext);
    }

    /// <summary>
    /// The rows for 0 and 1 must hold exactly, while the middle one leaves room for chance. For 100
    /// independent draws at 0.5 the mean is 50 and the standard deviation 5, so 35 to 65 is three
    /// deviations either way.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0, 0)]
    [InlineData(1.0, 100, 100)]
    [InlineData(0.5, 35, 65)]
    public void Interstitial_fill_is_a_fraction_of_the_loads(double fill, int least, int most)
    {
        Start(s => { s.InterstitialFill = fill; s.InterstitialLatencySeconds = 0; });
        var filled = 0;
        for (var i = 0; i < 100; i++)
        {
            _heard.Clear();
            MediationSdk.LoadInterstitial();
            // Even with zero latency the outcome is read only after a host step.
            _host.Step(0.01f);
            if (_heard.Names.Contains("is.ready"))
            {
                filled++;
                // Showing uses up the loaded ad, so the next round starts without one and its load
                // gives a fresh outcome.
                MediationSdk.ShowInterstitial("p");
                Run(6); // closes by itself
            }
        }
        Assert.InRange(filled, least, most);
    }

    [Fact]
    public void Interstitial_show_goes_opened_succeeded_impression_closed_and_holds_the_game_meanwhile()
    {
        Start();
        MediationSdk.LoadInterstitial();
        Run(1.6f);
        _heard.Clear();
        var mainThread = Environment.CurrentManagedThreadId;
        MediationSdk.ShowInterstitial("Level_End");
        // The callbacks wait for a later frame, but input and game time are already held when
        // ShowInterstitial returns.
        Assert.Empty(_heard.Heard);
        Assert.True(ModalInput.IsHeld);
        Assert.True(GamePause.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        WaitForImpressions(1);
        Assert.Equal(["is.opened", "is.showSucceeded", "impression"], _heard.Names);
        Assert.False(_heard.Heard[2].OnMain);

        var impression = _heard.Impressions.Single();
        Assert.Equal("interstitial", impression.AdUnit);
        Assert.Equal("Level_End", impression.Placement);
        Assert.Equal("US", impression.Country);
        // Revenue is the rate per thousand impressions divided by 1000. The interstitial rate of 8
        // with no reduction for US gives 0.008.
        Assert.Equal(8.0 / 1000, impression.Revenue!.Value, 9);
        Assert.Equal(impression.Revenue, impression.AllData["revenue"]);

        Run(5.1f);
        Assert.Equal("is.closed", _heard.Names[^1]);
        Assert.False(ModalInput.IsHeld);
        Assert.False(GamePause.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(MediationSdk.IsInterstitialReady());
        Assert.Equal(1, MediationSdk.ShowCount("interstitial", "Level_End"));
        // The test thread is the host's main thread, which gives meaning to the OnMain check on
        // the impression above.
        Assert.Equal(mainThread, MainThread.ThreadId);
    }

    [Fact]
    public void Revenue_follows_the_ad_unit_and_the_device_country_and_may_be_missing()
    {
        // The profile and the factor table use the three-letter code IND, while the impression
        // reports the two-letter IN.
        DeviceProfile.Current = DeviceProfile.Current with { Country = "IND" };
        Start(s => { s.Ecpm["rewarded_video"] = 20; s.CountryFactors["IND"] = 0.1; s.ImpressionsOnMainThread = true; });
        Run(2.1f);
        MediationSdk.ShowRewardedVideo("Coins");
        Run(0.1f);
        var impression = _heard.Impressions.Single();
        Assert.Equal(("rewarded_video", "IN"), (impression.AdUnit, impression.Country));
        // A rate of 20 times the country factor 0.1, divided by 1000, gives 0.002.
        Assert.Equal(20 * 0.1 / 1000, impression.Revenue!.Value, 9);
        Assert.True(_heard.Heard.Single(h => h.Name == "impression").OnMain);

        // The flag is changed on the settings in use, after Init, and still applies to the next
        // show. The long run that follows lets the first video end and another one load.
        MediationSdk.Settings.NoRevenue = true;
        Run(20);
        MediationSdk.ShowRewardedVideo("Coins");
        Run(0.1f);
        Assert.Null(_heard.Impressions[^1].Revenue);
    }

    /// <summary>
    /// The last value is reward time minus close time. It is negative when the reward comes first,
    /// so -0.5 means half a second before the close and 0.8 means that long after it.
    /// </summary>
    [Theory]
    [InlineData(RewardTiming.BeforeClose, 0.5, new[] { "rv.ended", "rv.rewarded", "rv.closed" }, -0.5)]
    [InlineData(RewardTiming.AfterClose, 0.8, new[] { "rv.ended", "rv.closed", "rv.rewarded" }, 0.8)]
    public void Rewarded_show_reports_the_reward_in_the_configured_order_and_delay(RewardTiming timing, double delay, string[] order, double rewardMinusClose)
    {
        Start(s => { s.RewardTiming = timing; s.RewardDelaySeconds = delay; s.VideoSeconds = 10; s.ImpressionsOnMainThread = true; });
        Run(2.1f);
        _heard.Clear();
        MediationSdk.ShowRewardedVideo("Coins");
        Run(0.1f);
        Assert.Equal(["availability", "rv.opened", "rv.started", "impression"], _heard.Names);
        // Showing the video uses it up, so availability turns false before the opened callback.
        Assert.Equal(false, _heard.Heard[0].Argument);
        _heard.Clear();
        // Long enough for the 10 s video, the reward delay and the 2 s load of the next video.
        Run(13);
        // Only the first three names are compared, because the availability callback of the next
        // video follows them.
        Assert.Equal(order, _heard.Names.Take(3));
        var rewarded = _heard.Heard.Single(h => h.Name == "rv.rewarded");
        var closed = _heard.Heard.Single(h => h.Name == "rv.closed");
        // The tolerance is one 0.05 s frame and a little more. For the AfterClose row the
        // difference must lie between 0.74 and 0.86.
        Assert.InRange(rewarded.Time - closed.Time, rewardMinusClose - 0.06, rewardMinusClose + 0.06);
        Assert.Equal("Coins", rewarded.Argument);
        // The next video loads by itself after the show.
        Assert.Equal(("availability", (object?)true), (_heard.Heard[^1].Name, _heard.Heard[^1].Argument));
    }

    [Fact]
    public void Closing_a_video_early_earns_nothing_and_a_failed_show_reloads()
    {
        _presenter.Policy = MediationAnswerPolicy.CloseEarly;
        Start(s => s.ImpressionsOnMainThread = true);
        Run(2.1f);
        _heard.Clear();
        MediationSdk.ShowRewardedVideo("Coins");
        Run(10);
        Assert.DoesNotContain("rv.rewarded", _heard.Names);
        Assert.DoesNotContain("rv.ended", _heard.Names);
        Assert.Contains("rv.closed", _heard.Names);

        // The policy decides how the next show is answered, not whether a video loads, so the run
        // below still brings a new video.
        _presenter.Policy = MediationAnswerPolicy.FailToShow;
        Run(3);
        _heard.Clear();
        MediationSdk.ShowRewardedVideo("Coins");
        Run(0.1f);
        // A failed show also uses up the video, hence the availability change, but it never opens
        // and leaves input free.
        Assert.Equal(["availability", "rv.showFailed"], _heard.Names);
        Assert.False(ModalInput.IsHeld);
        // The replacement needs the same 2 s latency as any other load.
        Run(2.1f);
        Assert.True(MediationSdk.IsRewardedVideoAvailable());
    }

    [Fact]
    public void Placements_are_capped_per_unit()
    {
        // A cap of 0 blocks a placement from the start, while a cap of 1 blocks it after one show.
        // Caps belong to an ad unit and a placement together, so the interstitial cap on Level_End
        // leaves rewarded videos there alone.
        Start(s => { s.InterstitialCaps["Level_End"] = 1; s.RewardedCaps["Coins"] = 0; s.InterstitialLatencySeconds = 0; s.ImpressionsOnMainThread = true; });
        Assert.False(MediationSdk.IsInterstitialPlacementCapped("Level_End"));
        Assert.True(MediationSdk.IsRewardedVideoPlacementCapped("Coins"));
        Assert.False(MediationSdk.IsRewardedVideoPlacementCapped("Level_End"));
        MediationSdk.LoadInterstitial();
        Run(0.1f);
        MediationSdk.ShowInterstitial("Level_End");
        Run(6);
        Assert.True(MediationSdk.IsInterstitialPlacementCapped("Level_End"));
        Assert.False(MediationSdk.IsInterstitialPlacementCapped("Pause"));
        MediationSdk.LoadInterstitial();
        Run(0.1f);
        _heard.Clear();
        MediationSdk.ShowInterstitial("Level_End");
        Run(0.1f);
        // A capped show is reported through the failure callback, with the reason in its text, and
        // does not throw.
        Assert.Equal("is.showFailed", _heard.Names.Single());
        Assert.Contains("capped", (string)_heard.Heard[0].Argument!);
        Assert.True(MediationSdk.IsInterstitialReady()); // the loaded ad is kept for another placement
    }

    [Fact]
    public void A_click_raises_clicked_and_opens_the_promoted_app_in_the_store()
    {
        _presenter.Policy = MediationAnswerPolicy.ClickThenClose;
        Start(s => s.InterstitialLatencySeconds = 0);
        MediationSdk.LoadInterstitial();
        Run(0.1f);
        _heard.Clear();
        MediationSdk.ShowInterstitial("Level_End");
        Run(6);
        // The filter leaves out the impression, which arrives on another thread and so has no
        // fixed place in the order.
        Assert.Equal(["is.opened", "is.showSucceeded", "is.clicked", "is.closed"], _heard.Names.Where(n => n.StartsWith("is.", StringComparison.Ordinal)));
        var opened = Assert.Single(Launcher.Opened);
        Assert.StartsWith(Platform.Android.AndroidSystem.DefaultStoreWebAddress + "?id=com.quorra.", opened.ToString());
    }

    [Fact]
    public void A_loaded_banner_is_displayed_at_once_and_can_be_hidden_shown_clicked_and_destroyed()
    {
        Start();
        MediationSdk.LoadBanner(MediationBannerSize.Smart, MediationBannerPosition.Bottom);
        // Start leaves the banner latency at its default. The two runs bracket it: no banner at
        // 0.95 s, one displayed at 1.05 s without a call to DisplayBanner.
        Run(0.95f);
        Assert.Null(_presenter.Banner);
        Run(0.1f);
        Assert.Contains("banner.loaded", _heard.Names);
        Assert.True(MediationSdk.IsBannerDisplayed);
        Assert.Equal(50, _presenter.Banner!.HeightLogicalPixels);

        MediationSdk.HideBanner();
        Assert.Null(_presenter.Banner);
        // A hidden banner takes no tap, which the presenter reports by returning false.
        Assert.False(_presenter.ClickBanner());
        // Hiding keeps the loaded banner, so it comes back at once without another load.
        MediationSdk.DisplayBanner();
        Assert.NotNull(_presenter.Banner);
        _heard.Clear();
        Assert.True(_presenter.ClickBanner());
        Run(0.1f);
        Assert.Equal(["banner.clicked", "banner.left"], _heard.Names.Where(n => n.StartsWith("banner.", StringComparison.Ordinal)));
        Assert.Single(Launcher.Opened);

        MediationSdk.DestroyBanner();
        Assert.Null(_presenter.LoadedBanner);
        // Destroying drops the loaded banner as well, so there is nothing left to display.
        MediationSdk.DisplayBanner();
        Assert.Null(_presenter.Banner);
    }

    [Fact]
    public void Destroying_a_banner_during_its_load_cancels_it_and_tablets_get_a_taller_strip()
    {
        DeviceProfile.Current = DeviceProfile.Tablet();
        Start(s => s.BannerFailNext = 1);
        MediationSdk.LoadBanner(MediationBannerSize.Smart, MediationBannerPosition.Bottom);
        Run(1.1f);
        Assert.Equal("banner.loadFailed", _heard.Names[^1]);

        MediationSdk.LoadBanner(MediationBannerSize.Smart, MediationBannerPosition.Bottom);
        // Half a second is in the middle of the load. The 2 s after the destroy are more than the
        // load had left, so a load still running would show up here.
        Run(0.5f);
        MediationSdk.DestroyBanner();
        Run(2);
        Assert.False(MediationSdk.IsBannerLoaded);
        Assert.Null(_presenter.Banner);

        // A cancelled load does not block the next one. The strip is 90 logical pixels high on
        // this tablet profile, against 50 in the test above.
        MediationSdk.LoadBanner(MediationBannerSize.Smart, MediationBannerPosition.Bottom);
        Run(1.1f);
        Assert.Equal(90, _presenter.Banner!.HeightLogicalPixels);
    }

    /// <summary>
    /// Start is not called, so these calls must work and be recorded before any Init.
    /// </summary>
    [Fact]
    public void Settings_calls_are_recorded_with_their_arguments()
    {
        MediationSdk.SetConsent(false);
        MediationSdk.SetMetaData("do_not_sell", "true");
        MediationSdk.SetUserId("device-1");
        var segment = new MediationSegment { IsPaying = true };
        segment.Custom["RAMMemory"] = "4096";
        MediationSdk.SetSegment(segment);
        // This change comes after SetSegment and must not reach the SDK: the stored segment still
        // has the single key checked below.
        segment.Custom["late"] = "x";
        MediationSdk.OnApplicationPause(true);
        _host.Step();

        Assert.Equal(false, MediationSdk.Consent);
        Assert.Equal("true", MediationSdk.MetaData["do_not_sell"]);
        Assert.Equal("device-1", MediationSdk.UserId);
        Assert.Equal(["RAMMemory"], MediationSdk.Segment!.Custom.Keys);
        Assert.True(MediationSdk.IsPaused);
        Assert.Equal(("segment", (object?)"paying=1; RAMMemory=4096"), (_heard.Heard[0].Name, _heard.Heard[0].Argument));
        // The first entry comes from the constructor of this class.
        Assert.Equal(["RegisterCallbacks", "SetConsent", "SetMetaData", "SetUserId", "SetSegment", "OnApplicationPause"],
            MediationSdk.Calls.Select(c => c.Method));
        Assert.Equal(["do_not_sell", "true"], MediationSdk.CallsOf("SetMetaData").Single().Arguments);
    }

    [Fact]
    public void A_reset_drops_pending_callbacks_and_releases_the_game()
    {
        Start(s => s.InterstitialLatencySeconds = 0);
        MediationSdk.LoadInterstitial();
        Run(0.1f);
        MediationSdk.ShowInterstitial("p");
        Assert.True(GamePause.IsPaused);
        // The reset comes while the ad is on screen, so its later callbacks are still due. Input
        // is released at once, with no host step between.
        Platform.PlatformLayer.Reset(ResetScope.Run);
        Assert.False(ModalInput.IsHeld);
        _heard.Clear();
        // An interstitial shown in the other tests is closed within about 6 s, so 10 s would bring
        // out any callback that outlived the reset.
        Run(10);
        Assert.Empty(_heard.Heard);
        Assert.False(MediationSdk.IsInitialized);
    }
}
