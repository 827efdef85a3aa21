using Lumora.Config;

namespace Lumora.Metadata.Configuration;

/// <summary>The application's store identifier and policy addresses, optionally per device language.</summary>
public class ApplicationMetadataConfigNode : ConfigNode, IVersionedConfigNode
{
    public const string ConfigKey = "core_applicationMetadata";
    public const string DefaultAssetName = "Application Metadata Config Node";

    private sealed class Endpoints : global::Veyra.StaticState<Endpoints>
    {
        public string Default = "https://attribution.tessaro.example/report";
        public string Former = "https://tessaro.example/attribution/report";
    }

    /// <summary>Where attribution reports go now; a setting so it can move without a code change.</summary>
    public static string DefaultAdvertisingAttributionReportEndpoint { get => Endpoints.Current.Default; set => Endpoints.Current.Default = value; }

    /// <summary>The endpoint's earlier address, replaced by <see cref="UpgradeVersion"/>.</summary>
    public static string FormerAdvertisingAttributionReportEndpoint { get => Endpoints.Current.Former; set => Endpoints.Current.Former = value; }

    /// <summary>Back to the built-in addresses.</summary>
    internal static void ResetEndpoints() => Endpoints.Reset();

    public string? termsOfServiceUrl;
    public string? privacyPolicyUrl;
    public List<LocalizedPrivacyPolicyUrls> localizedUrls = new();
    public string advertisingAttributionReportEndpoint = DefaultAdvertisingAttributionReportEndpoint;
    public string? appStoreId;

    public override string Key => ConfigKey;

    /// <summary>Replaces the former default endpoint address by the current one.</summary>
    public bool UpgradeVersion()
    {
        if (!string.Equals(advertisingAttributionReportEndpoint, FormerAdvertisingAttributionReportEndpoint, StringComparison.Ordinal)) return false;
        advertisingAttributionReportEndpoint = DefaultAdvertisingAttributionReportEndpoint;
        return true;
    }
}
