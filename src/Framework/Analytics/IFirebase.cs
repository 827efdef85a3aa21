/*
 * Contract FirebaseService forwards to after creating the first discovered type with a public
 * parameterless constructor, so an implementation needs one; Initialize and Deinitialize follow
 * the service's own lifecycle.
 */
namespace Lumora.Firebase;

/// <summary>The platform's analytics implementation behind <see cref="FirebaseService"/>.</summary>
public interface IFirebase
{
    void LogEvent(string eventName);

    void LogEvent(string eventName, IDictionary<string, object?> parameters);

    void LogEventOnce(string eventName);

    void SetConsent(bool hasConsent);

    void SetUserId(string userID);

    void SetUserPropertyString(string name, string propertyString);

    string? AppInstanceId { get; set; }

    bool IsInitialized { get; }

    void Initialize();

    void Deinitialize();
}
