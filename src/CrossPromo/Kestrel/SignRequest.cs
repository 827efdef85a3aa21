using Lumora.Serialization.Json;

namespace Lumora.CrossPromo.Kestrel;

/// <summary>A store-attribution signature request; only the other mobile platform sends it.</summary>
public class SignRequest
{
    [SerializeToJsonAs("promoted_app_id")] public string? promotedAppId;
    [SerializeToJsonAs("source_app_id")] public string? promotingAppId;
    [SerializeToJsonAs("ad_unit")] public string? adUnit;
    [SerializeToJsonAs("api_version")] public string apiVersion = "2.1";
    [SerializeToJsonAs("fidelity_type")] public ushort fidelityType;
}
