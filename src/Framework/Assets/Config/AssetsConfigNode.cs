using Lumora.Config;

namespace Lumora.Assets.Config;

/// <summary>The assets service's settings: servers, the download time-out, the temporary-file retention and the configured resources.</summary>
public class AssetsConfigNode : ConfigNode
{
    public const string ConfigKey = "CoreAssets";
    public const string DefaultAssetName = "Assets Config Node";

    /// <summary>Download time-out in milliseconds, passed to every file download.</summary>
    public int timeout = 60000;

    /// <summary>Days a temporary file may stay unused before the start-up clean-up deletes it.</summary>
    public int temporaryResourcesRetention = 7;

    /// <summary>Default server of configured resources.</summary>
    public AssetsServerConfig? serverConfig;

    /// <summary>The configured resources, in lookup order.</summary>
    public List<AssetsResource> resources = new();

    // TimeSpan.MinValue marks the span as not computed yet.
    [NonSerialized]
    private TimeSpan temporaryResourcesRetentionTimeSpan = TimeSpan.MinValue;

    public override string Key => ConfigKey;

    /// <summary><see cref="temporaryResourcesRetention"/> days, computed on the first read and kept.</summary>
    public TimeSpan TemporaryResourcesRetentionTimeSpan
    {
        get
        {
            if (temporaryResourcesRetentionTimeSpan == TimeSpan.MinValue)
                temporaryResourcesRetentionTimeSpan = TimeSpan.FromDays(temporaryResourcesRetention);
            return temporaryResourcesRetentionTimeSpan;
        }
    }
}
