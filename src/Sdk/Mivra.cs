using Veyra;

namespace Tessaro.Pocket;

/// <summary>
/// The game SDK's facade. One instance lives on the persistent "Mivra" scene object; everything the game and
/// the mechanisms call is static. Start-up, public calls and events are added in further partial files.
/// </summary>
public partial class Mivra : Behaviour
{
    internal sealed class State : StaticState<State>
    {
        public Mivra? Instance;
        public bool WasDestroyed;
        public bool InitializationComplete;

        // Field-like events swap their list with a compare-and-swap loop on add and remove.
        public event Action? VideoSuccessEvent;
        public event Action? VideoFailEvent;
        public event Action? VideoCancelEvent;
        public event Action? VideoDisplayEvent;
        public event Action? VideoClickEvent;
        public event Action? InterstitialCloseEvent;
        public event Action? InterstitialDisplayEvent;
        public event Action? InterstitialClickEvent;
        public event Action? InterstitialFailEvent;
        public event Action? InitializationStartEvent;
        public event Action<Dictionary<string, object?>>? ReceivedConversionData;
        public event Action? BannerDisplayEvent;
        public event Action? BackFromBackgroundEvent;
        public event Action? LoginInGCSuccessfullEvent;
        public event Action? LoginInGCFailEvent;
        public event Action? LoggedOutGC;
        public event Action? FbInitComplete;

        public void RaiseVideoSuccess() => VideoSuccessEvent?.Invoke();
        public void RaiseVideoFail() => VideoFailEvent?.Invoke();
        public void RaiseVideoCancel() => VideoCancelEvent?.Invoke();
        public void RaiseVideoDisplay() => VideoDisplayEvent?.Invoke();
        public void RaiseVideoClick() => VideoClickEvent?.Invoke();
        public void RaiseInterstitialClose() => InterstitialCloseEvent?.Invoke();
        public void RaiseInterstitialDisplay() => InterstitialDisplayEvent?.Invoke();
        public void RaiseInterstitialClick() => InterstitialClickEvent?.Invoke();
        public void RaiseInterstitialFail() => InterstitialFailEvent?.Invoke();
        public void RaiseInitializationStart() => InitializationStartEvent?.Invoke();
        public void RaiseReceivedConversionData(Dictionary<string, object?> data) => ReceivedConversionData?.Invoke(data);
        public void RaiseBannerDisplay() => BannerDisplayEvent?.Invoke();
        public void RaiseBackFromBackground() => BackFromBackgroundEvent?.Invoke();
        public void RaiseFbInitComplete() => FbInitComplete?.Invoke();
        public void KeepNeverRaised() { _ = LoginInGCSuccessfullEvent; _ = LoginInGCFailEvent; _ = LoggedOutGC; }
    }

    private static State S => State.Current;

    /// <summary>The single facade, or none.</summary>
    internal static Mivra? instance { get => S.Instance; set => S.Instance = value; }

    /// <summary>Set when the facade object is destroyed; never cleared in a process.</summary>
    internal static bool wasDestroyed { get => S.WasDestroyed; set => S.WasDestroyed = value; }

    /// <summary>Set when ads initialisation starts.</summary>
    internal static bool initializationComplete { get => S.InitializationComplete; set => S.InitializationComplete = value; }

    public static bool InitializationComplete => initializationComplete;

    /// <summary>The ads provider's component type.</summary>
    internal static readonly Type mediationProvider = typeof(IronSourceProvider);

    public const string UndefinedConsentMessage = "Consent is undefined! Configure the Consent Config Node.";
    internal const string providerTag = "IS";

    public static event Action? VideoSuccessEvent { add => S.VideoSuccessEvent += value; remove => S.VideoSuccessEvent -= value; }
    public static event Action? VideoFailEvent { add => S.VideoFailEvent += value; remove => S.VideoFailEvent -= value; }
    public static event Action? VideoCancelEvent { add => S.VideoCancelEvent += value; remove => S.VideoCancelEvent -= value; }
    public static event Action? VideoDisplayEvent { add => S.VideoDisplayEvent += value; remove => S.VideoDisplayEvent -= value; }
    public static event Action? VideoClickEvent { add => S.VideoClickEvent += value; remove => S.VideoClickEvent -= value; }
    public static event Action? InterstitialCloseEvent { add => S.InterstitialCloseEvent += value; remove => S.InterstitialCloseEvent -= value; }
    public static event Action? InterstitialDisplayEvent { add => S.InterstitialDisplayEvent += value; remove => S.InterstitialDisplayEvent -= value; }
    public static event Action? InterstitialClickEvent { add => S.InterstitialClickEvent += value; remove => S.InterstitialClickEvent -= value; }
    public static event Action? InterstitialFailEvent { add => S.InterstitialFailEvent += value; remove => S.InterstitialFailEvent -= value; }
    public static event Action? InitializationStartEvent { add => S.InitializationStartEvent += value; remove => S.InitializationStartEvent -= value; }
    public static event Action<Dictionary<string, object?>>? ReceivedConversionData { add => S.ReceivedConversionData += value; remove => S.ReceivedConversionData -= value; }
    public static event Action? BannerDisplayEvent { add => S.BannerDisplayEvent += value; remove => S.BannerDisplayEvent -= value; }
    public static event Action? BackFromBackgroundEvent { add => S.BackFromBackgroundEvent += value; remove => S.BackFromBackgroundEvent -= value; }
    /// <summary>Never raised on this platform.</summary>
    public static event Action? LoginInGCSuccessfullEvent { add => S.LoginInGCSuccessfullEvent += value; remove => S.LoginInGCSuccessfullEvent -= value; }
    /// <summary>Never raised on this platform.</summary>
    public static event Action? LoginInGCFailEvent { add => S.LoginInGCFailEvent += value; remove => S.LoginInGCFailEvent -= value; }
    /// <summary>Never raised on this platform.</summary>
    public static event Action? LoggedOutGC { add => S.LoggedOutGC += value; remove => S.LoggedOutGC -= value; }
    public static event Action? FbInitComplete { add => S.FbInitComplete += value; remove => S.FbInitComplete -= value; }

    internal bool isPaused;

    /// <summary>The local configuration's root dictionary, or none when it is missing or not a dictionary.</summary>
    internal Dictionary<string, object>? configuration;

    internal IAdsProvider? adsProvider;
    internal AppsFlyerProvider? appsFlyer;
    internal AnalyticsTracker? analyticsTracker;
    internal WhitelistMechanism? whitelistMechanism;
    internal DeviceRegionMechanism? deviceRegionMechanism;
    internal bool isFirstSession;
    internal bool noAds;
    // Nothing raises the tracking-permission wait on this platform.
    internal bool shouldWaitForAttPopup;
    internal string? customUserId;
    internal bool adsInitialized;
#pragma warning disable CS0169, IDE0044, IDE0051 // Kept for the field layout the rest of the SDK expects; not used.
    private bool fiamConsent;
    private bool fConsent;
#pragma warning restore CS0169, IDE0044, IDE0051
    internal SceneObject? fpsCounterGO;
    internal bool reviewPopupShowed;

    // The facade lives until the application ends; once gone it stays gone for the process, and every
    // static call checks this flag rather than the destroyed instance.
    protected override void OnDestroy() => wasDestroyed = true;

    /// <summary>Forgets the facade and its flags (the SDK layer's reset).</summary>
    internal static void ResetStatics() => State.Reset();
}
