/*
 * Builds a fresh sample campaign of four apps on each call, so a caller may change its copy. List
 * order matters, because QueueBuilder emits elements in that order. Each ad unit is offered by
 * three apps and none sets target apps, so even a requester that is itself listed still gets at
 * least two elements per unit.
 */
namespace PublisherBackend.Campaigns;

/// <summary>The campaign written to a new data directory: every ad unit is covered.</summary>
public static class DefaultCampaign
{
    public static Campaign Create() => new()
    {
        PromotedApps =
        [
            new PromotedApp
            {
                // App ids must stay unique and unit names must be those in AdUnitName, or
                // Campaign.Validate rejects the campaign. An empty unit object means no overrides,
                // while leaving a unit out keeps the app from being offered for it.
                AppId = "com.tessaro.blockrunner",
                AppName = "Block Runner",
                AppType = "game",
                AppStoreProductPageId = "block-runner-main",
                Color = "#d9483b",
                Units = { ["banner"] = [], ["video"] = [], ["interstitial"] = [], ["rewarded"] = [] },
            },
            new PromotedApp
            {
                AppId = "com.tessaro.pixelfarm",
                AppName = "Pixel Farm",
                AppType = "game",
                AlternativeClickUrl = "/store/apps/details?id=com.tessaro.pixelfarm&ref=alternative",
                Color = "#3c9a4b",
                Units = { ["banner"] = [], ["interstitial"] = [], ["rewarded"] = [] },
            },
            new PromotedApp
            {
                AppId = "com.tessaro.skyhopper",
                AppName = "Sky Hopper",
                AppType = "game",
                // No tracking address: the client reports these displays to api/event.
                TrackImpressions = false,
                Color = "#3b7bd9",
                Units = { ["video"] = [], ["interstitial"] = [], ["rewarded"] = [] },
            },
            new PromotedApp
            {
                AppId = "com.tessaro.gemcascade",
                AppName = "Gem Cascade",
                AppType = "game",
                Color = "#9b4bd0",
                Units = { ["banner"] = [], ["video"] = [] },
            },
        ],
    };
}
