namespace Lumora.Firebase;

/// <summary>The platform's remote configuration component behind <see cref="FirebaseRemoteConfigService"/>.</summary>
public interface IFirebaseRemoteConfig
{
    event Action? FirebaseRemoteConfigInitializedSuccessful;

    /// <summary>Carries the same map object as <see cref="RemoteConfig"/>.</summary>
    event Action<Dictionary<string, string>>? RemoteConfigLoadingSucceeded;

    event Action? RemoteConfigLoadingFailed;

    bool IsRemoteConfigInitialized { get; }

    /// <summary>True when <see cref="RemoteConfig"/> holds at least one entry.</summary>
    bool IsRemoteConfigLoaded { get; }

    bool IsInitialized { get; }

    /// <summary>The values of the last successful fetch (empty before); the same object across fetches.</summary>
    Dictionary<string, string> RemoteConfig { get; }

    void FetchRemoteConfig();

    void Initialize();

    void Deinitialize();
}
