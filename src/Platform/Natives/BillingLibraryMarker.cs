using Platform.Device;
using Platform.Java;

namespace Platform.Natives;

/// <summary>
/// The store billing library's presence: code that looks for its listener class by name finds it only when the
/// device profile says the library is in the app (<see cref="DeviceProfile.HasBillingLibrary"/>).
/// </summary>
public static class BillingLibraryMarker
{
    public const string JavaClassName = "com.android.billingclient.api.BillingClientStateListener";

    /// <summary>Registers the marker class when the profile has the library, and removes it otherwise; the answer.</summary>
    public static bool Register(DeviceProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (!profile.HasBillingLibrary)
        {
            JavaRegistry.Unregister(JavaClassName);
            return false;
        }
        JavaRegistry.Register(JavaClassName);
        return true;
    }
}
