/*
 * Build walks the requested units and, for each, the promoted apps in campaign order, keeping
 * those allowed in the requesting app. Element turns each kept app into a JSON entry with tracking
 * addresses, and Assets adds its creatives, with the campaign's overrides laid over the generated
 * defaults. Resolve makes the addresses absolute against the backend's base address.
 */
using System.Text.Json.Nodes;
using PublisherBackend.Content;

namespace PublisherBackend.Campaigns;

/// <summary>Turns the campaign into the queue answer for one requesting app.</summary>
public static class QueueBuilder
{
    /// <summary>
    /// The answer {"app": ..., "ad_units": {unit: [element, ...]}} with one array per requested
    /// known unit, or null when no requested unit has anything for this app.
    /// </summary>
    public static JsonObject? Build(Campaign campaign, string requestingAppId, IEnumerable<string> requestedUnits, Uri baseAddress)
    {
        var units = new JsonObject();
        var any = false;
        // Unknown names are dropped and repeats collapse to the first, so a request for "banner",
        // "foo", "banner" yields one "banner" array.
        foreach (var unit in requestedUnits.Where(AdUnitName.All.Contains).Distinct())
        {
            var elements = new JsonArray();
            foreach (var app in campaign.PromotedApps)
            {
                // A unit written as null in the campaign file still counts as offered; it is
                // treated below as having no overrides.
                if (!app.Units.TryGetValue(unit, out var overrides)) continue;
                if (app.AppId == requestingAppId) continue; // never promote an app inside itself
                // An empty target list means no restriction; otherwise the requester must be
                // listed, compared with exact case.
                if (app.TargetApps.Count > 0 && !app.TargetApps.Contains(requestingAppId)) continue;
                elements.Add(Element(app, unit, overrides ?? [], requestingAppId, baseAddress));
            }
            // A known unit without elements still gets its empty array, but only a unit with
            // elements makes the answer non-null.
            any |= elements.Count > 0;
            units[unit] = elements;
        }
        return any ? new JsonObject { ["app"] = requestingAppId, ["ad_units"] = units } : null;
    }

    private static JsonObject Element(PromotedApp app, string unit, Dictionary<string, string> overrides, string source, Uri baseAddress)
    {
        // The promoted app, the unit and the requesting app travel in both tracking addresses,
        // escaped so that characters such as "&" in an id cannot split the query.
        var query = $"?app={Esc(app.AppId)}&unit={Esc(unit)}&source={Esc(source)}";
        return new JsonObject
        {
            ["app_id"] = app.AppId,
            ["app_store_product_page_id"] = app.AppStoreProductPageId,
            ["alternative_click_url"] = app.AlternativeClickUrl.Length == 0 ? "" : Resolve(baseAddress, app.AlternativeClickUrl),
            ["app_name"] = app.AppName,
            ["click_url"] = Resolve(baseAddress, "/track/click" + query),
            ["impression_url"] = app.TrackImpressions ? Resolve(baseAddress, "/track/impression" + query) : "",
            ["app_type"] = app.AppType,
            ["assets"] = Assets(app, unit, overrides, baseAddress),
        };
    }

    private static JsonObject Assets(PromotedApp app, string unit, Dictionary<string, string> overrides, Uri baseAddress)
    {
        var creatives = $"/creatives/{Esc(app.AppId)}/";
        // Build lets only the four known units through, so the last case stands for "rewarded".
        var defaults = unit switch
        {
            AdUnitName.Banner => new Dictionary<string, string>
            {
                ["standard"] = creatives + CreativeFactory.Files.Banner,
                ["ipad"] = creatives + CreativeFactory.Files.BannerLarge,
            },
            AdUnitName.EmbeddedSquare => new Dictionary<string, string> { ["video"] = creatives + CreativeFactory.Files.Square },
            AdUnitName.Interstitial => new Dictionary<string, string>
            {
                ["html"] = "/hosts/" + HostPages.FullscreenFile,
                ["video"] = creatives + CreativeFactory.Files.Interstitial,
            },
            _ => new Dictionary<string, string>
            {
                ["html"] = "/hosts/" + HostPages.FullscreenFile,
                ["video"] = creatives + CreativeFactory.Files.Rewarded,
            },
        };
        // Overrides work per key: overriding "ipad" on a banner keeps the generated "standard",
        // and a key without a default is added.
        foreach (var (key, value) in overrides) defaults[key] = value;

        var assets = new JsonObject();
        foreach (var (key, value) in defaults) assets[key] = Resolve(baseAddress, value);
        return assets;
    }

    /// <summary>Absolute addresses pass through; anything else is taken relative to the backend.</summary>
    internal static string Resolve(Uri baseAddress, string address)
    {
        // The scheme check matters because on Unix a path such as "/creatives/a" parses as an
        // absolute file address; it must fall through to be resolved against the base.
        if (Uri.TryCreate(address, UriKind.Absolute, out var absolute) && (absolute.Scheme == Uri.UriSchemeHttp || absolute.Scheme == Uri.UriSchemeHttps))
            return absolute.ToString();
        // The leading slash makes the address start at the host's root, so any path in the base
        // address is dropped: "a/b" and "/a/b" give the same result.
        return new Uri(baseAddress, address.StartsWith('/') ? address : "/" + address).ToString();
    }

    private static string Esc(string text) => Uri.EscapeDataString(text);
}
