using Platform.Device;
using Veyra;

namespace Platform.Mediation;

/// <summary>
/// Stand-in of the ad mediation SDK: initialisation with an app key, consent, meta-data, user identifier and
/// audience segment; interstitials loaded on request, rewarded videos that load by themselves, and a banner;
/// placement capping; paid impressions with revenue. Behaviour comes from <see cref="Settings"/>; every call is
/// recorded with its arguments. Callbacks (<see cref="IMediationCallbacks"/>) reach the main thread in a later
/// frame, impression data a worker thread by default. Operations are main-thread only.
/// </summary>
public static partial class MediationSdk
{
    private static readonly object Gate = new();

    // Callbacks scheduled before a reset belong to the replaced state and are dropped.
    private sealed class State : StaticState<State>
    {
        public readonly List<MediationCall> CallLog = new();
        public MediationSdkSettings Settings = new();
        public Random Random = new(1);
        public IMediationCallbacks? Callbacks;
        public bool Initialized;
        public bool Initializing;
        public string? AppKey;
        public bool? Consent;
        public readonly Dictionary<string, string> MetaData = new(StringComparer.Ordinal);
        public string? UserId;
        public MediationSegment? Segment;
        public bool Paused;

        public bool InterstitialLoading;
        public bool InterstitialLoaded;
        public bool RewardedLoading;
        public bool RewardedAvailable;
        public bool? ReportedAvailability;
        public readonly Dictionary<string, int> InterstitialShows = new(StringComparer.Ordinal);
        public readonly Dictionary<string, int> RewardedShows = new(StringComparer.Ordinal);
        public FullScreenSession? Showing;
        public double LifetimeRevenue;

        public bool BannerLoading;
        public bool BannerLoaded;
        public bool BannerDisplayed;
        public int BannerGeneration;
        public BannerAdRequest? Banner;
        public Creative? BannerCreative;
        public IMediationObserver? Observer;

        protected override void Discard() => Showing?.ReleaseGame();
    }

    private static State S => State.Current;

    /// <summary>The behaviour in force. Replace it before <see cref="Init"/>; a reset puts back the defaults.</summary>
    /// <exception cref="ArgumentNullException">The value is null.</exception>
    public static MediationSdkSettings Settings
    {
        get => S.Settings;
        set
        {
            S.Settings = value ?? throw new ArgumentNullException(nameof(value));
            S.Random = new Random(value.Seed);
        }
    }

    /// <summary>Puts <paramref name="settings"/> in force and hands its answer policy, when it has one, to the headless presenter.</summary>
    public static void UseSettings(MediationSdkSettings settings)
    {
        Settings = settings;
        if (MediationAdPresenters.Current is not HeadlessAdPresenter headless) return;
        if (settings.Answer is { } answer) headless.Policy = answer;
        if (settings.AnswerDelaySeconds is { } delay) headless.DelaySeconds = delay;
    }

    public static bool IsInitialized => S.Initialized;

    /// <summary>Told of loads, fills and impressions as they happen (a simulation counts them); a reset removes it.</summary>
    public static IMediationObserver? Observer { get => S.Observer; set => S.Observer = value; }

    public static string? AppKey => S.AppKey;

    /// <summary>The consent last set; null when never set.</summary>
    public static bool? Consent => S.Consent;

    public static IReadOnlyDictionary<string, string> MetaData => S.MetaData;

    public static string? UserId => S.UserId;

    public static MediationSegment? Segment => S.Segment;

    public static bool IsPaused => S.Paused;

    public static IReadOnlyList<MediationCall> Calls { get { lock (Gate) return S.CallLog.ToArray(); } }

    public static IReadOnlyList<MediationCall> CallsOf(string method)
    {
        lock (Gate) return S.CallLog.Where(c => c.Method == method).ToArray();
    }

    /// <summary>Forgets the state, the calls and the pending callbacks; puts back the default settings.</summary>
    public static void Reset() => State.Reset();

    public static void RegisterCallbacks(IMediationCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        Record("RegisterCallbacks", callbacks.GetType().Name);
        S.Callbacks = callbacks;
    }

    /// <summary>Rewards reported by the client ("rewarded" callback) rather than by the network's server.</summary>
    public static void SetClientSideCallbacks(bool enabled) => Record("SetClientSideCallbacks", enabled);

    public static void SetConsent(bool consent)
    {
        Record("SetConsent", consent);
        S.Consent = consent;
    }

    public static void SetMetaData(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        Record("SetMetaData", key, value);
        S.MetaData[key] = value;
    }

    public static void SetUserId(string userId)
    {
        ArgumentNullException.ThrowIfNull(userId);
        Record("SetUserId", userId);
        S.UserId = userId;
    }

    public static void ShouldTrackNetworkState(bool track) => Record("ShouldTrackNetworkState", track);

    /// <summary>The segment is acknowledged with "segment received" in a later frame.</summary>
    public static void SetSegment(MediationSegment segment)
    {
        ArgumentNullException.ThrowIfNull(segment);
        var copy = new MediationSegment { IsPaying = segment.IsPaying };
        foreach (var pair in segment.Custom) copy.Custom[pair.Key] = pair.Value;
        Record("SetSegment", copy);
        S.Segment = copy;
        var text = copy.ToString();
        Callback(c => c.OnSegmentReceived(text));
    }

    /// <summary>
    /// Starts the SDK; "initialisation completed" follows after <see cref="MediationSdkSettings.InitDelaySeconds"/>,
    /// never for an empty key or with <see cref="MediationSdkSettings.InitNeverCompletes"/>. Rewarded videos then
    /// start loading by themselves. A second call changes nothing.
    /// </summary>
    public static void Init(string appKey)
    {
        Record("Init", appKey);
        var state = S;
        if (state.Initialized || state.Initializing) return;
        state.Initializing = true;
        state.AppKey = appKey ?? "";
        var settings = state.Settings;
        if (string.IsNullOrEmpty(appKey) || settings.InitNeverCompletes) return;
        MainThreadTimer.After(settings.InitDelaySeconds, () => ReferenceEquals(S, state), () =>
        {
            state.Initializing = false;
            state.Initialized = true;
            state.Callbacks?.OnInitializationCompleted();
            LoadRewarded(state);
        });
    }

    public static void OnApplicationPause(bool paused)
    {
        Record("OnApplicationPause", paused);
        S.Paused = paused;
    }

    // A fill draw: the scripted failures first, then the fraction.
    private static bool Fills(State state, ref int failNext, double fill)
    {
        if (failNext > 0)
        {
            failNext--;
            return false;
        }
        if (fill >= 1) return true;
        if (fill <= 0) return false;
        return state.Random.NextDouble() < fill;
    }

    // Delivers a callback on the main thread in a later frame, to the callbacks registered by then.
    private static void Callback(Action<IMediationCallbacks> call, double delay = 0) => Callback(S, call, delay);

    private static void Callback(State state, Action<IMediationCallbacks> call, double delay = 0) =>
        MainThreadTimer.After(delay, () => ReferenceEquals(S, state), () =>
        {
            if (state.Callbacks is { } callbacks) call(callbacks);
        });

    private static void Record(string method, params object?[] args)
    {
        lock (Gate) S.CallLog.Add(new MediationCall(method, args));
    }

    private static int BannerHeight(MediationBannerSize size) => size switch
    {
        MediationBannerSize.Large => 90,
        MediationBannerSize.Rectangle => 250,
        MediationBannerSize.Smart => DeviceProfile.Current.DiagonalInches >= 7 ? 90 : 50,
        _ => 50,
    };
}
