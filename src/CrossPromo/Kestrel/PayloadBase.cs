using Lumora.Serialization.Json;

namespace Lumora.CrossPromo.Kestrel;

/// <summary>What every event sent to the ad server says about the sender.</summary>
public abstract class PayloadBase
{
    [SerializeToJsonAs("tracking_idfa")] public string? idfa;
    [SerializeToJsonAs("tracking_idfv")] public string? idfv;
    [SerializeToJsonAs("app_id")] public string? appId;
}
