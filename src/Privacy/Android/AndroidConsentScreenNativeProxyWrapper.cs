using Lumora.Privacy.Serialization;

namespace Lumora.Privacy.Android;

/// <summary>The consent screen bridge on Android: a new Java listener per request.</summary>
public class AndroidConsentScreenNativeProxyWrapper : ConsentScreenNativeProxyWrapper
{
    public override void RequestDisplay(ConsentRequest consentRequest, Action<ConsentResponse> callback, Action<Exception>? onError = null)
    {
        Log.InfoFormat("{0}::RequestDisplay", GetType().Name);
        new AndroidConsentScreenNativeProxy().RequestDisplay(consentRequest, callback, onError);
    }
}
