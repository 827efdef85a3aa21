using Lumora.Initialization;

namespace Lumora.FilteredLoggerConfigurator;

/// <summary>Keeps the logger in step with the logger configuration node.</summary>
[ServiceTypeKey(ServicesFacadeConfigNode.CoreServicesConfigPath + "/loggerConfiguratorServiceType", "Lumora.FilteredLoggerConfigurator.LoggerConfiguratorService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface ILoggerConfiguratorService : ICoreService
{
}
