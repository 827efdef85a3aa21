using System.Globalization;
using System.Text.Json;
using Veyra;

namespace Platform.Attribution;

/// <summary>
/// Stand-in of the attribution SDK: initialisation with the developer key and application id, the
/// customer user id, start, ad-revenue reporting, additional data, in-app events, attribute-and-open-store,
/// the uninstall token, and the install's conversion data, answered some time after start as the
/// settings say (organic, non-organic, failure, nothing, late). The device identifier is kept in the
/// persistent data folder, so it is stable per installation and readable before start. Callbacks reach
/// the main thread in a later frame; nothing answers inside the call that asked. Every call is recorded.
/// </summary>
public static class AttributionSdk
{
    public const string DeviceIdFileName = "attribution-device-id";

    private static readonly object Gate = new();

    // Answers scheduled before a reset belong to the replaced state and are dropped.
    private sealed class State : StaticState<State>
    {
        public readonly List<AttributionCall> CallLog = new();
        public AttributionSdkSettings Settings = new();
        public string? DeviceId;
        public string? DevKey;
        public string? AppId;
        public IAttributionConversionListener? Listener;
        public string? CustomerUserId;
        public Dictionary<string, string> AdditionalData = new();
        public volatile bool Initialized;
        public volatile bool Started;
        public volatile bool AdRevenueStarted;
    }

    private static State S => State.Current;

    /// <exception cref="ArgumentNullException">The value is null.</exception>
    public static AttributionSdkSettings Settings
    {
        get { lock (Gate) return S.Settings; }
        set { lock (Gate) S.Settings = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    public static bool IsInitialized => S.Initialized;

    public static bool IsStarted => S.Started;

    public static bool IsAdRevenueStarted => S.AdRevenueStarted;

    public static string? CustomerUserId { get { lock (Gate) return S.CustomerUserId; } }

    public static string? DevKey { get { lock (Gate) return S.DevKey; } }

    public static string? AppId { get { lock (Gate) return S.AppId; } }

    public static IReadOnlyDictionary<string, string> AdditionalData { get { lock (Gate) return new Dictionary<string, string>(S.AdditionalData); } }

    public static IReadOnlyList<AttributionCall> Calls { get { lock (Gate) return S.CallLog.ToArray(); } }

    public static IReadOnlyList<AttributionCall> CallsOf(string method)
    {
        lock (Gate) return S.CallLog.Where(c => c.Method == method).ToArray();
    }

    /// <summary>
    /// This installation's identifier at the attribution service: created on first use and kept in
    /// the persistent data folder. Any thread; works before <see cref="InitSdk"/>.
    /// </summary>
    public static string GetDeviceId()
    {
        lock (Gate)
        {
            var state = S;
            if (state.DeviceId is { } known) return known;
            var path = Path.Combine(Application.PersistentDataPath, DeviceIdFileName);
            string? id = null;
            try
            {
                if (File.Exists(path)) id = File.ReadAllText(path).Trim();
            }
            catch (IOException)
            {
            }
            if (string.IsNullOrEmpty(id))
            {
                // The service's shape: install time in milliseconds, a dash, a random number.
                id = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + "-"
                    + ((ulong)Random.Shared.NextInt64(1_000_000_000_000_000_000, long.MaxValue)).ToString(CultureInfo.InvariantCulture);
                var temp = path + ".tmp";
                File.WriteAllText(temp, id);
                File.Move(temp, path, overwrite: true);
            }
            state.DeviceId = id;
            return id;
        }
    }

    public static void InitSdk(string devKey, string appId, IAttributionConversionListener? listener)
    {
        Record("InitSdk", devKey, appId, listener?.GetType().Name);
        lock (Gate)
        {
            S.DevKey = devKey;
            S.AppId = appId;
            S.Listener = listener;
        }
        S.Initialized = true;
    }

    public static void SetCustomerUserId(string? id)
    {
        Record("SetCustomerUserId", id);
        lock (Gate) S.CustomerUserId = id;
    }

    /// <summary>Starts the SDK; the conversion data follows after the settings' delay. A second start changes nothing.</summary>
    public static void StartSdk()
    {
        Record("StartSdk");
        var state = S;
        if (!state.Initialized) throw new InvalidOperationException("The attribution SDK is not initialized. Call InitSdk before StartSdk.");
        if (state.Started) return;
        state.Started = true;
        AttributionSdkSettings settings;
        IAttributionConversionListener? listener;
        lock (Gate)
        {
            settings = state.Settings;
            listener = state.Listener;
        }
        if (listener == null || settings.Outcome == ConversionOutcome.Silent) return;
        var outcome = settings.Outcome;
        After(settings.EffectiveDelaySeconds, () => ReferenceEquals(S, state), () =>
        {
            if (outcome == ConversionOutcome.Failure) listener.onConversionDataFail(settings.Error);
            else listener.onConversionDataSuccess(ConversionJson(settings));
        });
    }

    public static void StartAdRevenue()
    {
        Record("StartAdRevenue");
        S.AdRevenueStarted = true;
    }

    public static void SetAdditionalData(IReadOnlyDictionary<string, string> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var copy = new Dictionary<string, string>(data);
        Record("SetAdditionalData", copy);
        lock (Gate) S.AdditionalData = copy;
    }

    /// <summary>An in-app event by name, with values or none.</summary>
    public static void SendEvent(string eventName, IReadOnlyDictionary<string, string>? values)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        Record("SendEvent", eventName, values == null ? null : new Dictionary<string, string>(values));
    }

    /// <summary>Ad revenue of one impression; <paramref name="mediationNetwork"/> is the SDK's number of the mediation network.</summary>
    public static void LogAdRevenue(string monetizationNetwork, int mediationNetwork, double revenue, string currency,
        IReadOnlyDictionary<string, string>? additionalParameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(currency);
        Record("LogAdRevenue", monetizationNetwork, mediationNetwork, revenue, currency,
            additionalParameters == null ? null : new Dictionary<string, string>(additionalParameters));
    }

    /// <summary>Attributes the promoted app's install to this one and answers with its store address.</summary>
    public static void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters,
        IAttributionInviteListener? receiver)
    {
        ArgumentNullException.ThrowIfNull(appId);
        Record("AttributeAndOpenStore", appId, campaign, parameters == null ? null : new Dictionary<string, string>(parameters));
        if (receiver == null) return;
        var link = "market://details?id=" + Uri.EscapeDataString(appId);
        var state = S;
        After(0, () => ReferenceEquals(S, state), () => receiver.onOpenStoreLinkGenerated(link));
    }

    public static void UpdateServerUninstallToken(string token)
    {
        Record("UpdateServerUninstallToken", token);
    }

    /// <summary>Parses a callback's JSON text into a map (numbers as double, nested objects as maps, arrays as lists).</summary>
    /// <exception cref="JsonException">The text is not a JSON object.</exception>
    public static Dictionary<string, object?> CallbackStringToDictionary(string text)
    {
        using var doc = JsonDocument.Parse(text ?? throw new JsonException("no text"));
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("a JSON object is expected");
        return (Dictionary<string, object?>)ToValue(doc.RootElement)!;
    }

    /// <summary>Forgets the state, the calls and the pending answers; puts back the default settings (the device id stays on disk).</summary>
    public static void Reset()
    {
        lock (Gate) State.Reset();
    }

    internal static string ConversionJson(AttributionSdkSettings settings)
    {
        var install = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var map = new Dictionary<string, object?>
        {
            ["is_first_launch"] = true,
            ["install_time"] = install,
        };
        if (settings.Outcome == ConversionOutcome.Organic)
        {
            map["af_status"] = "Organic";
            map["af_message"] = "organic install";
        }
        else
        {
            map["af_status"] = "Non-organic";
            map["media_source"] = settings.MediaSource;
            map["campaign"] = settings.Campaign;
            map["click_time"] = install;
        }
        return JsonSerializer.Serialize(map);
    }

    private static object? ToValue(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().ToDictionary(p => p.Name, p => ToValue(p.Value)),
        JsonValueKind.Array => e.EnumerateArray().Select(ToValue).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    // Runs on the main thread in a frame after the delay (engine real time); dropped after a reset.
    internal static void After(double seconds, Func<bool> alive, Action action)
    {
        var due = Time.RealtimeSinceStartup + seconds;
        void Check()
        {
            if (!alive()) return;
            if (Time.RealtimeSinceStartup < due)
            {
                MainThread.Post(Check);
                return;
            }
            action();
        }
        MainThread.Post(Check);
    }

    private static void Record(string method, params object?[] args)
    {
        lock (Gate) S.CallLog.Add(new AttributionCall(method, args));
    }
}
