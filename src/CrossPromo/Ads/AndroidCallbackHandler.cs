using Platform;
using Platform.Java;

namespace Lumora.CrossPromo;

/// <summary>The web-view library's listener: forwards every native ad event to one class-wide handler.</summary>
[CallbackThread(CallbackThread.Any)]
public sealed class AndroidCallbackHandler : JavaProxy
{
    public const string NativeListenerInterfaceName = "com.tessaro.crosspromotion.WebViewAdEventListener";

    private readonly Action<string, string, string> callback;

    public AndroidCallbackHandler(Action<string, string, string> callback) : base(NativeListenerInterfaceName)
    {
        ArgumentNullException.ThrowIfNull(callback);
        this.callback = callback;
    }

    /// <summary>Called by the native side, on whichever thread it uses; the handler moves what it must to the main thread.</summary>
    public void OnAdEventReceived(string? adId, string? eventId, string? data) =>
        callback(adId ?? string.Empty, eventId ?? string.Empty, data ?? string.Empty);
}
