using Lumora.Initialization;

namespace Lumora;

/// <summary>The framework's input service (no implementation in this application).</summary>
[ServiceTypeKey(ServicesFacadeConfigNode.CoreServicesConfigPath + "/inputServiceType", "Lumora.Input.InputService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IInputService : ICoreService
{
}
