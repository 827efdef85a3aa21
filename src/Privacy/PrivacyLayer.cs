/*
 * Hooks the static state of this assembly into the engine's reset: Register runs at assembly load
 * and hands Reset to the engine under this layer's name and level.
 */
using System.Runtime.CompilerServices;
using Lumora.Metadata;
using Lumora.Metadata.Configuration;
using Veyra;

namespace Lumora.Privacy;

/// <summary>The privacy layer's reset entry, registered with the engine when this assembly loads.</summary>
public static class PrivacyLayer
{
    public const int Level = 3;

#pragma warning disable CA2255 // Registering before any of this layer's state can exist is the point.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Engine.RegisterLayer("Privacy", Level, Reset);

    public static void Reset(ResetScope scope)
    {
        // Narrower scopes leave the device locale and endpoint settings untouched.
        if (scope != ResetScope.Process) return;
        SystemLocaleProvider.Reset();
        ApplicationMetadataConfigNode.ResetEndpoints();
    }
}
