using System.Text.Json;
using Veyra;

namespace Platform.Social;

/// <summary>
/// Stand-in of the social-network SDK: initialisation with its visibility and completion
/// callbacks, the consent switches (automatic app-event logging, advertiser tracking,
/// data-processing options), login, app events, purchases, graph calls, sharing and invites.
/// Callbacks reach the main thread in a later frame, after the delays of <see cref="Settings"/>,
/// as the real SDK's engine plugin delivers them; nothing answers inside the call that asked.
/// Main thread only, except the read-only state.
/// </summary>
[CallbackThread(CallbackThread.Main)]
public static class SocialSdk
{
    private static readonly object Gate = new();

    // Callbacks scheduled before a reset belong to the replaced state and are dropped.
    private sealed class State : StaticState<State>
    {
        public readonly List<SocialCall> CallLog = new();
        public SocialSdkSettings Settings = new();
        public volatile bool Initialized;
        public volatile bool Initializing;
        public volatile bool LoggedIn;
        public volatile bool AutoLogAppEvents = true;
        public volatile bool AdvertiserTracking = true;
        public string[]? DataProcessingOptions;
        public SocialInitOptions? InitOptions;
        public Action<bool>? OnHide;
    }

    private static State S => State.Current;

    /// <exception cref="ArgumentNullException">The value is null.</exception>
    public static SocialSdkSettings Settings
    {
        get { lock (Gate) return S.Settings; }
        set { lock (Gate) S.Settings = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    public static bool IsInitialized => S.Initialized;

    public static bool IsInitializing => S.Initializing;

    public static bool IsLoggedIn => S.LoggedIn;

    public static SocialInitOptions? InitOptions { get { lock (Gate) return S.InitOptions; } }

    /// <summary>Automatic logging of app events (on until the app says otherwise).</summary>
    public static bool AutoLogAppEventsEnabled
    {
        get => S.AutoLogAppEvents;
        set
        {
            RequireInitialized("AutoLogAppEventsEnabled");
            S.AutoLogAppEvents = value;
            Record("SetAutoLogAppEventsEnabled", value);
        }
    }

    public static bool AdvertiserTrackingEnabled
    {
        get => S.AdvertiserTracking;
        set
        {
            RequireInitialized("AdvertiserTrackingEnabled");
            S.AdvertiserTracking = value;
            Record("SetAdvertiserTrackingEnabled", value);
        }
    }

    /// <summary>The data-processing options last set; null when never set.</summary>
    public static IReadOnlyList<string>? DataProcessingOptions { get { lock (Gate) return S.DataProcessingOptions; } }

    public static IReadOnlyList<SocialCall> Calls { get { lock (Gate) return S.CallLog.ToArray(); } }

    public static IReadOnlyList<SocialCall> CallsOf(string method)
    {
        lock (Gate) return S.CallLog.Where(c => c.Method == method).ToArray();
    }

    /// <summary>
    /// Starts the SDK. <paramref name="onHideVeyra"/> hears true when an SDK view is about to cover
    /// the game and false when it is gone; <paramref name="onInitComplete"/> runs once when the start
    /// ended, also when it failed (then <see cref="IsInitialized"/> stays false).
    /// A call while starting or started changes nothing.
    /// </summary>
    public static void Init(SocialInitOptions options, Action<bool>? onHideVeyra, Action? onInitComplete)
    {
        ArgumentNullException.ThrowIfNull(options);
        Record("Init", options.AppId, options.Locale);
        var state = S;
        if (state.Initialized || state.Initializing) return;
        if (string.IsNullOrEmpty(options.AppId))
            throw new InvalidOperationException("The social SDK needs an app id.");
        lock (Gate)
        {
            state.InitOptions = options;
            state.OnHide = onHideVeyra;
        }
        state.Initializing = true;
        var settings = Settings;
        After(settings.InitDelaySeconds, state, () =>
        {
            state.Initializing = false;
            state.Initialized = !settings.InitFails;
            onInitComplete?.Invoke();
        });
    }

    public static void ActivateApp()
    {
        RequireInitialized("ActivateApp");
        Record("ActivateApp");
    }

    public static void SetDataProcessingOptions(IReadOnlyList<string> options, int country = 0, int state = 0)
    {
        ArgumentNullException.ThrowIfNull(options);
        RequireInitialized("SetDataProcessingOptions");
        lock (Gate) S.DataProcessingOptions = options.ToArray();
        Record("SetDataProcessingOptions", options.ToArray(), country, state);
    }

    public static void LogInWithPublishPermissions(IReadOnlyList<string> permissions, Action<SocialResult> callback) =>
        LogIn("LogInWithPublishPermissions", permissions, callback);

    public static void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> callback) =>
        LogIn("LogInWithReadPermissions", permissions, callback);

    public static void LogOut()
    {
        RequireInitialized("LogOut");
        S.LoggedIn = false;
        Record("LogOut");
    }

    public static void LogAppEvent(string eventName, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        RequireInitialized("LogAppEvent");
        Record("LogAppEvent", eventName, valueToSum, parameters?.ToDictionary(p => p.Key, p => p.Value));
    }

    public static void LogPurchase(decimal amount, string currency, IReadOnlyDictionary<string, object>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(currency);
        RequireInitialized("LogPurchase");
        Record("LogPurchase", amount, currency, parameters?.ToDictionary(p => p.Key, p => p.Value));
    }

    /// <summary>A graph call; answered by <see cref="SocialSdkSettings.GraphResponder"/> (default: an empty data list).</summary>
    public static void GraphApi(string query, string httpMethod, IReadOnlyDictionary<string, string>? formData, Action<SocialResult> callback)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(callback);
        RequireInitialized("API");
        Record("API", query, httpMethod, formData?.ToDictionary(p => p.Key, p => p.Value));
        var settings = Settings;
        SocialResult result;
        if (!S.LoggedIn)
        {
            result = new SocialResult("", "An active access token must be used to query information about the current user.");
        }
        else
        {
            try
            {
                var raw = settings.GraphResponder?.Invoke(query, httpMethod, formData) ?? "{\"data\":[]}";
                result = new SocialResult(raw);
            }
            catch (InvalidOperationException e)
            {
                result = new SocialResult("", e.Message);
            }
        }
        After(0, S, () => callback(result));
    }

    public static void ShareLink(Uri contentUrl, Action<SocialResult> callback)
    {
        ArgumentNullException.ThrowIfNull(contentUrl);
        ArgumentNullException.ThrowIfNull(callback);
        RequireInitialized("ShareLink");
        Record("ShareLink", contentUrl.ToString());
        var settings = Settings;
        Dialog(settings, () => settings.ShareError is { } error
            ? new SocialResult("", error)
            : new SocialResult(JsonSerializer.Serialize(new Dictionary<string, string> { ["postId"] = settings.UserId + "_" + Guid.NewGuid().ToString("N")[..12] })), callback);
    }

    public static void AppRequest(string message, Action<SocialResult> callback)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(callback);
        RequireInitialized("AppRequest");
        Record("AppRequest", message);
        var settings = Settings;
        Dialog(settings, () => new SocialResult(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["request"] = Guid.NewGuid().ToString("N")[..15],
            ["to"] = settings.InviteRecipients.ToArray(),
        })), callback);
    }

    /// <summary>Forgets the state, the calls and the pending callbacks; puts back the default settings.</summary>
    public static void Reset()
    {
        lock (Gate) State.Reset();
    }

    private static void LogIn(string method, IReadOnlyList<string> permissions, Action<SocialResult> callback)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(callback);
        RequireInitialized(method);
        Record(method, permissions.ToArray());
        var settings = Settings;
        Dialog(settings, () =>
        {
            if (settings.LoginError is { } error) return new SocialResult("", error);
            if (settings.LoginCancelled) return new SocialResult("{\"cancelled\":true}", cancelled: true);
            S.LoggedIn = true;
            var expires = DateTimeOffset.UtcNow.AddDays(60).ToUnixTimeSeconds();
            return new SocialResult(JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["user_id"] = settings.UserId,
                ["access_token"] = settings.AccessToken,
                ["authentication_token"] = "",
                ["expiration_timestamp"] = expires.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["permissions"] = string.Join(",", permissions),
            }));
        }, callback);
    }

    // A dialog covers the game, answers after a while, then uncovers it.
    private static void Dialog(SocialSdkSettings settings, Func<SocialResult> answer, Action<SocialResult> callback)
    {
        var state = S;
        Action<bool>? onHide;
        lock (Gate) onHide = state.OnHide;
        After(0, state, () => onHide?.Invoke(true));
        After(settings.DialogSeconds, state, () =>
        {
            var result = answer();
            onHide?.Invoke(false);
            callback(result);
        });
    }

    // Runs on the main thread in a frame after the delay (engine real time); dropped after a reset.
    private static void After(double seconds, State owner, Action action)
    {
        var due = Time.RealtimeSinceStartup + seconds;
        void Check()
        {
            if (!ReferenceEquals(S, owner)) return;
            if (Time.RealtimeSinceStartup < due)
            {
                MainThread.Post(Check);
                return;
            }
            action();
        }
        MainThread.Post(Check);
    }

    private static void RequireInitialized(string operation)
    {
        if (!S.Initialized) throw new InvalidOperationException("The social SDK is not initialized. Call Init before " + operation + ".");
    }

    private static void Record(string method, params object?[] args)
    {
        lock (Gate) S.CallLog.Add(new SocialCall(method, args));
    }
}
