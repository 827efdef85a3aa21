/*
 * In-memory doubles for the analytics, remote config and social services, with two subclasses that
 * feed them to the code under test. The service doubles record the calls that tests check, report
 * themselves as initialized, and leave the other operations empty. FakeServices groups them, and
 * TestTracker and TestProvider override the protected lookups of their base classes to read from
 * that group. A test therefore controls which services exist by filling in or leaving null the
 * fields of one object.
 */
using Lumora.Facebook;
using Lumora.Firebase;

namespace Sdk.Tests.Trackers;

internal sealed class FakeAnalytics : IFirebaseService
{
    public readonly List<string> Events = new();
    public readonly Dictionary<string, string> UserProperties = new();
    public bool IsInitialized => true;
    /// <summary>
    /// Null until a test sets it, which stands for an analytics service that has no instance id to
    /// give.
    /// </summary>
    public string? AppInstanceId { get; set; }
    public void Initialize() { }
    public void Deinitialize() { }
    public void LogEvent(string eventName) => Events.Add(eventName);
    /// <summary>
    /// Only the name is kept, so tests on this list cannot tell which parameters were passed.
    /// </summary>
    public void LogEvent(string eventName, IDictionary<string, object?> parameters) => Events.Add(eventName);
    /// <summary>
    /// The prefix keeps once-only events apart from ordinary ones; repeats are not filtered, so
    /// each call shows up in the list.
    /// </summary>
    public void LogEventOnce(string eventName) => Events.Add("once:" + eventName);
    public void SetConsent(bool hasConsent) { }
    public void SetUserId(string userID) { }
    /// <summary>
    /// A later value replaces the earlier one, so tests see the last value set and not how often it
    /// was set.
    /// </summary>
    public void SetUserPropertyString(string name, string propertyString) => UserProperties[name] = propertyString;
}

internal sealed class FakeRemoteConfig : IFirebaseRemoteConfigService
{
    /// <summary>
    /// The empty accessors discard subscribers, so code under test that waits for this event is
    /// never called back. State has to be given through the properties instead.
    /// </summary>
    public event Action? FirebaseRemoteConfigInitializedSuccessful { add { } remove { } }
    public event Action<Dictionary<string, string>>? RemoteConfigLoadingSucceeded { add { } remove { } }
    public event Action? RemoteConfigLoadingFailed { add { } remove { } }
    public bool IsInitialized => true;
    public bool IsRemoteConfigInitialized => true;
    /// <summary>
    /// Loaded by default; a test sets it to false to present a configuration that has not arrived.
    /// </summary>
    public bool IsRemoteConfigLoaded { get; set; } = true;
    public Dictionary<string, string> RemoteConfig { get; } = new();
    public void FetchRemoteConfig() { }
    public void Initialize() { }
    public void Deinitialize() { }
}

internal sealed class FakeSocial : IFacebookService
{
    /// <summary>
    /// Events and purchases share this one list, which keeps their relative order visible.
    /// </summary>
    public readonly List<string> Calls = new();
    public event Action? SdkInitialized { add { } remove { } }
    public event Action? ViewWillShow { add { } remove { } }
    public event Action? ViewClosed { add { } remove { } }
    public bool IsInitialized => true;
    public bool IsSdkInitialized { get; set; } = true;
    public bool IsLoggedIn => false;
    public void Initialize() { }
    public void Deinitialize() { }
    public void InitializeSdk() { }
    public void FacebookLogin(IEnumerable<string> permissions, Action<LoginResult> callback) { }
    public void FacebookLogin(IEnumerable<string> permissions, bool readPermission, Action<LoginResult> callback) { }
    public void FacebookLogout() { }
    public void LogEvent(string logEventName) => Calls.Add(logEventName);
    public void LogEvent(string logEventName, float? valueToSum, Dictionary<string, object> parameters) => Calls.Add(logEventName);
    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine: 1.5 and "USD" give
    /// "purchase 1.5 USD".
    /// </summary>
    public void LogPurchase(float purchaseValue, string currency) => Calls.Add("purchase " + purchaseValue.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + currency);
    /// <summary>
    /// Recorded through the shorter overload, so both forms of a purchase look the same in Calls
    /// and the parameters are lost.
    /// </summary>
    public void LogPurchase(float purchaseValue, string currency, Dictionary<string, object> parameters) => LogPurchase(purchaseValue, currency);
    public void GraphApiCall(string query, Lumora.Facebook.HttpMethod httpMethod, Action<GraphApiResult> callback) { }
    public void GraphApiCall(string query, Lumora.Facebook.HttpMethod httpMethod, Action<GraphApiResult> callback, IDictionary<string, string> formData) { }
    public void GraphApiCall(string query, Lumora.Facebook.HttpMethod httpMethod, Action<GraphApiResult> callback, IDictionary<string, string> formData, IDictionary<string, byte[]> binaryData) { }
    public void ShareLink(Uri link, Action<ShareResult> callback) { }
    public void Invite(string message, Action<InviteResult> callback) { }
}

/// <summary>The services the trackers look up, as a test sets them (none by default).</summary>
internal sealed class FakeServices
{
    public FakeAnalytics? Analytics;
    public FakeRemoteConfig? RemoteConfig;
    public FakeSocial? Social;
}

internal sealed class TestTracker : Tessaro.Pocket.AdImpressionTracker
{
    public FakeServices Services = new();
    /// <summary>
    /// Read on each access and not stored, so a test may replace Services or one of its fields
    /// after the component was created.
    /// </summary>
    protected override IFirebaseService? Analytics => Services.Analytics;
    protected override IFirebaseRemoteConfigService? RemoteConfigService => Services.RemoteConfig;
    protected override IFacebookService? Social => Services.Social;
}

internal sealed class TestProvider : Tessaro.Pocket.AppsFlyerProvider
{
    public FakeServices Services = new();
    public int Raised;
    protected override IFirebaseService? Analytics => Services.Analytics;
    protected override void OnReceivedConversionData()
    {
        // Counted before the base method runs, so a raise is included even if the base handling
        // throws.
        Raised++;
        base.OnReceivedConversionData();
    }
}
