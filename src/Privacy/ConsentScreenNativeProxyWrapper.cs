using Lumora.Privacy.Serialization;

namespace Lumora.Privacy;

/// <summary>The platform bridge to the native consent screen; one concrete subclass per platform, found by type discovery.</summary>
public abstract class ConsentScreenNativeProxyWrapper
{
    /// <summary>
    /// Displays the request; <paramref name="callback"/> receives the user's answer on the main thread.
    /// <paramref name="onError"/> receives a failure that ends the showing (an unreadable answer).
    /// Failures of the call itself are thrown.
    /// </summary>
    public abstract void RequestDisplay(ConsentRequest consentRequest, Action<ConsentResponse> callback, Action<Exception>? onError = null);
}
