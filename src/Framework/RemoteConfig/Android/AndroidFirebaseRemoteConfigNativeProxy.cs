using Lumora.Utility;
using Platform;
using Platform.Java;

namespace Lumora.Firebase.Android;

/// <summary>
/// The listener the native remote configuration component calls on its own thread. Each callback
/// moves to the main thread before the bridge sees it. The proxy remembers the Java object it was
/// registered with, so a late answer to a component replaced meanwhile reads from the old one.
/// </summary>
[CallbackThread(CallbackThread.Platform)]
public sealed class AndroidFirebaseRemoteConfigNativeProxy : JavaProxy
{
    public const string ListenerInterface = "com.lumora.firebase.remoteconfig.veyraproxy.VeyraProxyListener";

    private readonly AndroidFirebaseRemoteConfig _owner;

    public AndroidFirebaseRemoteConfigNativeProxy(AndroidFirebaseRemoteConfig owner, JavaObject remoteConfigJava)
        : base(ListenerInterface)
    {
        _owner = owner ?? throw new ArgumentNullException(nameof(owner));
        RemoteConfigJava = remoteConfigJava ?? throw new ArgumentNullException(nameof(remoteConfigJava));
    }

    /// <summary>The Java object this listener was registered with.</summary>
    public JavaObject RemoteConfigJava { get; }

    public void InitializeSucceeded() => ThreadUtility.ExecuteOnMainThread(() => _owner.OnInitializeSucceeded(this));

    public void FetchSucceeded() => ThreadUtility.ExecuteOnMainThread(() => _owner.OnFetchSucceeded(this));

    public void FetchFailed() => ThreadUtility.ExecuteOnMainThread(_owner.OnFetchFailed);
}
