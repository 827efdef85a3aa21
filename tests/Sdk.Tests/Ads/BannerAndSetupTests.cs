/*
 * Drives the provider's banner, consent and initialisation paths on a manual clock and compares
 * the recorded events with the state of the SDKs. A test calls Up first, then Initialize, which
 * runs about one second until the mediation SDK is ready, and then Run to step 0.05-second frames.
 * The waits follow the latencies set in Up: one second for a banner and two for a rewarded video.
 * Changing those latencies shifts what has happened at each assertion.
 */
using Platform.Attribution;
using Platform.Device;
using Platform.Mediation;
using Platform.Social;
using Tessaro.Pocket;
using Veyra;

namespace Sdk.Tests.Ads;

/// <summary>The banner's flags and events, consent, and what initialisation hands the mediation SDK.</summary>
public class BannerAndSetupTests : ProviderFixture, IClassFixture<BackendFixture>
{
    public BannerAndSetupTests(BackendFixture backend) : base(backend)
    {
    }

    [Fact]
    public void A_wanted_banner_is_announced_once_when_it_arrives_and_once_per_later_display()
    {
        Up();
        Initialize(autoInterstitialCaching: false);
        Run(2.1f); // past the rewarded load, so only banner events follow
        Events.Clear();
        // The request only starts a load. The one-second latency has to pass before the banner is
        // on screen and BannerShow is raised.
        Provider.ShowBanner();
        Assert.True(Provider.IsBannerStillCaching());
        Run(1.1f);
        Assert.Equal(["BannerShow"], Names);
        Assert.True(Provider.IsBannerShowed);
        Assert.NotNull(Presenter.Banner);

        // Raises nothing, which is why the final list holds three events and not four.
        Provider.ShowBanner(); // already on screen
        Provider.HideBanner();
        Run(0.1f);
        Assert.Null(Presenter.Banner);
        // The hidden banner is still loaded, so this show is announced at once, with no frame run
        // in between.
        Provider.ShowBanner();
        Assert.NotNull(Presenter.Banner);
        Assert.Equal(["BannerShow", "BannerHide", "BannerShow"], Names);
    }

    [Fact]
    public void A_banner_that_arrives_unwanted_is_hidden_without_being_announced()
    {
        Up();
        Initialize(autoInterstitialCaching: false);
        Run(2.1f);
        Events.Clear();
        Provider.ShowBanner();
        // Hiding withdraws the wish but not the load, which still completes. The banner then stays
        // loaded and undisplayed, and no event is raised, not even BannerHide.
        Provider.HideBanner();
        Run(1.1f);
        Assert.Empty(Events);
        Assert.True(MediationSdk.IsBannerLoaded);
        Assert.False(MediationSdk.IsBannerDisplayed);
        Assert.Null(Presenter.Banner);
        Assert.False(Provider.IsBannerShowed);

        // Uses the banner that arrived earlier, so it displays without another wait.
        Provider.ShowBanner();
        Assert.Equal(["BannerShow"], Names);
        Assert.True(MediationSdk.IsBannerDisplayed);
    }

    [Fact]
    public void Hide_then_show_during_a_load_shows_the_arriving_banner()
    {
        Up();
        Initialize(autoInterstitialCaching: false);
        Run(2.1f);
        Events.Clear();
        Provider.ShowBanner();
        Run(0.3f);
        Provider.HideBanner();
        Run(0.3f);
        Provider.ShowBanner();
        // The second show joins the load already in flight. That load started 0.6 seconds ago, so
        // it lands within the next 0.5; a restarted one would need a full second and miss the
        // checks below.
        Assert.Single(MediationSdk.CallsOf("LoadBanner"));
        Run(0.5f);
        Assert.True(MediationSdk.IsBannerDisplayed);
        Assert.NotNull(Presenter.Banner);
        Assert.True(Provider.IsBannerShowed);
        Assert.Equal(["BannerShow"], Names);
    }

    [Fact]
    public void A_failed_banner_load_is_reported_and_retried_while_wanted_and_loads_wait_for_init()
    {
        // Init completes at 2.5 seconds, so the provider is initialised directly; the fixture's
        // Initialize would fail its check after 1.05. Retries fall at 1, 2 and 3 seconds, and the
        // one at 3 is the first to load. That load fails at about 4 seconds, and the second has
        // arrived by 5.3.
        Up(s => { s.BannerFailNext = 1; s.InitDelaySeconds = 2.5; });
        Provider.Initialize(false);
        Provider.ShowBanner(); // before init: retried in one-second steps
        Run(2);
        Assert.Empty(MediationSdk.CallsOf("LoadBanner"));
        Run(1.1f);
        Assert.Single(MediationSdk.CallsOf("LoadBanner"));
        Run(1.1f);
        Assert.Contains("BannerNotShown", Names);
        Assert.Single(MediationSdk.CallsOf("DestroyBanner"));
        Run(1.1f);
        Assert.Equal(2, MediationSdk.CallsOf("LoadBanner").Count);
        Assert.Equal("BannerShow", Names.Last());
        Assert.True(Provider.IsBannerShowed);
    }

    [Fact]
    public void Consent_set_before_init_reaches_the_sdks_at_init_and_later_changes_apply_at_once()
    {
        Up();
        Provider.SetConsent(true);
        // Before init the value is only held by the provider, so neither SDK has seen it yet.
        Assert.Null(MediationSdk.Consent);
        Assert.Null(AdQualitySdk.UserConsent);
        Provider.Initialize(true);
        Assert.Equal(true, MediationSdk.Consent);
        Assert.Equal(true, AdQualitySdk.UserConsent);
        // The flag is the inverse of the consent: granted gives "false" and denied gives "true".
        Assert.Equal("false", MediationSdk.MetaData["do_not_sell"]);
        Assert.Equal(Array.Empty<string>(), AudienceSdk.DataProcessingOptions);

        Provider.SetConsent(false);
        Assert.Equal(false, MediationSdk.Consent);
        Assert.Equal(false, AdQualitySdk.UserConsent);
        Assert.Equal("true", MediationSdk.MetaData["do_not_sell"]);
        // The count is still one after the denial and reaches two with the next grant.
        Assert.Single(AudienceSdk.Calls);

        Provider.SetConsent(true);
        Assert.Equal(true, MediationSdk.Consent);
        Assert.Equal("false", MediationSdk.MetaData["do_not_sell"]);
        Assert.Equal(2, AudienceSdk.Calls.Count);
    }

    [Fact]
    public void Initialize_hands_over_key_segment_user_id_and_switches()
    {
        Up();
        // Everything Initialize reads has to be in place before it runs, as most assertions follow
        // without a single frame. Segment name 2 has no value, so that pair must be left out of
        // the custom segment.
        Backend.WriteRemoteConfig(new Dictionary<string, string>
        {
            ["IS_TEST_SUITE_ON"] = "true",
            ["ironsource_custom_segment_name_1"] = "cohort",
            ["ironsource_custom_segment_value_1"] = "b",
            ["ironsource_custom_segment_name_2"] = "lonely",
        });
        FetchRemoteValues();
        SettingsStore.SetString("MIVRA_ad_source", "net-a_b c");
        SettingsStore.SetInt("MIVRA_HAVE_SUBSCRIPTION", 1);
        DeviceProfile.Current = DeviceProfile.Current with { SystemMemoryMb = 3072 };
        Provider.Initialize(true);

        Assert.Equal("1d5c2f8a9", AdQualitySdk.AppKey);
        Assert.Equal(["1d5c2f8a9"], MediationSdk.CallsOf("Init").Single().Arguments);
        Assert.Equal(AttributionSdk.GetDeviceId(), MediationSdk.UserId);
        Assert.Equal("enable", MediationSdk.MetaData["is_test_suite"]);
        var segment = MediationSdk.Segment!;
        Assert.True(segment.IsPaying);
        // The ad source loses its hyphen, underscore and space, so "net-a_b c" arrives as
        // "netabc".
        Assert.Equal(new Dictionary<string, string> { ["cohort"] = "b", ["RAMMemory"] = "3072", ["AdSource"] = "netabc" }, segment.Custom);
        Assert.Equal([true], MediationSdk.CallsOf("SetClientSideCallbacks").Single().Arguments);
        Assert.Equal([true], MediationSdk.CallsOf("ShouldTrackNetworkState").Single().Arguments);
        var tracker = Provider.impressionTracker!;
        Assert.Equal("AdImpressionTracker", tracker.SceneObject.Name);
        Assert.Same(Provider.Transform, tracker.Transform.Parent);

        // The segment callback comes only once init has completed, one second in.
        Run(1.1f);
        Assert.True(Logged(LogLevel.Info, "IronSourceProvider :: onSegmentReceivedEvent :: paying=1"));
    }

    [Fact]
    public void Application_pauses_reach_the_sdk()
    {
        Up();
        Initialize();
        Host.Pause(true);
        Assert.True(MediationSdk.IsPaused);
    }
}
