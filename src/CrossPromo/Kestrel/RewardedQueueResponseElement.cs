/*
 * Carries one entry of the rewarded list in QueueAdUnits, with fields that stay null until
 * something fills them.
 */
using Lumora.Serialization.Json;

namespace Lumora.CrossPromo.Kestrel;

/// <summary>A promoted app as a rewarded ad.</summary>
public class RewardedQueueResponseElement
{
    [SerializeToJsonAs("app_id")] public string? appId;
    [SerializeToJsonAs("app_store_product_page_id")] public string? appStoreProductPageId;
    [SerializeToJsonAs("alternative_click_url")] public string? alternativeClickUrl;
    [SerializeToJsonAs("app_name")] public string? appName;
    [SerializeToJsonAs("click_url")] public string? clickUrl;
    [SerializeToJsonAs("impression_url")] public string? impressionUrl;
    /// <summary>
    /// Bound to app_type, so renaming the field leaves the JSON key unchanged.
    /// </summary>
    [SerializeToJsonAs("app_type")] public string? mediaType;
    /// <summary>
    /// Can be null itself, as can each URL inside it.
    /// </summary>
    [SerializeToJsonAs("assets")] public RewardedAssetCollection? assets;
}
