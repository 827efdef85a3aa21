using System.Runtime.CompilerServices;
using Veyra;

namespace Tessaro.Pocket;

/// <summary>The SDK layer's reset entry, registered with the engine when this assembly loads.</summary>
public static class SdkLayer
{
    public const int Level = 5;

#pragma warning disable CA2255 // Registering before any of this layer's state can exist is the point.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Engine.RegisterLayer("Sdk", Level, Reset);

    /// <summary>
    /// The facade and its helpers belong to one run of the world, like the scene objects they live on; the
    /// settings a host makes (probe address) and the open connections last for the process.
    /// </summary>
    public static void Reset(ResetScope scope)
    {
        Mivra.ResetStatics();
        WhitelistMechanism.ResetStatics();
        OwnAds.Reset();
        AdHooks.Reset();
        global::BannerMechanism.ResetStatics();
        if (scope != ResetScope.Process) return;
        AnalyticsTracker.ResetStatics();
    }
}
