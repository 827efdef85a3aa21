using Lumora.Initialization;

namespace Lumora.Facebook;

/// <summary>
/// The social-network service: starts the SDK, keeps its consent switches in line with the player's
/// consent, and forwards logins, app events, purchases, graph calls, shares and invites.
/// Main thread only; callbacks and events arrive on the main thread.
/// </summary>
[ServiceIdentifyingType]
public interface IFacebookService : ICoreService
{
    /// <summary>Raised once per SDK start, after the consents were applied.</summary>
    event Action? SdkInitialized;

    /// <summary>An SDK view is about to cover the game.</summary>
    event Action? ViewWillShow;

    /// <summary>The SDK view is gone.</summary>
    event Action? ViewClosed;

    bool IsSdkInitialized { get; }

    bool IsLoggedIn { get; }

    void InitializeSdk();

    void FacebookLogin(IEnumerable<string> permissions, Action<LoginResult> callback);

    void FacebookLogin(IEnumerable<string> permissions, bool readPermission, Action<LoginResult> callback);

    void FacebookLogout();

    void LogEvent(string logEventName);

    void LogEvent(string logEventName, float? valueToSum, Dictionary<string, object> parameters);

    void LogPurchase(float purchaseValue, string currency);

    void LogPurchase(float purchaseValue, string currency, Dictionary<string, object> parameters);

    void GraphApiCall(string query, HttpMethod httpMethod, Action<GraphApiResult> callback);

    void GraphApiCall(string query, HttpMethod httpMethod, Action<GraphApiResult> callback, IDictionary<string, string> formData);

    /// <summary>Form data with binary fields (sent base64-encoded).</summary>
    void GraphApiCall(string query, HttpMethod httpMethod, Action<GraphApiResult> callback, IDictionary<string, string> formData, IDictionary<string, byte[]> binaryData);

    void ShareLink(Uri link, Action<ShareResult> callback);

    void Invite(string message, Action<InviteResult> callback);
}
