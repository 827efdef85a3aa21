/*
 * Brings the mediation SDK up and keeps the provider's state: flags for interstitial, video and
 * banner, the stored consent, and the events listeners subscribe to. Initialize hands over the
 * segment, the callback target, the consent and the user identifier, and calls the SDK's Init
 * last. The SDK answers through OnInitializationCompleted, which marks the provider ready and may
 * queue an interstitial load. SetConsent may come before or after Initialize: earlier it is only
 * stored, later it is passed on at once. Two small routines postpone work to the end of the frame
 * or by a number of real seconds.
 */
using Lumora;
using Lumora.Privacy;
using Platform.Attribution;
using Platform.Device;
using Platform.Mediation;
using Platform.Social;
using Veyra;

namespace Tessaro.Pocket;

/// <summary>
/// The ads provider over the mediation SDK: initialises it with the app's key, consent, user identifier and
/// audience segment; loads and shows interstitials, rewarded videos and the bottom banner; retries failed
/// interstitial loads with a growing delay; and turns the SDK's callbacks into the provider's events.
/// Every paid impression goes to the impression tracker, the analytics service and the attribution SDK.
/// Main thread only, except the impression callback.
/// </summary>
public partial class IronSourceProvider : Behaviour, IAdsProvider, IMediationCallbacks
{
    public const string CustomSegmentNamePrefix = "ironsource_custom_segment_name_";
    public const string CustomSegmentValuePrefix = "ironsource_custom_segment_value_";
    public const float ResetAdsCacheTime = 5.0f;
    public const string AdMediationName = "IronSource";

    internal const string ShowedVideoKey = "mivra_showed_video";
    internal const string CanceledVideoKey = "mivra_canceled_video";
    internal const string AdSourceKey = "MIVRA_ad_source";
    internal const string HavePurchaseKey = "MIVRA_HAVE_PURCHASE";
    internal const string HaveSubscriptionKey = "MIVRA_HAVE_SUBSCRIPTION";
    internal const string AdIdWarning = "Advertising identifier consent not granted!";

    private bool wasRewarded;
    private bool isVideoShowed;
    private bool isBannerVisible;
    private bool isBannerCached;
    private bool bannerShowed;
    private bool isBannerCaching;
    /// <summary>
    /// The caller's choice, kept from Initialize until OnInitializationCompleted acts on it.
    /// </summary>
    private bool interstitialCaching;
    /// <summary>
    /// Starts as false, so an Initialize without an earlier SetConsent passes on a refusal, with
    /// do_not_sell set to "true".
    /// </summary>
    private bool consent;
    private bool isAdShow;
    private bool whileCachingInterstitial;
    private float lastInterstitialCacheTime;
    private float lastBannerCacheTime;
    private string lastInterstitialPlacement = "";
    private string lastRewardedPlacement = "";
    // Internal so tests can put a recording tracker in its place.
    internal AdImpressionTracker? impressionTracker;
    private float retryInterstitialAttempt;
    /// <summary>
    /// Turned on by the SDK's completion callback, not by Initialize returning, so a finished
    /// Initialize alone does not mean the SDK is ready.
    /// </summary>
    private bool ironSourceInitialized;

    // Set once Initialize has handed consent to the SDK; later consent changes then apply at once.
    private bool initializeCalled;

    public event Action? AdFailEvent;
    public event Action? EndOfAdEvent;
    public event Action? InterstitialCachedSuccessfulEvent;
    public event Action? InterstitialCachedFailEvent;
    public event Action<string>? InterstitialDisplayEvent;
    public event Action? InterstitialClickedEvent;
    public event Action? GetInterstitialRequestEvent;
    public event Action? VideoCachedSuccessfulEvent;
    public event Action? VideoCachedFailEvent;
    public event Action<string>? VideoDisplayEvent;
    public event Action? VideoSuccessEvent;
    public event Action<string>? VideoFailEvent;
    public event Action? VideoCanceledEvent;
#pragma warning disable CS0067 // Part of the provider's surface; the mediation SDK gives no rewarded click to raise it from.
    public event Action? VideoClickEvent;
#pragma warning restore CS0067
    public event Action? GetVideoRequestEvent;
    public event Action? BannerShowEvent;
    public event Action? BannerHideEvent;
    public event Action? BannerIsNotShownEvent;
    public event Action<string>? ClickOnBannerEvent;

    /// <summary>An interstitial is being shown.</summary>
    public bool IsAdShowed => isAdShow;

    /// <summary>The banner is loaded and on screen.</summary>
    public bool IsBannerShowed => isBannerVisible && isBannerCached;

    /// <summary>The mediation SDK reported its initialisation complete.</summary>
    public bool IsInitialized => ironSourceInitialized;

    public bool IsVideoShowed() => isVideoShowed;

    /// <summary>
    /// Order matters here: the segment, consent and user identifier are set before
    /// MediationSdk.Init, and the callbacks are registered before it so that the completion report
    /// has a receiver. Call SetConsent first if the consent is already known.
    /// </summary>
    public void Initialize(bool autoInterstitialCaching)
    {
        Log.Info("START Init IronSource");
        interstitialCaching = autoInterstitialCaching;
        var appKey = Mivra.GetLocalParameter("IronSource_id");
        AdQualitySdk.Initialize(Platform.Android.AndroidSystem.Activity, appKey);

        var trackerObject = new SceneObject("AdImpressionTracker");
        trackerObject.Transform.SetParent(SceneObject.Transform, false);
        // The field is null up to this point, and the tracker sits on a child of this provider's
        // own object.
        impressionTracker = trackerObject.AddComponent<AdImpressionTracker>();
        impressionTracker.Initialize();

        SetSegment();
        MediationSdk.SetClientSideCallbacks(true);
        MediationSdk.RegisterCallbacks(this);
        isBannerVisible = false;
        bannerShowed = false;
        isBannerCaching = false;
        // Passes on whatever SetConsent stored earlier. The flag on the next line is raised
        // afterwards, and from then on SetConsent forwards changes by itself.
        ChangeConsent(consent);
        initializeCalled = true;
        MediationSdk.SetUserId(AttributionSdk.GetDeviceId());
        // The comparison ignores case, so "true" and "True" both switch the test suite on, while
        // "1" or an empty value does not.
        if (Mivra.GetParameter("IS_TEST_SUITE_ON").ToUpperInvariant() == "TRUE") MediationSdk.SetMetaData("is_test_suite", "enable");
        MediationSdk.ShouldTrackNetworkState(true);
        MediationSdk.Init(appKey);
        Log.Info("END Init IronSource");
    }

    /// <summary>Stores the consent; after <see cref="Initialize"/> it also reaches the SDKs at once, so a withdrawal needs no restart.</summary>
    public void SetConsent(bool hasConsent)
    {
        consent = hasConsent;
        if (initializeCalled) ChangeConsent(hasConsent);
    }

    /// <summary>
    /// The one path by which consent reaches the SDKs, used by Initialize and SetConsent alike. The
    /// do_not_sell entry is the inverse of consent: true is sent as "false".
    /// </summary>
    private void ChangeConsent(bool value)
    {
        if (value) AudienceSdk.SetDataProcessingOptions(Array.Empty<string>(), 0, 0);
        consent = value;
        AdQualitySdk.SetUserConsent(value);
        MediationSdk.SetConsent(value);
        MediationSdk.SetMetaData("do_not_sell", value ? "false" : "true");
    }

    /// <summary>
    /// Builds the audience segment afresh from parameters, device memory and stored settings. It
    /// runs within Initialize, so settings changed later do not reach the SDK through it.
    /// </summary>
    private void SetSegment()
    {
        var segment = new MediationSegment();
        for (var n = 1; n <= 3; n++)
        {
            var name = Mivra.GetParameter(CustomSegmentNamePrefix + n);
            var value = Mivra.GetParameter(CustomSegmentValuePrefix + n);
            // A pair counts only when both halves are filled: with name 1 set and value 1 empty,
            // slot 1 is skipped and slots 2 and 3 are still read. If two slots carry the same
            // name, the later one wins.
            if (name.Length > 0 && value.Length > 0) segment.Custom[name] = value;
        }
        // Invariant formatting keeps the number's text independent of the device's language.
        segment.Custom["RAMMemory"] = DeviceProfile.Current.SystemMemoryMb.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Separators are stripped from the stored source, so "my-ad_source 1" is sent as
        // "myadsource1"; without a stored source the entry is left out.
        if (SettingsStore.HasKey(AdSourceKey))
            segment.Custom["AdSource"] = SettingsStore.GetString(AdSourceKey).Replace("-", "").Replace("_", "").Replace(" ", "");
        // Either flag is enough, and only the exact value 1 counts.
        segment.IsPaying = SettingsStore.GetInt(HavePurchaseKey) == 1 || SettingsStore.GetInt(HaveSubscriptionKey) == 1;
        MediationSdk.SetSegment(segment);
    }

    void IMediationCallbacks.OnSegmentReceived(string segment) =>
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "IronSourceProvider :: onSegmentReceivedEvent :: {0}", segment));

    void IMediationCallbacks.OnInitializationCompleted()
    {
        Log.Info("IronSourceProvider :: CompleteIronSourceInitialization");
        ironSourceInitialized = true;
        // The ready flag is raised before the load is queued, so LoadInterstitial already finds it
        // set when the frame ends.
        if (interstitialCaching) AtEndOfFrame(LoadInterstitial);
    }

    protected override void OnApplicationPause(bool paused) => MediationSdk.OnApplicationPause(paused);

    /// <summary>
    /// Only logs: a missing consent service is treated like consent not granted, and the caller
    /// carries on in either case.
    /// </summary>
    private static void WarnUnlessAdIdGranted()
    {
        var service = Core.GetService<IConsentService>();
        if (service is null || service.GetConsentStatus(ConsentType.AdvertisingIdentifier) != ConsentStatus.Granted)
            Log.Warning(AdIdWarning);
    }

    private void AtEndOfFrame(Action action) => StartRoutine(EndOfFrame(action));

    private void AfterRealSeconds(float seconds, Action action) => StartRoutine(RealSeconds(seconds, action));

    private static System.Collections.IEnumerator EndOfFrame(Action action)
    {
        yield return new WaitEndOfFrame();
        action();
    }

    private static System.Collections.IEnumerator RealSeconds(float seconds, Action action)
    {
        yield return new WaitRealSeconds(seconds);
        action();
    }

    /// <summary>
    /// Reads the stored number and writes the sum back: with 4 stored, a delta of 1 gives 5 and a
    /// delta of -1 gives 3.
    /// </summary>
    private static void AddToSetting(string key, int delta) => SettingsStore.SetInt(key, SettingsStore.GetInt(key) + delta);
}
