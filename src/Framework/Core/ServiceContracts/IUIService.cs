using Lumora.Initialization;

namespace Lumora;

/// <summary>The framework's UI service (no implementation in this application).</summary>
[ServiceTypeKey(ServicesFacadeConfigNode.CoreServicesConfigPath + "/uiModuleType", "Lumora.UI.UIService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IUIService : ICoreService
{
    /// <summary>Handles a "back" request (the device's back button).</summary>
    void RequestBack();
}
