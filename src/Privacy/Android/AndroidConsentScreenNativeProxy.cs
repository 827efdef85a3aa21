/*
 * Shows the Java consent screen and turns its JSON answer back into a ConsentResponse.
 * RequestDisplay stores the two callbacks, then passes the serialized request and this object, as
 * the listener, to the Java screen. ConsentUpdated later queues OnConsentUpdated on the main
 * thread, which parses the text and runs one of the callbacks. Both callbacks live in fields, so a
 * second request on the same instance replaces those of the first.
 */
using Lumora.Privacy.Serialization;
using Lumora.Serialization.Json;
using Lumora.Utility;
using Platform;
using Platform.Java;

namespace Lumora.Privacy.Android;

/// <summary>
/// Talks to the Java class "com.lumora.privacy.ConsentScreen" and is the listener it answers:
/// <c>ConsentUpdated(responseJson)</c> may come on any thread and is moved to the main thread.
/// </summary>
[CallbackThread(CallbackThread.Any)]
public class AndroidConsentScreenNativeProxy : JavaProxy
{
    public const string JavaListenerInterfaceName = "com.lumora.privacy.veyraproxy.VeyraProxyListener";
    public const string JavaProxyClassName = "com.lumora.privacy.ConsentScreen";

    private Action<ConsentResponse>? callback;
    private Action<Exception>? errorCallback;

    public AndroidConsentScreenNativeProxy() : base(JavaListenerInterfaceName) { }

    public void RequestDisplay(ConsentRequest consentRequest, Action<ConsentResponse> callback, Action<Exception>? onError = null)
    {
        Log.InfoFormat("{0}::RequestDisplay", GetType().Name);
        using var screenClass = new JavaClass(JavaProxyClassName);
        using var screen = screenClass.CallStatic<JavaObject>("getInstance");
        // A null instance throws before the callbacks are stored, so this failure reaches the
        // caller as an exception and not through onError.
        if (screen is null) throw new JavaException("java.lang.NullPointerException", JavaProxyClassName + ".getInstance returned null");
        // Both callbacks must be set before the Java call below, because the answer may arrive on
        // another thread as soon as the screen is requested.
        this.callback = callback;
        errorCallback = onError;
        screen.Call("requestDisplay", Json.SerializeToString(consentRequest), this);
    }

    /// <summary>Called by the Java side when the user confirms.</summary>
    public void ConsentUpdated(string responseJsonString) =>
        ThreadUtility.ExecuteOnMainThread(() => OnConsentUpdated(responseJsonString));

    protected virtual void OnConsentUpdated(string responseJsonString)
    {
        Log.InfoFormat("{0}::OnConsentUpdated", GetType().Name);
        Log.InfoFormat("{0}", responseJsonString);
        // Null until RequestDisplay has stored a callback; an answer before that is logged and
        // ignored. The field is not cleared afterwards, so a further answer runs the same callback
        // again.
        var answer = callback;
        if (answer is null) return;
        ConsentResponse? response;
        try
        {
            // A null text is parsed as an empty string, and a null result, as from the JSON text
            // "null", is thrown so that it takes the same error path as malformed JSON.
            response = Json.DeserializeFromString<ConsentResponse>(responseJsonString ?? string.Empty)
                ?? throw new InvalidJsonFormatException("The consent screen answered without a response object.");
        }
        catch (Exception e)
        {
            Log.ErrorFormat("{0}::OnConsentUpdated unreadable response: {1}", GetType().Name, e.Message);
            errorCallback?.Invoke(e);
            return;
        }
        // Runs outside the try block, so an exception thrown by the receiver is not reported as an
        // unreadable response.
        answer(response);
    }
}
