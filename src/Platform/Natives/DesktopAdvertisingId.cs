using Platform.Device;
using Platform.Java;

namespace Platform.Natives;

/// <summary>
/// The advertising-identifier reader ("com.lumora.gaid.GoogleAdvertisingId"). Its class-wide
/// <c>fetchAdvertisingIdInfo(listener)</c> answers on the platform callback thread with
/// <c>AdvertisingIdInfoReceived(isLimitAdTrackingEnabled, id, errorMessage)</c> from the device
/// profile: a limited device reports the all-zero identifier, a profile with an error reports an
/// empty identifier and that error.
/// </summary>
public sealed class DesktopAdvertisingId
{
    public const string JavaClassName = "com.lumora.gaid.GoogleAdvertisingId";
    public const string ListenerMethod = "AdvertisingIdInfoReceived";

    private int _fetches;

    public int FetchCount => Volatile.Read(ref _fetches);

    public void fetchAdvertisingIdInfo(JavaProxy listener)
    {
        if (listener is null) throw new JavaException("java.lang.NullPointerException", "listener");
        Interlocked.Increment(ref _fetches);
        var profile = DeviceProfile.Current;
        var id = profile.AdvertisingIdError is not null ? ""
            : profile.LimitAdTracking ? DeviceProfile.ZeroAdvertisingId
            : profile.AdvertisingId;
        PlatformCallbackThread.Invoke(listener, ListenerMethod, profile.LimitAdTracking, id, profile.AdvertisingIdError ?? "");
    }
}
