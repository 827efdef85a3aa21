using Platform.Device;
using Platform.Java;

namespace Platform;

/// <summary>Resets every global of the platform layer; test fixtures call it between tests.</summary>
public static class PlatformState
{
    public static void Reset()
    {
        PlatformCallbackThread.Reset();
        JavaRegistry.Reset();
        VeyraPlayer.Reset();
        DeviceProfile.Reset();
        PublisherEndpoints.Reset();
        Social.SocialSdk.Reset();
        Natives.RemoteConfig.RemoteConfigNativeSettings.Reset();
    }
}
