/*
 * Wraps the static SocialSdk: starts it from configuration, passes consent decisions on and offers
 * login, event, sharing, invite and graph calls. Initialize reads the node, subscribes to consent
 * changes and may start the SDK, which answers through OnInitComplete. Operations first ask Ready;
 * without a running SDK, those with a callback answer at once with NotInitializedError and the
 * others are skipped. SDK answers arrive as a SocialResult whose text values, some of them JSON,
 * are turned into typed results by Member, Items and PictureOf.
 */
using System.Globalization;
using System.Text.Json;
using Lumora.FilteredLogger;
using Lumora.Privacy;
using Platform.Social;

namespace Lumora.Facebook;

/// <summary>The social-network service over the social-network SDK (see <see cref="IFacebookService"/>).</summary>
[InitializeAfterServices(typeof(IConsentService))]
public class FacebookService : CoreService, IFacebookService
{
    public const string NotInitializedError = "Facebook SDK is not initialized.";
    private const string Name = nameof(FacebookService);

    private FacebookConfigNode? configNode;
    private IConsentService? consentService;

    public event Action? SdkInitialized;
    public event Action? ViewWillShow;
    public event Action? ViewClosed;

    /// <summary>The node read at start; patches of the configuration update it in place.</summary>
    public FacebookConfigNode? ConfigNode => configNode;

    /// <summary>
    /// Asked of the SDK itself, whose state is static and outlives this service: Deinitialize does
    /// not stop it.
    /// </summary>
    public bool IsSdkInitialized => SocialSdk.IsInitialized;

    public bool IsLoggedIn => SocialSdk.IsLoggedIn;

    protected override void Initialize()
    {
        configNode = global::Core.Config?.GetConfigNode<FacebookConfigNode>(FacebookConfigNode.ConfigKey) ?? new FacebookConfigNode();
        consentService = global::Core.GetService<IConsentService>();
        if (consentService is null) Log.ErrorFormat("{0} :: {1} :: no consent service is registered.", Name, "Initialize");
        else consentService.ConsentStatusChanged += OnConsentStatusChanged;
        // Comes last because InitializeSdk reads configNode and OnInitComplete reads
        // consentService; both must be set even if the SDK answers from within Init.
        if (!SocialSdk.IsInitialized && configNode.initializeAutomatically) InitializeSdk();
    }

    protected override void Deinitialize()
    {
        // The reference is needed to unsubscribe, so it is cleared only afterwards; otherwise the
        // consent service would keep calling this instance.
        if (consentService is not null) consentService.ConsentStatusChanged -= OnConsentStatusChanged;
        consentService = null;
    }

    public void InitializeSdk()
    {
        // A pending start counts too, so a second call before OnInitComplete does not reach Init
        // again.
        if (SocialSdk.IsInitialized || SocialSdk.IsInitializing) return;
        // Before Initialize has run there is no node yet, and the defaults are used.
        var node = configNode ?? new FacebookConfigNode();
        var options = new SocialInitOptions(node.appId, node.clientToken, node.cookie, Log.CanDisplayLog(Severity.Info),
            node.status, node.xfbml, FrictionlessRequests: true, Locale: "en_US");
        try
        {
            SocialSdk.Init(options, OnHideVeyra, OnInitComplete);
        }
        catch (InvalidOperationException e)
        {
            Log.ErrorFormat("{0} :: {1} :: {2}", Name, "InitializeSdk", e.Message);
        }
    }

    private void OnInitComplete()
    {
        Log.InfoFormat("{0} :: {1}", Name, "OnInitComplete");
        if (!SocialSdk.IsInitialized)
        {
            // A failed start is not announced as a started SDK.
            Log.WarningFormat("{0} :: {1} :: the SDK failed to initialize.", Name, "OnInitComplete");
            return;
        }
        // Changes that arrived while the SDK was starting were not applied; the current statuses are.
        if (consentService is { } consent)
        {
            ApplyConsent(ConsentType.Analytics, consent.GetConsentStatus(ConsentType.Analytics));
            ApplyConsent(ConsentType.AdvertisingIdentifier, consent.GetConsentStatus(ConsentType.AdvertisingIdentifier));
            ApplyConsent(ConsentType.PrivacyPolicy, consent.GetConsentStatus(ConsentType.PrivacyPolicy));
        }
        // Follows the consent statuses, so the logging and tracking switches are set before the
        // app is activated and before SdkInitialized handlers can log events.
        SocialSdk.ActivateApp();
        SdkInitialized?.Invoke();
    }

    private void OnHideVeyra(bool isHidden)
    {
        Log.InfoFormat("{0} :: {1} :: isVeyraHidden={2}", Name, "OnHideVeyra", isHidden);
        // Hiding the host is taken as the sign that an SDK view is about to cover it, so true
        // raises ViewWillShow and false raises ViewClosed.
        if (isHidden) ViewWillShow?.Invoke();
        else ViewClosed?.Invoke();
    }

    private void OnConsentStatusChanged(ConsentType consentType, ConsentStatus consentStatus)
    {
        if (!SocialSdk.IsInitialized) return;
        // One change can carry several flags, while ApplyConsent matches a single value. A change
        // with Analytics and PrivacyPolicy set therefore leads to two calls with the same status.
        foreach (var single in new[] { ConsentType.Analytics, ConsentType.AdvertisingIdentifier, ConsentType.PrivacyPolicy })
            if (consentType.HasFlag(single)) ApplyConsent(single, consentStatus);
    }

    private static void ApplyConsent(ConsentType consentType, ConsentStatus consentStatus)
    {
        // An unanswered consent leaves the SDK's switches as they are; without this exit it would
        // count as not granted and turn them off.
        if (consentStatus == ConsentStatus.Unknown) return;
        var granted = consentStatus == ConsentStatus.Granted;
        switch (consentType)
        {
            case ConsentType.Analytics:
                SocialSdk.AutoLogAppEventsEnabled = granted;
                break;
            case ConsentType.AdvertisingIdentifier:
                SocialSdk.AdvertiserTrackingEnabled = granted;
                break;
            // Only a grant sends the empty option list; a denial matches no case and changes
            // nothing here.
            case ConsentType.PrivacyPolicy when granted:
                SocialSdk.SetDataProcessingOptions(Array.Empty<string>());
                break;
        }
    }

    public void FacebookLogin(IEnumerable<string> permissions, Action<LoginResult> callback) => FacebookLogin(permissions, false, callback);

    public void FacebookLogin(IEnumerable<string> permissions, bool readPermission, Action<LoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(callback);
        // Copied once, so a lazy sequence is enumerated a single time and the list reported in the
        // result is the one that was requested, even if the caller changes its collection
        // meanwhile.
        var list = permissions.ToArray();
        if (!Ready("FacebookLogin"))
        {
            callback(new LoginResult(NotInitializedError, false, "", null, null, null, null, null, list, false));
            return;
        }
        void Answer(SocialResult r) => callback(ToLoginResult(r, list));
        if (readPermission) SocialSdk.LogInWithReadPermissions(list, Answer);
        else SocialSdk.LogInWithPublishPermissions(list, Answer);
    }

    public void FacebookLogout()
    {
        if (Ready("FacebookLogout")) SocialSdk.LogOut();
    }

    public void LogEvent(string logEventName)
    {
        if (Ready("LogEvent")) SocialSdk.LogAppEvent(logEventName);
    }

    public void LogEvent(string logEventName, float? valueToSum, Dictionary<string, object> parameters)
    {
        if (Ready("LogEvent")) SocialSdk.LogAppEvent(logEventName, valueToSum, parameters);
    }

    public void LogPurchase(float purchaseValue, string currency)
    {
        // The cast to decimal rounds to about seven significant digits, which removes float noise:
        // 4.99f, held as roughly 4.98999977, becomes 4.99. NaN, infinity or a value beyond
        // decimal's range throws OverflowException.
        if (Ready("LogPurchase")) SocialSdk.LogPurchase((decimal)purchaseValue, currency);
    }

    public void LogPurchase(float purchaseValue, string currency, Dictionary<string, object> parameters)
    {
        if (Ready("LogPurchase")) SocialSdk.LogPurchase((decimal)purchaseValue, currency, parameters);
    }

    public void GraphApiCall(string query, HttpMethod httpMethod, Action<GraphApiResult> callback) =>
        Graph(query, httpMethod, null, callback);

    public void GraphApiCall(string query, HttpMethod httpMethod, Action<GraphApiResult> callback, IDictionary<string, string> formData) =>
        Graph(query, httpMethod, formData?.ToDictionary(p => p.Key, p => p.Value), callback);

    public void GraphApiCall(string query, HttpMethod httpMethod, Action<GraphApiResult> callback, IDictionary<string, string> formData, IDictionary<string, byte[]> binaryData)
    {
        // Text and binary entries share one form, with bytes sent as base64 text: 1, 2, 3 becomes
        // "AQID", and a null array becomes an empty string. A binary entry replaces a text entry
        // with the same key. Working on a copy keeps the caller's dictionary unchanged.
        var form = formData?.ToDictionary(p => p.Key, p => p.Value) ?? new Dictionary<string, string>();
        if (binaryData is not null)
            foreach (var (key, bytes) in binaryData) form[key] = Convert.ToBase64String(bytes ?? Array.Empty<byte>());
        Graph(query, httpMethod, form, callback);
    }

    public void ShareLink(Uri link, Action<ShareResult> callback)
    {
        ArgumentNullException.ThrowIfNull(link);
        ArgumentNullException.ThrowIfNull(callback);
        if (!Ready("ShareLink"))
        {
            callback(new ShareResult(NotInitializedError, false, "", null, null));
            return;
        }
        SocialSdk.ShareLink(link, r => callback(new ShareResult(r.Error, r.Cancelled, r.RawResult, r.ResultDictionary, Member(r, "postId"))));
    }

    public void Invite(string message, Action<InviteResult> callback)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(callback);
        if (!Ready("Invite"))
        {
            callback(new InviteResult(NotInitializedError, false, "", null, null, Array.Empty<string>()));
            return;
        }
        // The "to" member is a JSON list whose items come back still quoted, so each goes through
        // Unquote: ["12","34"] gives 12 and 34. A missing list gives no recipients.
        SocialSdk.AppRequest(message, r => callback(new InviteResult(r.Error, r.Cancelled, r.RawResult, r.ResultDictionary,
            Member(r, "request"), Items(Member(r, "to")).Select(Unquote).ToArray())));
    }

    private void Graph(string query, HttpMethod httpMethod, IReadOnlyDictionary<string, string>? form, Action<GraphApiResult> callback)
    {
        // Null arguments throw whether or not the SDK is running, because these checks come before
        // Ready.
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(callback);
        if (!Ready("GraphApiCall"))
        {
            callback(new GraphApiResult(NotInitializedError, false, "", null, Array.Empty<string>(), null));
            return;
        }
        // The entries of "data" are handed on as JSON text, so the caller parses each one; an
        // answer without such a list gives an empty one.
        SocialSdk.GraphApi(query, httpMethod.ToString(), form, r =>
            callback(new GraphApiResult(r.Error, r.Cancelled, r.RawResult, r.ResultDictionary, Items(Member(r, "data")), PictureOf(r))));
    }

    private static bool Ready(string operation)
    {
        if (SocialSdk.IsInitialized) return true;
        Log.WarningFormat("{0} :: {1} :: {2}", Name, operation, NotInitializedError);
        return false;
    }

    private static LoginResult ToLoginResult(SocialResult r, string[] requested)
    {
        DateTime? expires = null;
        // The expiry is in Unix seconds, so "86400" gives 2 January 1970, 00:00 UTC. A missing or
        // non-numeric value leaves it null.
        if (long.TryParse(Member(r, "expiration_timestamp"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds))
            expires = DateTimeOffset.FromUnixTimeSeconds(seconds).UtcDateTime;
        // The granted permissions come as comma-separated text: "email,user_friends" gives two
        // entries. When the answer names none, the requested ones are taken as granted.
        var granted = Member(r, "permissions") is { Length: > 0 } text ? text.Split(',') : requested;
        // The SDK's flag alone is not enough, since an earlier session can keep it true after a
        // cancelled or failed attempt. Unless all three conditions hold, the result lists no
        // permissions.
        var loggedIn = string.IsNullOrEmpty(r.Error) && !r.Cancelled && SocialSdk.IsLoggedIn;
        return new LoginResult(r.Error, r.Cancelled, r.RawResult, r.ResultDictionary, Member(r, "user_id"), Member(r, "access_token"),
            Member(r, "authentication_token"), expires, loggedIn ? granted : Array.Empty<string>(), loggedIn);
    }

    private static string? Member(SocialResult r, string key) => r.ResultDictionary.TryGetValue(key, out var value) ? value : null;

    /// <summary>
    /// Decodes JSON strings only: "12" in quotes becomes 12, while a bare number stays as it is.
    /// Deserializing instead of cutting the quotes off also resolves escapes, and the length test
    /// guards the index.
    /// </summary>
    private static string Unquote(string json) => json.Length >= 2 && json[0] == '"' ? JsonSerializer.Deserialize<string>(json) ?? "" : json;

    // The items of a JSON list text, each as JSON text.
    private static IReadOnlyList<string> Items(string? listJson)
    {
        if (string.IsNullOrEmpty(listJson)) return Array.Empty<string>();
        try
        {
            using var document = JsonDocument.Parse(listJson);
            // The ToArray is needed inside the using block, because a lazy query would read the
            // document after its disposal. Strings keep their quotes: ["a",{"b":1}] gives "a" with
            // quotes and {"b":1}.
            return document.RootElement.ValueKind == JsonValueKind.Array
                ? document.RootElement.EnumerateArray().Select(e => e.GetRawText()).ToArray()
                : Array.Empty<string>();
        }
        catch (JsonException)
        {
            // Malformed text counts as an empty list, so the caller's callback still gets its
            // result.
            return Array.Empty<string>();
        }
    }

    private static string? PictureOf(SocialResult r)
    {
        if (Member(r, "picture") is not { Length: > 0 } picture) return null;
        try
        {
            using var document = JsonDocument.Parse(picture);
            // Follows data, then url: {"data":{"url":"x"}} gives x, and a missing step gives null.
            // TryGetProperty on a non-object and GetString on a value that is neither string nor
            // null throw InvalidOperationException, which is why the catch covers it beside
            // JsonException.
            return document.RootElement.TryGetProperty("data", out var data) && data.TryGetProperty("url", out var url) ? url.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }
}
