using Lumora.Initialization;

namespace Lumora.Firebase;

/// <summary>
/// Remote values for the SDK and the game. Check <see cref="IsRemoteConfigInitialized"/> at once and
/// otherwise wait for <see cref="FirebaseRemoteConfigInitializedSuccessful"/>; then call
/// <see cref="FetchRemoteConfig"/> and read the map in <see cref="RemoteConfigLoadingSucceeded"/>, or read
/// <see cref="RemoteConfig"/> when <see cref="IsRemoteConfigLoaded"/> is already true. Events are raised on the main thread.
/// </summary>
[ServiceIdentifyingType]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IFirebaseRemoteConfigService : ICoreService
{
    event Action? FirebaseRemoteConfigInitializedSuccessful;

    event Action<Dictionary<string, string>>? RemoteConfigLoadingSucceeded;

    event Action? RemoteConfigLoadingFailed;

    bool IsRemoteConfigInitialized { get; }

    bool IsRemoteConfigLoaded { get; }

    Dictionary<string, string> RemoteConfig { get; }

    void FetchRemoteConfig();
}
