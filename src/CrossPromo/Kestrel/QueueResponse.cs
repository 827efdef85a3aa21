using Lumora.Serialization.Json;

namespace Lumora.CrossPromo.Kestrel;

/// <summary>The ad server's answer to a queue request.</summary>
public class QueueResponse
{
    [SerializeToJsonAs("app")] public string? appId;
    [SerializeToJsonAs("ad_units")] public QueueAdUnits? queueAdUnits;
}
