using Lumora.Initialization;

namespace Lumora;

/// <summary>The framework's plugins service (no implementation in this application).</summary>
[ServiceTypeKey(ServicesFacadeConfigNode.CoreServicesConfigPath + "/pluginsServiceType", "Lumora.TestPlugins.TestPluginsService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = false)]
public interface IPluginsService : ICoreService
{
    /// <summary>Sends an analytics event through the plugins' tracking.</summary>
    void TrackEvent(string eventName);
}
