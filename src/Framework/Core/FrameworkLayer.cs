using System.Runtime.CompilerServices;
using Lumora.Config;
using Lumora.Firebase;
using Lumora.FilteredLoggerConfigurator;
using Lumora.Utility;
using Veyra;

namespace Lumora;

/// <summary>The framework layer's reset entry, registered with the engine when this assembly loads.</summary>
public static class FrameworkLayer
{
    public const int Level = 2;

#pragma warning disable CA2255 // Registering before any of this layer's state can exist is the point.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Engine.RegisterLayer("Framework", Level, Reset);

    public static void Reset(ResetScope scope)
    {
        // A reset engine has lost every scene object the services created, so the registry starts afresh too.
        global::Core.ResetState();
        ConfigTools.ResetConfigCache();
        ThreadUtility.Reset();
        FirebaseService.ResetFirebase();
        FirebaseRemoteConfigWrapper.Reset();
        if (scope != ResetScope.Process) return;
        global::Core.ResetFilter();
        FrameworkStartup.Reset();
        LoggerConfiguratorOutputLoader.Reset();
        Log.Reset();
        Exceptions.Reset();
        Lumora.Veyra.Application.Reset();
        FontUtility.Reset();
        ReflectionUtility.ResetFormerNames();
        Lumora.Web.FileDownloadRequest.Reset();
    }
}
