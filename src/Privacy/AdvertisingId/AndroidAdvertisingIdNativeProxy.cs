/*
 * Receives the answer of the Java advertising-identifier fetch and hands it to the registered
 * service as an AdvertisingIdInfo. The Java side calls AdvertisingIdInfoReceived, which only logs
 * and queues a lambda; the lambda builds the info on the main thread, where the service completes
 * its pending task and updates its cache.
 */
using Lumora.Privacy;
using Lumora.Utility;
using Platform;
using Platform.Java;

namespace Lumora.AdvertisingId;

/// <summary>The listener the Java side answers with; the answer is moved to the main thread before the service sees it.</summary>
[CallbackThread(CallbackThread.Platform)]
public class AndroidAdvertisingIdNativeProxy : JavaProxy
{
    public const string NativeListenerInterfaceName = "com.lumora.gaid.veyraproxy.VeyraProxyListener";

    public AndroidAdvertisingIdNativeProxy() : base(NativeListenerInterfaceName) { }

    public void AdvertisingIdInfoReceived(bool isLimitAdTrackingEnabled, string? id, string? errorMessage)
    {
        Log.InfoFormat("{0}::AdvertisingIdInfoReceived isLimitAdTrackingEnabled: {1} id: {2} errorMessage: {3}", GetType().Name, isLimitAdTrackingEnabled, SensitiveText.Mask(id), errorMessage);
        ThreadUtility.ExecuteOnMainThread(() =>
        {
            // The service is looked up when the lambda runs, not when the answer arrives; if none
            // of this base type is registered by then, the answer is dropped.
            if (global::Core.GetService<IAdvertisingIdService>() is not AdvertisingIdService service) return;
            service.OnAdvertisingIdInfoReceived(new AdvertisingIdInfo
            {
                IsSupported = true,
                Id = id,
                ConsentStatus = isLimitAdTrackingEnabled ? ConsentStatus.Denied : ConsentStatus.Granted,
                ErrorMessage = errorMessage,
            });
        });
    }
}
