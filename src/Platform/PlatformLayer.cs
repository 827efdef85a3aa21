/*
 * Clears the static state of the platform's SDKs and natives when the engine's reset calls in,
 * with the scope deciding how much goes.
 */
using System.Runtime.CompilerServices;
using Platform.Device;
using Platform.Java;
using Veyra;

namespace Platform;

/// <summary>The platform layer's reset entry, registered with the engine when this assembly loads.</summary>
public static class PlatformLayer
{
    public const int Level = 1;

#pragma warning disable CA2255 // Registering before any of this layer's state can exist is the point.
    /// <summary>
    /// The runtime runs this before other code in the module, so nothing has to call it; it must
    /// stay static, parameterless and void.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Engine.RegisterLayer("Platform", Level, Reset);

    public static void Reset(ResetScope scope)
    {
        Natives.Privacy.GamePause.Reset();
        Natives.WebView.DesktopWebView.Reset();
        Social.SocialSdk.Reset();
        Mediation.MediationAdPresenters.Reset();
        Mediation.MediationSdk.Reset();
        Mediation.AdQualitySdk.Reset();
        Social.AudienceSdk.Reset();
        Attribution.AttributionSdk.Reset();
        Attribution.PurchaseConnector.Reset();
        // Any other scope stops here, so process-wide state survives it: a base address set on
        // PublisherEndpoints, for example, is kept.
        if (scope != ResetScope.Process) return;
        PlatformCallbackThread.Reset();
        JavaRegistry.Reset();
        VeyraPlayer.Reset();
        DeviceProfile.Reset();
        PublisherEndpoints.Reset();
        Natives.RemoteConfig.RemoteConfigNativeSettings.Reset();
        Natives.Privacy.PrivacyScreens.Reset();
    }
}
