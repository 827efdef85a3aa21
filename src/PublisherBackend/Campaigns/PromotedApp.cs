using System.Text.Json.Serialization;

namespace PublisherBackend.Campaigns;

/// <summary>One app the campaign promotes, with the ad units it has creatives for.</summary>
public sealed class PromotedApp
{
    [JsonPropertyName("appId")] public string AppId { get; set; } = "";
    [JsonPropertyName("appName")] public string AppName { get; set; } = "";

    /// <summary>Passed through as "app_type".</summary>
    [JsonPropertyName("appType")] public string AppType { get; set; } = "game";

    [JsonPropertyName("appStoreProductPageId")] public string AppStoreProductPageId { get; set; } = "";

    /// <summary>Second click address; relative addresses are resolved against the backend.</summary>
    [JsonPropertyName("alternativeClickUrl")] public string AlternativeClickUrl { get; set; } = "";

    /// <summary>
    /// Whether entries carry an impression-tracking address. Without one the client reports
    /// the display to "api/event" instead.
    /// </summary>
    [JsonPropertyName("trackImpressions")] public bool TrackImpressions { get; set; } = true;

    /// <summary>Apps this one is promoted in; empty means every app but itself.</summary>
    [JsonPropertyName("targetApps")] public List<string> TargetApps { get; set; } = [];

    /// <summary>"#rrggbb" of the generated creatives; picked from the name when empty.</summary>
    [JsonPropertyName("color")] public string Color { get; set; } = "";

    /// <summary>
    /// Ad-unit name ("banner", "video", "interstitial", "rewarded") to asset overrides
    /// (asset key, e.g. "video", to an address); an empty object uses generated creatives.
    /// </summary>
    [JsonPropertyName("units")] public Dictionary<string, Dictionary<string, string>> Units { get; set; } = [];
}
