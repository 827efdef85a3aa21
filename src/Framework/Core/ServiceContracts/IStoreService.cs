using Lumora.Initialization;

namespace Lumora;

/// <summary>The framework's store service (no implementation in this application).</summary>
[ServiceTypeKey(ServicesFacadeConfigNode.CoreServicesConfigPath + "/storeServiceType", "Lumora.Store.StoreService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IStoreService : ICoreService
{
}
