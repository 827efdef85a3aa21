namespace Platform.Mediation;

public static partial class MediationSdk
{
    /// <summary>The version of the SDK's engine plugin, as the app reports it to other SDKs.</summary>
    public const string PluginVersion = "8.4.0";
}
