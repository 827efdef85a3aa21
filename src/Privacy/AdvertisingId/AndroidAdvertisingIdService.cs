/*
 * Starts a fetch by giving a new listener proxy to a static Java method; the answer returns
 * through that listener, while an exception thrown here is caught by the base class and fails the
 * waiting task.
 */
using Platform.Java;

namespace Lumora.AdvertisingId;

/// <summary>Fetches the advertising identifier through the Java library class "com.lumora.gaid.GoogleAdvertisingId".</summary>
public class AndroidAdvertisingIdService : AdvertisingIdService
{
    public const string NativeClassName = "com.lumora.gaid.GoogleAdvertisingId";

    protected override void FetchAdvertisingIdInfo()
    {
        Log.InfoFormat("{0}::FetchAdvertisingIdInfo", GetType().Name);
        using var nativeClass = new JavaClass(NativeClassName);
        nativeClass.CallStatic("fetchAdvertisingIdInfo", new AndroidAdvertisingIdNativeProxy());
    }
}
