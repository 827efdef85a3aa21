using Lumora.Initialization;

namespace Lumora;

/// <summary>The framework's data service (no implementation in this application).</summary>
[ServiceTypeKey(ServicesFacadeConfigNode.CoreServicesConfigPath + "/dataServiceType", "Lumora.Data.DataService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IDataService : ICoreService
{
}
