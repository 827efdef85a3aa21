using Platform;
using Platform.Java;

namespace Lumora.Firebase.Android;

/// <summary>The analytics library's listener; <c>AppInstanceIdReceived</c> arrives on the platform callback thread and only stores the text.</summary>
[CallbackThread(CallbackThread.Platform)]
public sealed class AndroidFirebaseNativeProxy : JavaProxy
{
    public const string ListenerInterface = "com.tessaro.sdk.firebase.core.VeyraProxyListener";

    private readonly AndroidFirebase _owner;

    public AndroidFirebaseNativeProxy(AndroidFirebase owner) : base(ListenerInterface)
    {
        _owner = owner ?? throw new ArgumentNullException(nameof(owner));
    }

    public void AppInstanceIdReceived(string id) => _owner.AppInstanceId = id;
}
