using Lumora.Initialization;

namespace Lumora.Firebase;

/// <summary>
/// The analytics service: events (also at most once per installation), the user identifier and
/// properties, and the analytics app-instance identifier. Collection follows the analytics consent.
/// </summary>
[ServiceIdentifyingType]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IFirebaseService : ICoreService
{
    void LogEvent(string eventName);

    /// <summary>Values may be strings, 32- and 64-bit integers and floats, booleans or null; other kinds are left out.</summary>
    void LogEvent(string eventName, IDictionary<string, object?> parameters);

    /// <summary>Logs the event unless this installation logged it before.</summary>
    void LogEventOnce(string eventName);

    void SetConsent(bool hasConsent);

    void SetUserId(string userID);

    void SetUserPropertyString(string name, string propertyString);

    /// <summary>Null until the analytics library reported it.</summary>
    string? AppInstanceId { get; set; }
}
