using Lumora.Initialization;

namespace Lumora;

/// <summary>The framework's audio service (no implementation in this application).</summary>
[ServiceTypeKey(ServicesFacadeConfigNode.CoreServicesConfigPath + "/audioServiceType", "Lumora.Audio.AudioService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IAudioService : ICoreService
{
}
