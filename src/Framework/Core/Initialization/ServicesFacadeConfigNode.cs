/*
 * Carries the start settings of the service registry as public fields, with defaults set in the
 * constructor.
 */
using Lumora.Config;

namespace Lumora.Initialization;

/// <summary>How the service registry starts: automatically or not, which remote configuration handler, which implementations.</summary>
public class ServicesFacadeConfigNode : ConfigNode
{
    public const string ConfigKey = "servicesFacade";
    public const string DefaultAssetName = "Services Facade Config Node";
    /// <summary>
    /// Joins ConfigKey and the field name servicesConfig with '/', the separator PropertyTree
    /// splits paths on, so renaming either means changing this text too.
    /// </summary>
    public const string CoreServicesConfigPath = "servicesFacade/servicesConfig";

    public bool initializeCoreAutomatically;
    public string remoteConfigHandlerTypeName;
    public bool waitForRemoteConfig;
    public ServicesConfig servicesConfig;
    public List<string> ignoredInitializationFailureTypes;

    public ServicesFacadeConfigNode()
    {
        initializeCoreAutomatically = true;
        // Named as text, so it must follow a rename of the class; that handler is not awaitable,
        // which agrees with waitForRemoteConfig being false.
        remoteConfigHandlerTypeName = "Lumora.Initialization.PluginsRemoteConfigHandler";
        waitForRemoteConfig = false;
        servicesConfig = new ServicesConfig();
        ignoredInitializationFailureTypes = new List<string>();
    }

    public override string Key => ConfigKey;
}
