/*
 * Carries one ad display to the ad server: KestrelImpressionTarget fills it, serializes it and
 * posts it. The app and advertising identifiers it sets come from PayloadBase.
 */
using Lumora.Serialization.Json;

namespace Lumora.CrossPromo.Kestrel;

/// <summary>A display event of an own ad that has no impression-tracking address.</summary>
public class EventPayload : PayloadBase
{
    [SerializeToJsonAs("event_type")] public string eventType = "display";
    [SerializeToJsonAs("placement_name")] public string? adUnitType;
    [SerializeToJsonAs("promoted_app_name")] public string? promotedAppName;
    [SerializeToJsonAs("promoted_app_id")] public string? promotedAppId;
    [SerializeToJsonAs("promoted_app_type")] public string? promotedAppType;
    [SerializeToJsonAs("url")] public string? clickTrackingUrl;
    /// <summary>
    /// Filled from the displayed ad's creationId.
    /// </summary>
    [SerializeToJsonAs("asset")] public string? assetUrl;
}
