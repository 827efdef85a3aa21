/*
 * Offers the current remote configuration implementation as a framework service and keeps no
 * remote values of its own. The framework's Initialize and Deinitialize calls pass straight to
 * that implementation, as do fetches and event subscriptions. When there is none, calls do nothing
 * and the properties give false or an empty dictionary.
 */
namespace Lumora.Firebase;

/// <summary>The remote configuration service: every member forwards to <see cref="FirebaseRemoteConfigWrapper.FirebaseRemoteConfig"/>.</summary>
[RequiredServices(typeof(IFirebaseService))]
public class FirebaseRemoteConfigService : CoreService, IFirebaseRemoteConfigService
{
    /// <summary>
    /// Looked up on each access, so a handler is removed from the implementation present at that
    /// moment, and is not carried over if that changes.
    /// </summary>
    private static IFirebaseRemoteConfig? Instance => FirebaseRemoteConfigWrapper.FirebaseRemoteConfig;

    public event Action? FirebaseRemoteConfigInitializedSuccessful
    {
        add { if (Instance is { } i) i.FirebaseRemoteConfigInitializedSuccessful += value; }
        remove { if (Instance is { } i) i.FirebaseRemoteConfigInitializedSuccessful -= value; }
    }

    public event Action<Dictionary<string, string>>? RemoteConfigLoadingSucceeded
    {
        add { if (Instance is { } i) i.RemoteConfigLoadingSucceeded += value; }
        remove { if (Instance is { } i) i.RemoteConfigLoadingSucceeded -= value; }
    }

    public event Action? RemoteConfigLoadingFailed
    {
        add { if (Instance is { } i) i.RemoteConfigLoadingFailed += value; }
        remove { if (Instance is { } i) i.RemoteConfigLoadingFailed -= value; }
    }

    /// <summary>False without an implementation, so the framework start fails.</summary>
    public override bool IsInitialized
    {
        get => base.IsInitialized && Instance is not null;
        protected set => base.IsInitialized = value;
    }

    public bool IsRemoteConfigInitialized => Instance?.IsRemoteConfigInitialized ?? false;

    public bool IsRemoteConfigLoaded => Instance?.IsRemoteConfigLoaded ?? false;

    /// <summary>
    /// With no implementation each read makes a new empty dictionary, so anything written to it is
    /// lost.
    /// </summary>
    public Dictionary<string, string> RemoteConfig => Instance?.RemoteConfig ?? new Dictionary<string, string>();

    public void FetchRemoteConfig() => Instance?.FetchRemoteConfig();

    protected override void Initialize() => Instance?.Initialize();

    protected override void Deinitialize() => Instance?.Deinitialize();
}
