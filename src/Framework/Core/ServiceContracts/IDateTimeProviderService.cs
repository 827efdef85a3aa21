using Lumora.Initialization;

namespace Lumora;

/// <summary>The framework's date-time provider (no implementation in this application).</summary>
[ServiceTypeKey(ServicesFacadeConfigNode.CoreServicesConfigPath + "/dateTimeServiceType", "")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = false)]
public interface IDateTimeProviderService : ICoreService
{
}
