/*
 * Posts queue requests to the backend and checks which promoted apps come back, in what order, and
 * with which addresses. A test either uses the campaign the backend starts with or replaces it
 * through Backend.WriteCampaign, then posts a QueueRequest body and reads the JSON answer or the
 * recorded request. The campaign file is shared between test and server, so it has to be written
 * before the request that should see it. An answer of 200 carries a queue, 204 means there is
 * nothing to offer, and 500 reports a campaign that cannot be used.
 */
using System.Net;
using System.Text.Json.Nodes;
using PublisherBackend.Campaigns;
using PublisherBackend.Recording;

namespace PublisherBackend.Tests;

public sealed class AdQueueTests : BackendTest
{
    private const string Game = "com.tessaro.quorradart";

    /// <summary>
    /// Keys a queue entry must have, no more and no fewer. The comparison sorts both sides, so the
    /// order here does not matter.
    /// </summary>
    private static readonly string[] ElementFields =
        ["app_id", "app_store_product_page_id", "alternative_click_url", "app_name", "click_url", "impression_url", "app_type", "assets"];

    /// <summary>
    /// The two arrays run in parallel: the asset under assetKeys[i] must be served as
    /// contentTypes[i], so "html" pairs with "text/html" and "video" with "video/mp4".
    /// </summary>
    [Theory]
    [InlineData("banner", new[] { "standard", "ipad" }, new[] { "image/png", "image/png" })]
    [InlineData("video", new[] { "video" }, new[] { "video/mp4" })]
    [InlineData("interstitial", new[] { "html", "video" }, new[] { "text/html", "video/mp4" })]
    [InlineData("rewarded", new[] { "html", "video" }, new[] { "text/html", "video/mp4" })]
    public async Task Queue_for_each_unit_lists_entries_whose_addresses_serve_the_creatives(string unit, string[] assetKeys, string[] contentTypes)
    {
        var response = await PostAsync("/api/queue", QueueRequest(Game, unit));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var queue = await ReadObjectAsync(response);
        Assert.Equal(Game, (string?)queue["app"]);
        var units = queue["ad_units"]!.AsObject();
        // The answer holds the requested unit and no other key.
        Assert.Equal([unit], units.Select(p => p.Key));
        var entries = units[unit]!.AsArray();
        // The expectation comes from the default campaign, filtered by unit and kept in campaign
        // order. It does not filter out the requester, so it holds as long as that campaign does
        // not promote Game itself.
        var expectedApps = DefaultCampaign.Create().PromotedApps.Where(a => a.Units.ContainsKey(unit)).Select(a => a.AppId);
        Assert.Equal(expectedApps, entries.Select(e => (string?)e!["app_id"]));

        foreach (var entry in entries.Select(e => e!.AsObject()))
        {
            Assert.Equal(ElementFields.Order(), entry.Select(p => p.Key).Order());
            Assert.StartsWith(Backend.BaseAddress.ToString(), (string)entry["click_url"]!);
            var assets = entry["assets"]!.AsObject();
            // Compared in sequence, so the order of the asset keys counts: "standard" must come
            // before "ipad".
            Assert.Equal(assetKeys, assets.Select(p => p.Key));
            for (var i = 0; i < assetKeys.Length; i++)
            {
                var asset = await Client.GetAsync((string)assets[assetKeys[i]]!);
                Assert.Equal(HttpStatusCode.OK, asset.StatusCode);
                // ToString includes parameters, so an added charset would fail here.
                Assert.Equal(contentTypes[i], asset.Content.Headers.ContentType!.ToString());
                Assert.NotEmpty(await asset.Content.ReadAsByteArrayAsync());
            }
        }
    }

    [Fact]
    public async Task Tracking_addresses_are_present_or_empty_as_the_campaign_says()
    {
        var queue = await ReadObjectAsync(await PostAsync("/api/queue", QueueRequest(Game, "interstitial")));
        // ToDictionary throws on a repeated key, so this also requires one entry per app.
        var byApp = queue["ad_units"]!["interstitial"]!.AsArray().ToDictionary(e => (string)e!["app_id"]!, e => e!.AsObject());

        // An app without impression tracking gets an empty string. A JSON null or a missing key
        // would read as null and fail.
        Assert.Equal("", (string?)byApp["com.tessaro.skyhopper"]["impression_url"]);
        // The Uri constructor throws on a relative address, so the tracking address must be
        // absolute; Authority then checks its host and port.
        var tracked = new Uri((string)byApp["com.tessaro.blockrunner"]["impression_url"]!);
        Assert.Equal(Backend.BaseAddress.Authority, tracked.Authority);
        Assert.Contains("app=com.tessaro.blockrunner", tracked.Query);
        Assert.Equal(Backend.Server.Url("/store/apps/details?id=com.tessaro.pixelfarm&ref=alternative").ToString(),
            (string?)byApp["com.tessaro.pixelfarm"]["alternative_click_url"]);
    }

    [Fact]
    public async Task Queue_never_promotes_the_requesting_app_and_honours_target_apps()
    {
        // An empty creative set under "banner" is enough for an app to count as having that unit.
        // TargetApps limits com.c to requests from com.a, while the other two name no targets.
        Backend.WriteCampaign(new Campaign
        {
            PromotedApps =
            [
                new PromotedApp { AppId = "com.a", AppName = "A", Units = { ["banner"] = [] } },
                new PromotedApp { AppId = "com.b", AppName = "B", Units = { ["banner"] = [] } },
                new PromotedApp { AppId = "com.c", AppName = "C", TargetApps = ["com.a"], Units = { ["banner"] = [] } },
            ],
        });

        async Task<string[]> Promoted(string requester)
        {
            var queue = await ReadObjectAsync(await PostAsync("/api/queue", QueueRequest(requester, "banner")));
            return queue["ad_units"]!["banner"]!.AsArray().Select(e => (string)e!["app_id"]!).ToArray();
        }

        // For com.a, the requester is left out, com.b is open to anyone and com.c targets it,
        // which gives b and c. For com.b, the requester is left out again and com.c does not
        // target it, so com.a alone remains.
        Assert.Equal(["com.b", "com.c"], await Promoted("com.a"));
        Assert.Equal(["com.a"], await Promoted("com.b"));
    }

    /// <summary>
    /// Each row gives the promoted app ids, then the units to ask for.
    /// </summary>
    public static TheoryData<string[], string[]> NothingToOffer => new()
    {
        // The only promoted app is the requester itself.
        { ["com.tessaro.quorradart"], ["banner", "video", "interstitial", "rewarded"] },
        // Nobody has a creative for the unit asked for.
        { ["com.other"], ["rewarded"] },
        // No unit asked for, or only unknown ones.
        { ["com.other"], [] },
        { ["com.other"], ["fullscreen-3d"] },
    };

    [Theory]
    [MemberData(nameof(NothingToOffer))]
    public async Task Queue_answers_204_when_there_is_nothing_for_the_app(string[] promotedApps, string[] units)
    {
        // Whatever the row, the promoted apps have a banner and nothing else, which is why asking
        // for "rewarded" finds no creative.
        Backend.WriteCampaign(new Campaign
        {
            PromotedApps = promotedApps.Select(id => new PromotedApp { AppId = id, AppName = id, Units = { ["banner"] = [] } }).ToList(),
        });

        var response = await PostAsync("/api/queue", QueueRequest(Game, units));

        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        // A request answered with 204 is still recorded, once, with the status that was sent.
        Assert.Equal(204, Assert.Single(Backend.Received.Get(RecordKind.Queue)).Status);
    }

    [Fact]
    public async Task An_edited_campaign_file_is_used_by_the_next_request_and_a_broken_one_is_reported()
    {
        Assert.Equal(HttpStatusCode.OK, (await PostAsync("/api/queue", QueueRequest(Game, "banner"))).StatusCode);

        // The same request goes from 200 to 204 with no restart in between, so the server must
        // notice the changed file.
        Backend.WriteCampaign(new Campaign());
        Assert.Equal(HttpStatusCode.NoContent, (await PostAsync("/api/queue", QueueRequest(Game, "banner"))).StatusCode);

        // This is well-formed JSON with a unit name the backend does not accept, so the content is
        // refused and not the syntax. The message has to name both the file and the offending unit
        // for the user to find the mistake.
        File.WriteAllText(Backend.Server.CampaignFile, "{ \"promotedApps\": [ { \"appId\": \"x\", \"units\": { \"popup\": {} } } ] }");
        var broken = await PostAsync("/api/queue", QueueRequest(Game, "banner"));
        Assert.Equal(HttpStatusCode.InternalServerError, broken.StatusCode);
        var message = (string?)(await ReadObjectAsync(broken))["message"];
        Assert.Contains("campaign.json", message);
        Assert.Contains("popup", message);
    }

    [Fact]
    public async Task Unknown_request_fields_are_kept_in_the_record()
    {
        var request = JsonNode.Parse(QueueRequest(Game, "banner"))!.AsObject();
        // A nested object shows that unknown fields are kept with their structure, not just as
        // flat values.
        request["sdk_build"] = new JsonObject { ["flavour"] = "desktop", ["n"] = 3 };

        await PostAsync("/api/queue", request.ToJsonString());

        var record = Assert.Single(Backend.Received.Get(RecordKind.Queue));
        Assert.Equal("desktop", (string?)record.Body!["sdk_build"]!["flavour"]);
        Assert.Equal(Game, record.Field("app_id"));
        // QueueRequest sends idfv as JSON null, which the JsonObject indexer returns as a null
        // reference.
        Assert.Null(record.Body["idfv"]);
        Assert.Equal(200, record.Status);
    }
}
