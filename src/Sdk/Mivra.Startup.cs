/*
 * Starts the facade and brings its services up in stages as consent and remote configuration
 * allow. StartMivra creates the object, loads the local configuration and hooks into Core;
 * OnCoreInitialization then subscribes to the services and calls CheckAndInitProviders. That
 * method is the central gate: it runs again at each consent change and starts whichever of
 * attribution, banner and ads is still missing and allowed. Ads come last, through
 * WaitBeforeInitAdsProvider and InitAds, and need attribution first. Flags such as adsInitialized,
 * waitingForRemote and initializationComplete keep the repeated passes from starting anything
 * twice.
 */
using System.Collections;
using System.Globalization;
using Lumora;
using Lumora.Facebook;
using Lumora.Firebase;
using Lumora.Privacy;
using Veyra;

namespace Tessaro.Pocket;

public partial class Mivra
{
    public const string FirstSessionKey = "MIVRA_FIRST_SESSION";
    public const string NoAdsKey = "MIVRA_NO_ADS";
    public const float DefaultDeeplinkWaitSeconds = 6f;

    /// <summary>
    /// The very object subscribed to, kept so that the handler is removed from that one and not
    /// from whatever the lookup returns later. Null means not subscribed.
    /// </summary>
    private IConsentService? subscribedConsent;
    private IFirebaseRemoteConfigService? remoteWatched;
    /// <summary>
    /// Set by success and failure alike and not reset, so one finished fetch is enough to open the
    /// remote-config gate.
    /// </summary>
    private bool remoteFetchEnded;
    /// <summary>
    /// True while the ads start is held for a fetch. It stops later gate checks from subscribing
    /// again or going round the wait.
    /// </summary>
    private bool waitingForRemote;
    private bool bannerMechanismCreated;

    /// <summary>The facade, started on first use; none once it was destroyed or start-up was refused.</summary>
    public static Mivra? Instance
    {
        get
        {
            if (wasDestroyed) return null;
            // StartMivra may refuse, for example when the application is not playing; instance
            // then stays null and so does the result.
            if (instance is null) StartMivra();
            return instance;
        }
    }

    /// <summary>The registered consent service, or none.</summary>
    public IConsentService? consentService => Core.GetService<IConsentService>();

    private static IFirebaseRemoteConfigService? RemoteService => Core.GetService<IFirebaseRemoteConfigService>();

    /// <summary>Creates the facade on its persistent object and brings it up behind its gates.</summary>
    public static void StartMivra()
    {
        if (wasDestroyed || !global::Veyra.Application.IsPlaying || instance is not null) return;
        var root = new SceneObject("Mivra");
        var facade = root.AddComponent<Mivra>();
        // Assigned before the rest of the start-up because CreateMechanisms can already read
        // parameters: a loaded remote configuration makes the rewarded mechanism call
        // GetParameter, which finds local values through instance. For the same reason the
        // configuration is loaded before the mechanisms are created.
        instance = facade;
        SceneObject.KeepAcrossLoads(root);
        facade.LoadConfiguration();
        facade.CreateMechanisms();
        // A missing key reads as 1, so the first launch counts as the first session. The 0 is
        // written at once, and the next launch reads it even if this one ends early.
        if (SettingsStore.GetInt(FirstSessionKey, 1) == 1)
        {
            facade.isFirstSession = true;
            SettingsStore.SetInt(FirstSessionKey, 0);
        }
        if (SettingsStore.GetInt(NoAdsKey, 0) == 1) facade.noAds = true;
        facade.whitelistMechanism = facade.AddChild<WhitelistMechanism>("WhitelistMechanism");
        facade.whitelistMechanism.Initialize();
        facade.deviceRegionMechanism = facade.AddChild<DeviceRegionMechanism>("DeviceRegionMechanism");
        facade.analyticsTracker = facade.AddChild<AnalyticsTracker>("AnalyticsTracker");
        // When Core is already up, the handler is called directly instead of waiting for an event
        // that has passed. The subscription is made either way.
        if (Core.IsInitialized) facade.OnCoreInitialization();
        Core.InitializationSucceeded += facade.OnCoreInitialization;
        Core.WillDeinitialize += facade.OnCoreDeinitialization;
    }

    partial void CreateMechanisms();

    private T AddChild<T>(string name) where T : Component =>
        new SceneObject(name, SceneObject.Transform).AddComponent<T>();

    /// <summary>The text of a local configuration value; a missing configuration reads as an empty one.</summary>
    private string Local(string key) =>
        configuration is not null && configuration.TryGetValue(key, out var value) ? PropertyList.TextOf(value) : "";

    /// <summary>
    /// Without a consent service the status is Unknown, which keeps attribution, and with it the
    /// ads, from starting.
    /// </summary>
    private ConsentStatus Consent(ConsentType type) => consentService?.GetConsentStatus(type) ?? ConsentStatus.Unknown;

    // A throwing subscriber must not cut off the others on the same event.
    // Handlers run from other code's events: a profile of the main thread counts them as the facade's.
    private static void Guarded(string handler, Action action)
    {
        // The probe is held in a local, so Enter and Exit reach the same one even if Current
        // changes during the action; the finally keeps them paired when the action throws. A
        // routine started by the action runs its later steps outside this guard.
        var probe = FrameProbe.Current;
        probe?.Enter(typeof(Mivra));
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error("Mivra :: " + handler + " :: " + e);
        }
        finally
        {
            probe?.Exit();
        }
    }

    internal void OnCoreInitialization() => Guarded(nameof(OnCoreInitialization), () =>
    {
        Log.Info("Mivra :: OnCoreInitialization");
        var consent = consentService;
        if (consent is null)
        {
            Log.Warning("Mivra :: OnCoreInitialization :: no consent service, every consent status counts as unknown");
        }
        else if (subscribedConsent is null)
        {
            // Subscribed only while subscribedConsent is null, so a repeated initialization adds
            // no second handler; OnCoreDeinitialization clears the field and allows a new
            // subscription.
            consent.ConsentStatusChanged += OnConsentStatusChanged;
            subscribedConsent = consent;
        }
        var remote = RemoteService;
        if (remote is not null && remoteWatched is null)
        {
            // Remembers that a fetch ended, so a remote-config gate that starts waiting later is not left waiting.
            remote.RemoteConfigLoadingSucceeded += OnAnyFetchSucceeded;
            remote.RemoteConfigLoadingFailed += OnAnyFetchFailed;
            remoteWatched = remote;
        }
        // An initialized service gets its fetch now; one still starting gets it from its event.
        // Both ways lead to the same method.
        if (remote is not null && remote.IsRemoteConfigInitialized)
        {
            Log.Info("Mivra :: OnCoreInitialization :: IsRemoteConfigInitialized");
            OnFirebaseRemoteConfigInitializedSuccessfulEvent();
        }
        else if (remote is not null)
        {
            remote.FirebaseRemoteConfigInitializedSuccessful += OnFirebaseRemoteConfigInitializedSuccessfulEvent;
        }
        var crash = Core.GetService<IFirebaseCrashlyticsService>();
        if (crash is not null)
        {
            crash.SetCustomKey("Mivra Version", MivraVersion.Version);
            foreach (var (key, value) in MivraCoreModules.Modules) crash.SetCustomKey(key, value);
        }
        // Comes after the watchers and the fetch request, so a fetch that ends immediately has
        // already set remoteFetchEnded when the gate is tested.
        CheckAndInitProviders();
        if (remote is not null)
        {
            remote.RemoteConfigLoadingFailed += TesterGUIFetchedFailEvent;
            remote.RemoteConfigLoadingSucceeded += TesterGUIFetchedSuccessfulEvent;
        }
        var social = Core.GetService<FacebookService>();
        if (social is null) return;
        if (social.IsSdkInitialized) OnFbInitComplete();
        else social.SdkInitialized += OnFbInitComplete;
    });

    internal void OnCoreDeinitialization() => Guarded(nameof(OnCoreDeinitialization), () =>
    {
        if (subscribedConsent is not null) subscribedConsent.ConsentStatusChanged -= OnConsentStatusChanged;
        subscribedConsent = null;
    });

    internal void OnFirebaseRemoteConfigInitializedSuccessfulEvent() => Guarded(nameof(OnFirebaseRemoteConfigInitializedSuccessfulEvent), () =>
    {
        var remote = RemoteService;
        if (remote is null) return;
        // Removed before fetching, so a repeat of the event does not fetch again. When the method
        // was called directly there is no subscription, and the removal does nothing.
        remote.FirebaseRemoteConfigInitializedSuccessful -= OnFirebaseRemoteConfigInitializedSuccessfulEvent;
        Log.Info("Mivra :: OnFirebaseRemoteConfigInitializedSuccessfulEvent");
        Log.Info("Mivra :: FetchRemoteConfig");
        remote.FetchRemoteConfig();
    });

    internal void OnConsentStatusChanged(ConsentType consentType, ConsentStatus consentStatus) => Guarded(nameof(OnConsentStatusChanged), () =>
    {
        // Withdrawing (or granting) takes effect in the running ads provider, not only at the next start.
        if (consentType == ConsentType.PrivacyPolicy && adsProvider is not null)
            adsProvider.SetConsent(consentStatus == ConsentStatus.Granted);
        // Any consent change may open a gate. If Analytics goes from Unknown to Denied, for
        // instance, attribution starts with hasGdprConsent false, and the ads check in the same
        // pass can then succeed.
        CheckAndInitProviders();
    });

    private void OnAnyFetchSucceeded(Dictionary<string, string> map) => remoteFetchEnded = true;

    private void OnAnyFetchFailed() => remoteFetchEnded = true;

    /// <summary>Brings up attribution, the banner mechanism and the ads, each once, as far as the gates allow.</summary>
    internal void CheckAndInitProviders()
    {
        // Only Unknown holds attribution back; Denied lets it start too. This comes before the ads
        // check, which needs appsFlyer to be set.
        if (Consent(ConsentType.Analytics) != ConsentStatus.Unknown && appsFlyer is null && CheckIfIdfaReady()) InitAppsFlyer();
        // Needs no consent. The flag covers a banner mechanism made here, and the search by name
        // covers one already in the scene.
        if (!bannerMechanismCreated && SceneObject.Find("BannerMechanism") is null) InitBannerMechanism();
        if (!adsInitialized && !waitingForRemote && appsFlyer is not null && CheckIfIdfaReady())
        {
            var remote = RemoteService;
            // The wait applies only when the local configuration asks for it and a result can
            // still come: the service exists, nothing is loaded and no fetch has ended. Otherwise
            // the ads start without it.
            if (Local("initialize_after_remote_config") == "TRUE" && remote is not null && !remote.IsRemoteConfigLoaded && !remoteFetchEnded)
            {
                Log.Info("Mivra :: CheckAndInitProviders :: waiting for the remote configuration");
                waitingForRemote = true;
                remote.RemoteConfigLoadingSucceeded += WaitForFetchSuccessfulConfig;
                remote.RemoteConfigLoadingFailed += WaitForFetchFailConfig;
            }
            else
            {
                StartRoutine(WaitBeforeInitAdsProvider());
            }
        }
        analyticsTracker?.TrackNoTablet();
    }

    /// <summary>The advertising-identifier gate; always open on this platform.</summary>
    public bool CheckIfIdfaReady() =>
        !shouldWaitForAttPopup || Consent(ConsentType.AdvertisingIdentifier) is ConsentStatus.Granted or ConsentStatus.Denied;

    internal void WaitForFetchSuccessfulConfig(Dictionary<string, string> map) => Guarded(nameof(WaitForFetchSuccessfulConfig), ReleaseRemoteGate);

    internal void WaitForFetchFailConfig() => Guarded(nameof(WaitForFetchFailConfig), ReleaseRemoteGate);

    /// <summary>
    /// Either result of the fetch ends here and removes both handlers. The flag then lets only the
    /// first call start the routine.
    /// </summary>
    private void ReleaseRemoteGate()
    {
        var remote = RemoteService;
        if (remote is not null)
        {
            remote.RemoteConfigLoadingSucceeded -= WaitForFetchSuccessfulConfig;
            remote.RemoteConfigLoadingFailed -= WaitForFetchFailConfig;
        }
        if (!waitingForRemote) return;
        waitingForRemote = false;
        StartRoutine(WaitBeforeInitAdsProvider());
    }

    private IEnumerator WaitBeforeInitAdsProvider()
    {
        // Set ahead of the waits, so a gate check made while this routine is waiting does not
        // start a second one.
        adsInitialized = true;
        yield return new WaitEndOfFrame();
        if (ShouldWaitBeforeIS(out var waitTime))
        {
            Log.Info("Mivra :: WaitBeforeInitAdsProvider :: first session, waiting " + waitTime.ToString(CultureInfo.InvariantCulture) + " s");
            yield return new WaitRealSeconds(waitTime);
        }
        // Checked after the timed wait, so data that arrived meanwhile leads straight to InitAds.
        // If there is still none, the routine ends and the conversion event calls InitAds instead.
        if (Local("wait_for_deeplink") == "TRUE" && appsFlyer is { HasConversionData: false })
        {
            Log.Info("Mivra :: WaitBeforeInitAdsProvider :: waiting for conversion data");
            appsFlyer.ReceivedConversionData += InitAds;
            yield break;
        }
        InitAds();
    }

    /// <summary>The first-session wait: its length in seconds when there is one.</summary>
    internal bool ShouldWaitBeforeIS(out float waitTime)
    {
        // Callers may use the value only on true; on false it still holds the default.
        waitTime = DefaultDeeplinkWaitSeconds;
        if (!isFirstSession || Local("wait_for_deeplink") != "TRUE") return false;
        string text;
        // Local returned "TRUE" above, so configuration cannot be null here. Both spellings of the
        // key are accepted, the first one winning. A text of "2.5" gives 2.5 seconds, while "2,5",
        // "NaN" or no key at all gives 6.
        if (configuration!.ContainsKey("deeplink_wait_time")) text = Local("deeplink_wait_time");
        else if (configuration.ContainsKey("deepling_wait_time")) text = Local("deepling_wait_time");
        else return true;
        // The configuration is written with "." whatever the device's language is.
        waitTime = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && float.IsFinite(parsed)
            ? parsed
            : DefaultDeeplinkWaitSeconds;
        return true;
    }

    /// <summary>Creates and starts the ads provider, once per process.</summary>
    internal void InitAds() => Guarded(nameof(InitAds), () =>
    {
        // Detached before the checks, so the conversion event does not call again even when this
        // call returns early.
        if (appsFlyer is not null) appsFlyer.ReceivedConversionData -= InitAds;
        // With no consent service the flag stays unset and a later call may still succeed. Once it
        // is set, even an exception further down does not allow another try.
        if (consentService is null || initializationComplete) return;
        initializationComplete = true;
        Log.Info("Mivra :: InitAds");
        S.RaiseInitializationStart();
        var manual = Local("manual_interstitial_caching") == "TRUE";
        // The type in mediationProvider must be a component that implements IAdsProvider, or the
        // cast throws.
        var provider = (IAdsProvider)new SceneObject(mediationProvider.Name, SceneObject.Transform).AddComponent(mediationProvider);
        adsProvider = provider;
        // Consent, listeners and mechanisms are all set before Initialize, so the provider starts
        // with the player's choice and its first events are heard. SetAdEvents also needs the
        // adsProvider field assigned above.
        provider.SetConsent(Consent(ConsentType.PrivacyPolicy) == ConsentStatus.Granted);
        SetAdEvents();
        HandAdsProviderToMechanisms(provider);
        // The argument is the reverse of the setting: "TRUE" for manual caching passes false,
        // anything else passes true.
        provider.Initialize(!manual);
        Log.Info("Mivra :: InitAds :: ads initialised");
    });

    partial void SetAdEvents();

    partial void HandAdsProviderToMechanisms(IAdsProvider provider);

    internal void InitAppsFlyer()
    {
        var provider = AddChild<AppsFlyerProvider>("AppsFlyerProvider");
        // Assigning the field is what marks attribution as started for CheckAndInitProviders. The
        // handler and the consent flag are set before Initialize so that they apply from its first
        // step.
        appsFlyer = provider;
        provider.ReceivedConversionData += OnReceivedConversionData;
        provider.hasGdprConsent = Consent(ConsentType.Analytics) == ConsentStatus.Granted;
        provider.Initialize(AttributionKey("AppsFlyer_appId"), AttributionKey("AppsFlyer_devKey"));
        // An id given before attribution existed was only stored by SetCustomUserId, so it is
        // handed over now.
        if (customUserId is not null) provider.SetCustomUserId(customUserId);
    }

    /// <summary>
    /// A missing key only warns; the empty text is still passed on and start-up continues.
    /// </summary>
    private string AttributionKey(string key)
    {
        var value = Local(key);
        if (value.Length == 0) Log.Warning("Mivra :: InitAppsFlyer :: no " + key + " in the local configuration");
        return value;
    }

    // Raised only with a map: a time-out or failure without data tells the game nothing.
    internal void OnReceivedConversionData() => Guarded(nameof(OnReceivedConversionData), () =>
    {
        if (appsFlyer is { HasConversionData: true, ConversionData: { } data }) S.RaiseReceivedConversionData(data);
    });

    internal void InitBannerMechanism()
    {
        // Stays true for the facade's lifetime, so the banner mechanism is not created again even
        // if its object later leaves the scene.
        bannerMechanismCreated = true;
        CreateBannerMechanism();
    }

    partial void CreateBannerMechanism();

    internal void OnFbInitComplete() => Guarded(nameof(OnFbInitComplete), () =>
    {
        var social = Core.GetService<FacebookService>();
        // Reached by the event or by a direct call when the SDK was already up; removing the
        // handler keeps a repeated event from raising completion twice.
        if (social is not null) social.SdkInitialized -= OnFbInitComplete;
        S.RaiseFbInitComplete();
    });

    /// <summary>
    /// A failed fetch also removes the success handler, so the first result after subscribing
    /// decides about the tester panel and later fetches are ignored.
    /// </summary>
    internal void TesterGUIFetchedFailEvent() => Guarded(nameof(TesterGUIFetchedFailEvent), UnsubscribeTesterHandlers);

    internal void TesterGUIFetchedSuccessfulEvent(Dictionary<string, string> map) => Guarded(nameof(TesterGUIFetchedSuccessfulEvent), () =>
    {
        UnsubscribeTesterHandlers();
        if (GetParameter("TESTER_GUI_ON") == "TRUE") CreateTesterPanel();
    });

    partial void CreateTesterPanel();

    private void UnsubscribeTesterHandlers()
    {
        var remote = RemoteService;
        if (remote is null) return;
        remote.RemoteConfigLoadingFailed -= TesterGUIFetchedFailEvent;
        remote.RemoteConfigLoadingSucceeded -= TesterGUIFetchedSuccessfulEvent;
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Raised only on a real return from pause. The calls false, true, false raise it once, at
        // the third; an opening false raises nothing as long as isPaused is false.
        if (isPaused && !paused) Guarded(nameof(OnApplicationPause), S.RaiseBackFromBackground);
        isPaused = paused;
    }
}
