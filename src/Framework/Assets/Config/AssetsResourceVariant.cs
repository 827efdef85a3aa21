namespace Lumora.Assets.Config;

/// <summary>One downloadable file of a resource: where it lives, which version is required, and an optional packed copy.</summary>
[Serializable]
public class AssetsResourceVariant
{
    /// <summary>Variant name; empty for the default variant.</summary>
    public string identifier = string.Empty;

    /// <summary>Name of an asset bundle that may already be loaded in memory.</summary>
    public string resourceName = string.Empty;

    /// <summary>Lowest cached version accepted.</summary>
    public uint requiredVersion = 1;

    /// <summary>Path of the file below the server's base URL.</summary>
    public string serverRelativePath = string.Empty;

    /// <summary>Used instead of the node's server when its url is not empty.</summary>
    public AssetsServerConfig? customServerConfig;

    /// <summary>Path of a copy packed into the application's streaming assets.</summary>
    public string streamingAssetsPath = string.Empty;

    /// <summary>Version of the packed copy.</summary>
    public uint versionInStreamingAssets = 1;

    /// <summary>The request downloading this variant, or null (run time only).</summary>
    public AssetRequest? DownloadRequest { get; set; }

    public bool IsDownloading => DownloadRequest is not null;
}
