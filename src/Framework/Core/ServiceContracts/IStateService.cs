using Lumora.Initialization;

namespace Lumora;

/// <summary>The framework's state service (no implementation in this application); the facade starts it after the registry and stops it first.</summary>
[ServiceTypeKey(ServicesFacadeConfigNode.CoreServicesConfigPath + "/stateServiceType", "Lumora.States.StateService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IStateService : ICoreService
{
    /// <summary>Called once the registry started.</summary>
    void StartUp();

    /// <summary>Stops the states; <paramref name="callback"/> runs when done.</summary>
    void ShutDown(Action callback);
}
