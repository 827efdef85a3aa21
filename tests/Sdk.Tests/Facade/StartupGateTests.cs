/*
 * Drives the facade from start-up to the start of ads and checks what holds it back: the consent
 * answer, the remote configuration fetch, the first-session wait and the conversion data. A
 * typical test sets the local configuration with UseLocal, calls StartUp, answers the consent with
 * Answer, then moves the clock with RunFor or Settle and reads Mivra.InitializationComplete. Local
 * values and backend faults go in before the start, because the start-up steps are what they are
 * meant to influence. RunFor brackets a wait from both sides, while Settle only asks that the
 * state is reached.
 */
using System.Globalization;
using System.Security;
using Lumora.Privacy;
using Platform.Java;
using Platform.Attribution;
using Platform.Mediation;
using PublisherBackend.Faults;
using Tessaro.Pocket;
using Veyra;

namespace Sdk.Tests.Facade;

/// <summary>The facade's start-up gates on the manual clock, against the real framework and backend.</summary>
public sealed class StartupGateTests : FacadeTestBase, IClassFixture<BackendFixture>
{
    public StartupGateTests(BackendFixture backend) : base(backend)
    {
    }

    /// <summary>
    /// Loaded writes a value to the backend, Failed makes the endpoint answer 503, and Empty leaves
    /// the backend without a written configuration.
    /// </summary>
    public enum RemoteResult { Loaded, Failed, Empty }

    [Theory]
    [InlineData(RemoteResult.Loaded)]
    [InlineData(RemoteResult.Failed)]
    [InlineData(RemoteResult.Empty)]
    public void Remote_gate_opens_for_any_fetch_result_that_ended_before_the_consent_was_answered(RemoteResult result)
    {
        UseLocal(("initialize_after_remote_config", "TRUE"));
        if (result == RemoteResult.Loaded) Backend.WriteRemoteConfig(new Dictionary<string, string> { ["KestrelBannerInterval"] = "2" });
        if (result == RemoteResult.Failed) Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.RemoteConfig, Status = 503 });
        StartUp();
        // The fetch has begun, yet neither ads nor attribution has, because the consent is still
        // unanswered.
        Assert.True(Logged(LogLevel.Info, "Mivra :: FetchRemoteConfig"));
        Assert.False(Mivra.InitializationComplete);
        Assert.Null(Facade.appsFlyer);

        Answer(ConsentStatus.Granted);

        Assert.True(Settle(() => Mivra.InitializationComplete), "ads never started after the remote result");
        Assert.IsType<IronSourceProvider>(Facade.adsProvider);
        // Just the Loaded case sets IsRemoteConfigLoaded, so the gate has to follow the end of the
        // fetch; waiting for this flag would hold ads back for good in the other two cases.
        Assert.Equal(result == RemoteResult.Loaded, Remote.IsRemoteConfigLoaded);
    }

    [Fact]
    public void Remote_gate_holds_a_consent_answered_early_until_the_fetch_ends()
    {
        UseLocal(("initialize_after_remote_config", "TRUE"));
        // The delay keeps the fetch out while the consent check and the three frames below run.
        Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.RemoteConfig, DelayMs = 400 });
        // Host is read for its side effect, so that the host is up before the setting is stored
        // and the core starts.
        _ = Host;
        // A stored 0 marks the first session as already used, which keeps the first-session wait
        // out of this test.
        SettingsStore.SetInt(Mivra.FirstSessionKey, 0);
        StartCore();
        // Answered before the facade exists: the check runs at core initialisation, with the fetch still out.
        Answer(ConsentStatus.Denied);
        Mivra.StartMivra();
        Host.RunFrames(3);
        // Attribution starts on the consent answer alone; the remote gate holds back ads only.
        Assert.NotNull(Facade.appsFlyer);
        Assert.True(Facade.adsInitialized is false && !Mivra.InitializationComplete, "ads started before the remote result");

        Assert.True(Settle(() => Mivra.InitializationComplete));
        Assert.True(Logged(LogLevel.Info, "Mivra :: CheckAndInitProviders :: waiting for the remote configuration"));
        // The denial was given before the wait, so this shows that the answer survives until ads
        // start and reaches the mediation SDK.
        Assert.False(MediationSdk.Consent);
    }

    [Theory]
    [InlineData("interstitial closed")]
    [InlineData("interstitial failed")]
    [InlineData("video canceled")]
    [InlineData("video failed")]
    [InlineData("video succeeded")]
    public void Every_end_of_a_full_screen_ad_hands_the_screen_back_to_the_banner(string end)
    {
        UseLocal();
        StartUp();
        var banner = SceneObject.Find("BannerMechanism")!.GetComponent<global::BannerMechanism>()!;
        banner.FullscreenAdShowed();
        Assert.True(banner.interstitialOnScreen);

        var state = Mivra.State.Current;
        // The end is raised on the facade's state, not on the banner, so the wiring between the
        // two is under test as well as the flag.
        Action raise = end switch
        {
            "interstitial closed" => state.RaiseInterstitialClose,
            "interstitial failed" => state.RaiseInterstitialFail,
            "video canceled" => state.RaiseVideoCancel,
            "video failed" => state.RaiseVideoFail,
            _ => state.RaiseVideoSuccess,
        };
        raise();

        Assert.False(banner.interstitialOnScreen);
    }

    [Fact]
    public void The_banner_mechanism_reads_the_facades_no_ads_switch()
    {
        UseLocal();
        StartUp();
        Assert.False(AdHooks.NoAds());
        // The hook is called again without any new wiring, so it must read the field at each call
        // and not keep the value from start-up.
        Facade.noAds = true;
        Assert.True(AdHooks.NoAds());
    }

    [Fact]
    public void Unanswered_consent_holds_attribution_and_ads_and_a_later_answer_releases_them()
    {
        UseLocal();
        StartUp();
        RunFor(3f);
        Assert.Null(Facade.appsFlyer);
        Assert.False(Mivra.InitializationComplete);
        // The mechanisms are created without waiting for the consent; only the providers behind
        // them are held.
        Assert.NotNull(SceneObject.Find("BannerMechanism"));
        Assert.NotNull(SceneObject.Find("InterstitialMechanism"));
        Assert.NotNull(SceneObject.Find("RewardedMechanism"));

        Answer(ConsentStatus.Granted);

        Assert.True(Settle(() => Mivra.InitializationComplete));
        Assert.NotNull(SceneObject.Find("AppsFlyerProvider"));
        Assert.NotNull(SceneObject.Find(nameof(IronSourceProvider)));
        Assert.True(MediationSdk.Consent);
    }

    [Fact]
    public void First_session_waits_the_configured_decimal_seconds_whatever_the_device_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        // German uses the comma as decimal separator and the dot for groups, so a
        // culture-sensitive parse would read "1.5" as 15 and ads would still be waiting at the
        // last assertion.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            UseLocal(("wait_for_deeplink", "TRUE"), ("deeplink_wait_time", "1.5"));
            // Conversion data arrives with no delay, so the time measured below is the
            // first-session wait.
            StartUp(secondSession: false, "outcome=organic,delay=0");
            Assert.True(Facade.isFirstSession);
            // The start itself stores 0, so the next start no longer counts as the first; the
            // default of 1 would show a missing write.
            Assert.Equal(0, SettingsStore.GetInt(Mivra.FirstSessionKey, 1));
            Answer(ConsentStatus.Granted);
            // The two runs bracket the wait: 1.3 s is short of 1.5 s, and 1.3 + 0.4 = 1.7 s is
            // past it.
            RunFor(1.3f);
            Assert.False(Mivra.InitializationComplete, "the first-session wait was skipped");
            RunFor(0.4f);
            Assert.True(Mivra.InitializationComplete, "1.5 was not read as one and a half seconds");
        }
        finally
        {
            // The culture belongs to the thread, so leaving it changed could affect tests that run
            // there later.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Each row gives raw plist keys and the wait they yield. Text that is no number, NaN and a
    /// missing key all give 6 seconds. The "deepling" spelling is read too, but only counts when
    /// the other key is absent: with 1 and 4 both present the wait is 1.
    /// </summary>
    public static TheoryData<string, float> WaitTexts => new()
    {
        { "<key>deeplink_wait_time</key><string>2.25</string>", 2.25f },
        { "<key>deeplink_wait_time</key><string>abc</string>", 6f },
        { "<key>deeplink_wait_time</key><string>NaN</string>", 6f },
        { "<key>deepling_wait_time</key><string>3</string>", 3f },
        { "<key>deeplink_wait_time</key><string>1</string><key>deepling_wait_time</key><string>4</string>", 1f },
        { "", 6f },
    };

    [Theory]
    [MemberData(nameof(WaitTexts))]
    public void First_session_wait_length(string keys, float expected)
    {
        var facade = CreateFacade();
        // The configuration is assigned directly, so the wait is computed without a start-up or
        // any clock.
        facade.configuration = (Dictionary<string, object>)PropertyList.Parse(
            $"<plist version=\"1.0\"><dict><key>wait_for_deeplink</key><string>TRUE</string>{keys}</dict></plist>")!;
        facade.isFirstSession = true;
        Assert.True(facade.ShouldWaitBeforeIS(out var wait));
        Assert.Equal(expected, wait);
        // The same configuration asks for no wait once the session is not the first.
        facade.isFirstSession = false;
        Assert.False(facade.ShouldWaitBeforeIS(out _));
    }

    /// <summary>
    /// Each row gives a time when ads must still wait and a time when they must have started. Data
    /// after 2 s releases them between 1.8 and 2.4 s; late or silent attribution releases them by a
    /// timeout between 9.5 and 10.6 s.
    /// </summary>
    [Theory]
    [InlineData("outcome=organic,delay=2", 1.8f, 2.4f, true)]
    [InlineData("outcome=late,delay=30", 9.5f, 10.6f, false)]
    [InlineData("outcome=silent", 9.5f, 10.6f, false)]
    public void Ads_wait_for_conversion_data_which_is_raised_only_as_a_map(string attribution, float stillWaiting, float started, bool raised)
    {
        UseLocal(("wait_for_deeplink", "TRUE"));
        StartUp(attribution: attribution);
        var received = new List<Dictionary<string, object?>?>();
        Mivra.ReceivedConversionData += received.Add;
        Answer(ConsentStatus.Granted);
        RunFor(stillWaiting, 0.1f);
        Assert.False(Mivra.InitializationComplete, "ads did not wait for the conversion data");
        RunFor(started - stillWaiting, 0.1f);
        Assert.True(Mivra.InitializationComplete);
        // A timeout must not reach the game as a null map; with no data in time the event is not
        // raised at all.
        Assert.All(received, Assert.NotNull);
        Assert.Equal(raised ? 1 : 0, received.Count);
        // Twelve more seconds show that the event is not repeated once ads have started.
        RunFor(12f, 0.5f);
        Assert.Equal(raised ? 1 : 0, received.Count);
    }

    [Fact]
    public void A_throwing_game_handler_does_not_cut_off_the_ads_start_behind_the_conversion_data()
    {
        UseLocal(("wait_for_deeplink", "TRUE"));
        StartUp();
        // A plain multicast call stops at the first handler that throws, which would skip the
        // later InitAds subscriber; the raise therefore has to contain each failure.
        Mivra.ReceivedConversionData += _ => throw new InvalidOperationException("game handler");
        Answer(ConsentStatus.Granted);
        RunFor(1.5f, 0.1f);
        Assert.True(Mivra.InitializationComplete, "InitAds, subscribed after the facade's handler, never ran");
        Assert.Contains(Messages(LogLevel.Error), m => m.Contains("game handler", StringComparison.Ordinal));
    }

    [Fact]
    public void Privacy_consent_changes_after_ads_start_reach_the_mediation_sdk()
    {
        UseLocal();
        StartUp();
        Answer(ConsentStatus.Granted);
        Assert.True(Settle(() => Mivra.InitializationComplete));
        Assert.True(MediationSdk.Consent);

        ConsentService.SetConsentStatus(ConsentType.PrivacyPolicy, ConsentStatus.Denied);
        // No frame runs between the change and this check, so the new status is passed on within
        // the call.
        Assert.False(MediationSdk.Consent);
        ConsentService.SetConsentStatus(ConsentType.PrivacyPolicy, ConsentStatus.Granted);
        Assert.True(MediationSdk.Consent);
    }

    [Fact]
    public void Missing_local_configuration_behaves_as_empty_and_warns_about_the_attribution_keys()
    {
        // Clearing removes the local configuration as well; only the core's own text is put back,
        // so that the framework can still start.
        TextResources.Clear();
        TextResources.Set("Core/config", CoreConfig);
        StartUp();
        Assert.Null(Facade.configuration);
        Answer(ConsentStatus.Granted);

        Assert.True(Settle(() => Mivra.InitializationComplete));
        Assert.True(Logged(LogLevel.Warning, "Mivra :: InitAppsFlyer :: no AppsFlyer_appId in the local configuration"));
        Assert.True(Logged(LogLevel.Warning, "Mivra :: InitAppsFlyer :: no AppsFlyer_devKey in the local configuration"));
        Assert.DoesNotContain(Messages(LogLevel.Error), m => m.StartsWith("Mivra", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_consent_service_every_status_is_unknown_and_nothing_starts()
    {
        UseLocal();
        _ = Host;
        // The facade is created without the core, and its initialisation callback is then called
        // by hand.
        Mivra.StartMivra();
        // No framework started: every service lookup answers none.
        Facade.OnCoreInitialization();
        RunFor(2f);

        Assert.True(Logged(LogLevel.Warning, "Mivra :: OnCoreInitialization :: no consent service, every consent status counts as unknown"));
        Assert.Null(Facade.appsFlyer);
        Assert.False(Mivra.InitializationComplete);
        Assert.DoesNotContain(Messages(LogLevel.Error), m => m.StartsWith("Mivra", StringComparison.Ordinal));
    }

    /// <summary>
    /// Letter case is ignored, two different codes lead to TJ, and an unknown, empty or null code
    /// falls back to US.
    /// </summary>
    [Theory]
    [InlineData("TJK", "TJ")]
    [InlineData("TAJ", "TJ")]
    [InlineData("tjk", "TJ")]
    [InlineData("SCG", "CS")]
    [InlineData("DEU", "DE")]
    [InlineData("XYZ", "US")]
    [InlineData("", "US")]
    [InlineData(null, "US")]
    public void Country_codes(string? iso3, string iso2) => Assert.Equal(iso2, DeviceRegionMechanism.ConvertISO3ToISO2(iso3));
}
