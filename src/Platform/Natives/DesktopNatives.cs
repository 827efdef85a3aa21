using Platform.Java;

namespace Platform.Natives;

/// <summary>Registers the desktop natives of the publisher's Android components in <see cref="JavaRegistry"/>.</summary>
public static class DesktopNatives
{
    /// <summary>Registers the device natives (advertising identifier, country) and returns them for inspection.</summary>
    public static (DesktopAdvertisingId AdvertisingId, DesktopUtilityPlugin Utility) RegisterDeviceNatives()
    {
        var advertisingId = new DesktopAdvertisingId();
        var utility = new DesktopUtilityPlugin();
        JavaRegistry.Register(DesktopAdvertisingId.JavaClassName, advertisingId);
        JavaRegistry.Register(DesktopUtilityPlugin.JavaClassName, utility);
        return (advertisingId, utility);
    }
}
