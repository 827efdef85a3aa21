using Lumora.Initialization;

namespace Lumora.Firebase;

/// <summary>The crash-report service: custom keys, messages, the user identifier and handled exceptions. Collection follows the analytics consent.</summary>
[ServiceIdentifyingType]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IFirebaseCrashlyticsService : ICoreService
{
    void SetCustomKey(string key, string value);

    void SetCustomKey(string key, int value);

    void SetCustomKey(string key, float value);

    void SetCustomKey(string key, bool value);

    void LogMessage(string message);

    void SetUserId(string identifier);

    void LogException(Exception ex);

    void SetCrashlyticsCollectionEnabled(bool enabled);
}
