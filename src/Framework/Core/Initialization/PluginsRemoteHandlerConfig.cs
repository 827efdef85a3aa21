using Lumora.Config;

namespace Lumora.Initialization;

/// <summary>Settings of the plugins service's remote patch handler: the remote value that holds the patch.</summary>
public class PluginsRemoteHandlerConfig : ConfigNode
{
    public const string ConfigKey = "PluginsRemoteHandlerConfig";
    public const string DefaultAssetName = "Plugins Remote Handler Config Node";

    public string coreDiffKey = "CORE_CONFIG_DIFF";

    public override string Key => ConfigKey;
}
