/*
 * Checks the Kestrel waterfall source from consent to delivery: when it queries the backend's
 * queue, what it sends, how it retries, and how it turns the answer into entries for each ad
 * unit's controller. A test builds a KestrelWorld, scripts faults or answers on its backend, and
 * only then calls Start, which sets consent and initializes the source. It then steps frames until
 * a log line, request or delivery shows up, and inspects the recording controllers. RunUntil moves
 * the engine clock unless given a zero step, while RunIdle spends wall time only, a difference the
 * retry tests depend on.
 */
using System.Text.Json.Nodes;
using Lumora.CrossPromo;
using Lumora.CrossPromo.Kestrel;
using Lumora.Privacy;
using PublisherBackend.Campaigns;
using PublisherBackend.Faults;
using Veyra;

namespace CrossPromo.Tests.Kestrel;

public sealed class KestrelWaterfallSourceTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private const string Zero = KestrelWaterfallSource.ZeroIdfa;

    /// <summary>
    /// The number of interstitial entries a full answer should hold: the default campaign's apps
    /// that have an interstitial unit, less the querying app itself. Taking it from the campaign
    /// keeps the tests valid when apps are added there.
    /// </summary>
    private static readonly int Promoted = DefaultCampaign.Create().PromotedApps.Count(a => a.AppId != KestrelWorld.AppId && a.Units.ContainsKey("interstitial"));

    /// <summary>
    /// The node text is spliced into the config's JSON after the server address and banner page, so
    /// it must be bare members such as "queryForBanners":false, without braces or a leading comma.
    /// </summary>
    private KestrelWorld World(string node = "", string? serviceUrl = null) => new(fixture.Backend, node, serviceUrl);

    private static KestrelWaterfallSource Start(KestrelWorld world, ConsentStatus advertisingIdentifier)
    {
        // Consent is set before Initialize so that the source finds it settled at its start;
        // Unknown leaves it waiting for a change instead.
        world.Consent.SetConsentStatus(ConsentType.AdvertisingIdentifier, advertisingIdentifier);
        var source = new KestrelWaterfallSource();
        source.Initialize(world.GetController);
        return source;
    }

    /// <summary>
    /// A unit counts as delivered once its controller has received a waterfall, even one without
    /// entries. The controller's own Delivered property is stricter and fails unless exactly one
    /// arrived.
    /// </summary>
    private static bool Delivered(KestrelWorld world, params AdUnit[] units) => units.All(u => world.Controllers[u].IsAvailable);

    [Fact]
    public void Denied_consent_queries_at_once_with_the_zero_identifier_and_delivers_every_unit_converted()
    {
        using var world = World();

        Start(world, ConsentStatus.Denied);

        Assert.True(world.RunUntil(() => Delivered(world, Enum.GetValues<AdUnit>())), "not every unit was delivered");
        // With consent denied the identifier service must not even be asked; the zero identifier
        // is sent without it.
        Assert.Equal(0, world.AdvertisingIds.Asked);
        var sent = Assert.Single(world.Queries).Body!.AsObject();
        // This compares sequences, so the order of the fields in the body is checked along with
        // their names.
        Assert.Equal(["idfa", "idfv", "app_id", "device_region", "device_language", "ad_units"], sent.Select(p => p.Key));
        Assert.Equal(Zero, (string?)sent["idfa"]);
        Assert.Null(sent["idfv"]);
        Assert.Equal(KestrelWorld.AppId, (string?)sent["app_id"]);
        Assert.Equal(2, ((string?)sent["device_language"])!.Length);
        // Embedded squares go by the name "video" in the request, which is why four units appear
        // here without a "square".
        Assert.Equal(["banner", "video", "interstitial", "rewarded"], sent["ad_units"]!.AsArray().Select(u => (string?)u));
        // This log line has no [kestrel] prefix; Messages lets it through because it starts with
        // "Querying".
        Assert.Contains($"Querying {new Uri(world.Backend.BaseAddress, "/api/queue")} on attempt 1 of 3", world.Messages(LogLevel.Info));

        // Each unit gets the server's elements in order, mapped by its own rules.
        var banner = world.Controllers[AdUnit.Banner].Delivered[0];
        // A banner pairs the host page from the configuration with an image, and that image is
        // stored under the "video" key although it is a PNG.
        Assert.Equal(world.BannerPage, banner.hostAssetUrl);
        Assert.EndsWith("/banner.png", banner.contentAssetsUrl["video"]);
        Assert.Equal(banner.contentAssetsUrl["video"], banner.creationId);
        var square = world.Controllers[AdUnit.EmbeddedSquare].Delivered[0];
        // A square has no host page, so the address is an empty string rather than null.
        Assert.Equal("", square.hostAssetUrl);
        Assert.EndsWith("/square.mp4", square.contentAssetsUrl["video"]);
        var interstitials = world.Controllers[AdUnit.Interstitial].Delivered;
        Assert.Equal(Promoted, interstitials.Count);
        var first = interstitials[0];
        Assert.EndsWith("/hosts/fullscreen.html", first.hostAssetUrl);
        Assert.EndsWith("/interstitial.mp4", first.contentAssetsUrl["video"]);
        Assert.Equal(first.contentAssetsUrl["video"], first.creationId);
        Assert.All(interstitials, e => Assert.Equal("default", e.targetPlacement));
        // Ties the click address to the same app as the entry, so a mix-up between neighbouring
        // elements would show.
        Assert.Contains("/track/click?app=" + first.internalId, first.clickUrl);
        Assert.False(string.IsNullOrEmpty(first.displayName));
        Assert.EndsWith("/rewarded.mp4", world.Controllers[AdUnit.Rewarded].Delivered[0].contentAssetsUrl["video"]);
        Assert.Empty(world.Messages(LogLevel.Warning));
        Assert.Empty(world.Messages(LogLevel.Error));
    }

    [Fact]
    public void Unknown_consent_waits_for_the_advertising_identifier_answer_and_ignores_other_kinds()
    {
        using var world = World();
        Start(world, ConsentStatus.Unknown);
        // Gives a premature query 300 ms to reach the backend; without the pause the empty check
        // would pass before one could arrive.
        world.RunIdle();
        Assert.Empty(world.Queries);

        // A change of another consent type also reaches listeners, and the source has to tell it
        // apart from the one it waits for.
        world.Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);
        world.RunIdle();
        Assert.Empty(world.Queries);

        world.Consent.SetConsentStatus(ConsentType.AdvertisingIdentifier, ConsentStatus.Granted);
        Assert.True(world.RunUntil(() => Delivered(world, AdUnit.Interstitial)));
        Assert.Equal(1, world.AdvertisingIds.Asked);
        Assert.Equal(world.AdvertisingIds.Answer.Id, Assert.Single(world.Queries).Field("idfa"));

        // Once answered, later changes start nothing.
        world.Consent.SetConsentStatus(ConsentType.AdvertisingIdentifier, ConsentStatus.Denied);
        world.RunIdle();
        Assert.Single(world.Queries);
    }

    [Fact]
    public void Deinitialize_while_waiting_for_consent_stops_listening()
    {
        using var world = World();
        var source = Start(world, ConsentStatus.Unknown);

        source.Deinitialize();
        // This grant would start the fetch and the query if the source were still subscribed, so
        // both counts staying at zero shows that it let go.
        world.Consent.SetConsentStatus(ConsentType.AdvertisingIdentifier, ConsentStatus.Granted);
        world.RunIdle();

        Assert.Empty(world.Queries);
        Assert.Equal(0, world.AdvertisingIds.Asked);
        Assert.Empty(world.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The service's answer holds the same Id in each row, so the zero identifier in the last two
    /// shows that an error message or a missing platform support outweighs an Id that is present.
    /// </summary>
    [Theory]
    [InlineData(true, null, "38400000-8cf0-11bd-b23e-10b96e40000d", null)]
    [InlineData(true, "limited", Zero, "[kestrel] There was an error fetching advertising identifier limited")]
    [InlineData(false, null, Zero, "[kestrel] This platform does not support advertising identifier.")]
    public void Granted_consent_sends_the_identifier_the_service_settles(bool supported, string? error, string expected, string? message)
    {
        using var world = World();
        // The answer must be replaced before Start, since granted consent makes the source ask
        // during its start.
        world.AdvertisingIds.Answer = new() { IsSupported = supported, ErrorMessage = error, Id = "38400000-8cf0-11bd-b23e-10b96e40000d" };

        Start(world, ConsentStatus.Granted);

        Assert.True(world.RunUntil(() => world.Queries.Count == 1));
        Assert.Equal(expected, world.Queries[0].Field("idfa"));
        // Both levels are searched because the row gives only the text; a null message means that
        // nothing about logging is checked.
        if (message is not null) Assert.Contains(world.Messages(LogLevel.Error).Concat(world.Messages(LogLevel.Info)), m => m == message);
    }

    [Fact]
    public void A_failing_identifier_service_prevents_the_query()
    {
        using var world = World();
        // Here the task itself fails, unlike an answer carrying an ErrorMessage. That one falls
        // back to the zero identifier and still queries; this one ends without a query.
        world.AdvertisingIds.Fails = new InvalidOperationException("reader gone");

        Start(world, ConsentStatus.Granted);
        world.RunIdle();

        Assert.Empty(world.Queries);
        Assert.Contains("[kestrel] Error fetching Advertising Identifier. reader gone", world.Messages(LogLevel.Error));
    }

    [Fact]
    public void Three_server_errors_make_three_attempts_with_two_waits_on_the_engine_clock()
    {
        using var world = World();
        // Count = 3 covers the three attempts, so no request gets through to a normal answer.
        world.Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Queue, Status = 500, Count = 3 });
        Start(world, ConsentStatus.Denied);

        // Two rounds for the two waits: round n sees attempt n fail, and ends when attempt n + 1
        // has reached the backend.
        for (var n = 1; n <= 2; n++)
        {
            // The clock stands still while the request travels; the wait starts with the warning.
            Assert.True(world.RunUntil(() => world.Messages(LogLevel.Warning).Count() == n, dt: 0f), "attempt " + n + " did not fail");
            Assert.Equal(n, world.Faults.Count);
            // Wall time does not end the wait: only the engine's clock does.
            if (n == 1) world.RunIdle(3300);
            // Stops just short of the 3 second wait; the 0.2 added below brings it to 3.1 and must
            // release the next attempt.
            world.Host.RunFor(2.9f);
            // Lets a request sent too early arrive, so that the unchanged count below means
            // something.
            world.RunIdle(200);
            Assert.Equal(n, world.Faults.Count);
            world.Host.RunFor(0.2f);
            Assert.True(world.RunUntil(() => world.Faults.Count == n + 1, dt: 0f), "attempt " + (n + 1) + " did not come after the wait");
        }
        // The zero step keeps the clock still, so the final error has to follow the third failure
        // without another wait.
        Assert.True(world.RunUntil(() => world.Logged(LogLevel.Error, "[kestrel] Could not fetch queue data after 3 failed attempts."), dt: 0f));
        // Ten seconds is more than three further waits, enough for a fourth attempt to show
        // itself.
        world.Host.RunFor(10f);

        Assert.Equal(
            Enumerable.Range(1, 3).Select(n => $"[kestrel] Could not fetch data from server on attempt {n} of 3. Http return code: InternalServerError. Waiting 3 seconds to retry."),
            world.Messages(LogLevel.Warning));
        world.RunIdle();
        // Requests answered by a fault are recorded under Faults and not under Queries, so the
        // three attempts appear only in the next check.
        Assert.Empty(world.Queries);
        Assert.Equal(3, world.Faults.Count);
        Assert.All(world.Controllers.Values, c => Assert.False(c.IsAvailable));
    }

    [Fact]
    public void A_bad_request_is_not_retried_and_the_error_shows_what_was_sent_and_answered()
    {
        using var world = World();
        world.Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Queue, Status = 400, Body = "app_id unknown here" });
        Start(world, ConsentStatus.Denied);

        Assert.True(world.RunUntil(() => world.Logged(LogLevel.Error, "Bad Request")));
        world.RunIdle();

        // One fault record means one attempt: a 400 says the request itself is wrong, so it is
        // treated differently from the 500 above, which is retried.
        Assert.Single(world.Faults);
        var error = Assert.Single(world.Messages(LogLevel.Error));
        Assert.StartsWith("[kestrel] Bad Request. No retry attempts will be made.\nRequest sent:{", error);
        Assert.Contains("\"app_id\":\"" + KestrelWorld.AppId + "\"", error);
        Assert.EndsWith("\nResponse received:app_id unknown here", error);
    }

    [Fact]
    public void A_granted_identifier_is_masked_in_the_logged_request()
    {
        using var world = World();
        world.Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Queue, Status = 400, Body = "no" });
        Start(world, ConsentStatus.Granted);

        Assert.True(world.RunUntil(() => world.Logged(LogLevel.Error, "Bad Request")));

        var error = Assert.Single(world.Messages(LogLevel.Error));
        Assert.DoesNotContain(world.AdvertisingIds.Answer.Id!, error);
        // Only the first and last four characters remain: 38400000-8cf0-11bd-b23e-10b96e40000d is
        // logged as 3840…000d.
        Assert.Contains("3840…000d", error);
    }

    [Fact]
    public void No_content_is_reported_and_delivers_nothing()
    {
        using var world = World();
        // A 204 is a success without a body, so it must be caught before parsing; it is logged as
        // information and no controller is called.
        world.Backend.QueueAnswers.Add(new QueueAnswerRule { Status = 204 });
        Start(world, ConsentStatus.Denied);

        Assert.True(world.RunUntil(() => world.Logged(LogLevel.Info, "[kestrel] queue request was successful, but no content is available for this app.")));
        world.RunIdle();

        Assert.All(world.Controllers.Values, c => Assert.False(c.IsAvailable));
        Assert.Empty(world.Messages(LogLevel.Warning));
    }

    [Fact]
    public void An_answer_for_another_app_is_warned_about_and_still_delivered()
    {
        using var world = World();
        world.Backend.QueueAnswers.Add(new QueueAnswerRule { App = "com.tessaro.elsewhere" });
        Start(world, ConsentStatus.Denied);

        Assert.True(world.RunUntil(() => Delivered(world, Enum.GetValues<AdUnit>())));

        // Comparing the whole list also shows that the mismatch is the only warning, and that
        // delivery went on without others.
        Assert.Equal(
            [$"[kestrel] Queue response has a different app id than queried!. Queried: `{KestrelWorld.AppId}` Got: `com.tessaro.elsewhere`"],
            world.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Banners_left_out_are_not_asked_for_and_a_banner_array_in_the_answer_is_ignored()
    {
        using var world = World("\"queryForBanners\":false");
        // The answer carries banners all the same.
        var answer = new JsonObject
        {
            ["app"] = KestrelWorld.AppId,
            ["ad_units"] = new JsonObject
            {
                ["banner"] = new JsonArray(Element("com.a", new JsonObject { ["standard"] = "http://127.0.0.1/b.png", ["ipad"] = "http://127.0.0.1/i.png" })),
                ["interstitial"] = new JsonArray(Element("com.b", new JsonObject { ["html"] = "http://127.0.0.1/h.html", ["video"] = "http://127.0.0.1/v.mp4" })),
            },
        };
        // A given Body replaces the backend's own answer, which is how banners can come back
        // although they were not requested.
        world.Backend.QueueAnswers.Add(new QueueAnswerRule { Body = answer.ToJsonString() });
        Start(world, ConsentStatus.Denied);

        Assert.True(world.RunUntil(() => Delivered(world, AdUnit.Interstitial)));
        world.RunIdle();

        // The configuration drops "banner" from the request and leaves the other units in their
        // usual order.
        Assert.Equal(["video", "interstitial", "rewarded"], world.Queries[0].Body!["ad_units"]!.AsArray().Select(u => (string?)u));
        Assert.False(world.Controllers[AdUnit.Banner].IsAvailable);
        var entry = Assert.Single(world.Controllers[AdUnit.Interstitial].Delivered);
        // For an interstitial, the "html" asset becomes the host page and "video" the content.
        Assert.Equal(("com.b", "http://127.0.0.1/h.html", "http://127.0.0.1/v.mp4"), (entry.internalId, entry.hostAssetUrl, entry.contentAssetsUrl["video"]));
        // The two units asked for without arrays are reported empty; the banners are not mentioned.
        Assert.Equal(
            ["[kestrel] Response for embedded squares was successful, but the queue is empty!", "[kestrel] Response for rewarded was successful, but the queue is empty!"],
            world.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Builds one element of an answer, with empty strings for the optional addresses. A JSON node
    /// can have only one parent, so each call needs a fresh assets object; passing the same one
    /// twice would throw.
    /// </summary>
    private static JsonObject Element(string appId, JsonObject assets) => new()
    {
        ["app_id"] = appId, ["app_store_product_page_id"] = "", ["alternative_click_url"] = "", ["app_name"] = appId,
        ["click_url"] = "http://127.0.0.1/c", ["impression_url"] = "", ["app_type"] = "game", ["assets"] = assets,
    };

    [Fact]
    public void Only_the_scheme_host_and_port_of_the_server_address_count()
    {
        // Path, query and fragment are all present here, so /api/queue with an empty query shows
        // that each was discarded rather than joined to the endpoint.
        using var world = World(serviceUrl: new Uri(fixture.Backend.BaseAddress, "/v2/some/path?key=1#top").ToString());
        Start(world, ConsentStatus.Denied);

        Assert.True(world.RunUntil(() => world.Queries.Count == 1));

        Assert.Equal("/api/queue", world.Queries[0].Path);
        Assert.Empty(world.Queries[0].Query);
    }

    [Fact]
    public void A_dropped_connection_ends_the_routine_without_another_attempt()
    {
        using var world = World();
        world.Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Queue, Abort = true, Count = 1 });
        Start(world, ConsentStatus.Denied);

        Assert.True(world.RunUntil(() => world.Logged(LogLevel.Error, "[kestrel] Exception during communication with server.\n")));
        world.RunIdle();
        // Four seconds outlasts the 3 second retry wait, so a second attempt would have been sent
        // by now.
        world.Host.RunFor(4f);
        world.RunIdle();

        Assert.Single(world.Faults);
        Assert.Empty(world.Queries);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the rule that damages the answer, the units
    /// still delivered, and the unit names expected in the warnings, in the order they are logged.
    /// </summary>
    public static TheoryData<string, QueueAnswerRule, AdUnit[], string[]> MalformedAnswers => new()
    {
        {
            "an element without assets", new QueueAnswerRule { StripAssetsAt = [0] }, [AdUnit.Banner, AdUnit.EmbeddedSquare, AdUnit.Interstitial, AdUnit.Rewarded],
            ["banners", "embedded squares", "interstitials", "rewarded"]
        },
        {
            "an answer without ad units", new QueueAnswerRule { DropUnits = [QueueAnswerRule.AllUnits] }, [],
            ["banners", "embedded squares", "interstitials", "rewarded"]
        },
        {
            "missing arrays", new QueueAnswerRule { DropUnits = ["banner", "video"] }, [AdUnit.Interstitial, AdUnit.Rewarded],
            ["banners", "embedded squares"]
        },
    };

    [Theory]
    [MemberData(nameof(MalformedAnswers))]
    public void A_malformed_part_of_the_answer_costs_only_that_part(string what, QueueAnswerRule rule, AdUnit[] delivered, string[] warnedUnits)
    {
        using var world = World();
        world.Backend.QueueAnswers.Add(rule);
        Start(world, ConsentStatus.Denied);

        // Waits for at least the expected number of warnings; the pause and the exact count
        // further down then catch any surplus.
        Assert.True(world.RunUntil(() => world.Messages(LogLevel.Warning).Count() >= warnedUnits.Length), what);
        world.RunIdle();

        Assert.Empty(world.Messages(LogLevel.Error));
        // Both sides are sorted because dictionary order is not part of the check. A unit whose
        // array is missing gets no call at all, not an empty waterfall.
        Assert.Equal(delivered.Order(), world.Controllers.Where(c => c.Value.IsAvailable).Select(c => c.Key).Order());
        var warnings = world.Messages(LogLevel.Warning).ToList();
        Assert.Equal(warnedUnits.Length, warnings.Count);
        // Matching by index makes the order of the warnings count: banners, embedded squares,
        // interstitials, rewarded.
        for (var i = 0; i < warnedUnits.Length; i++) Assert.Contains(warnedUnits[i], warnings[i]);
        if (rule.StripAssetsAt.Count > 0)
        {
            // The first element went, the others came in their order.
            Assert.Equal(Promoted - 1, world.Controllers[AdUnit.Interstitial].Delivered.Count);
            Assert.All(warnings, w => Assert.StartsWith("[kestrel] Skipping element 0 of the ", w));
        }
    }

    [Fact]
    public void Nothing_to_ask_for_sends_nothing()
    {
        using var world = World("\"queryForBanners\":false,\"queryForEmbeddedSquare\":false,\"queryForInterstitials\":false,\"queryForRewarded\":false");
        Start(world, ConsentStatus.Denied);
        // Consent is already settled as denied, so the disabled units are the only thing left to
        // hold the query back.
        world.RunIdle();

        Assert.Empty(world.Queries);
        Assert.Contains("[kestrel] There's no ad unit for which 'Use' is marked as 'true' in the Kestrel Config Node. Won't query service for ads.", world.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_delivery_after_deinitialize_reaches_no_controller()
    {
        using var world = World();
        // Holding the answer for 300 ms leaves room to deinitialize the source while its request
        // is under way.
        world.Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Queue, DelayMs = 300, Count = 1 });
        var source = Start(world, ConsentStatus.Denied);
        // The fault record shows that the request has reached the backend; deinitializing earlier
        // could stop the query itself and test something else.
        Assert.True(world.RunUntil(() => world.Faults.Count == 1));

        source.Deinitialize();
        // The late answer is still processed up to the hand-over, where the missing controller
        // access is logged as an error instead of being thrown.
        Assert.True(world.RunUntil(() => world.Logged(LogLevel.Error, "[kestrel] Could not communicate with Ad Controller to set waterfalls data")));

        Assert.All(world.Controllers.Values, c => Assert.False(c.IsAvailable));
    }

    [Fact]
    public async Task The_signature_is_empty_and_asks_nothing()
    {
        using var world = World();
        // The source is never initialized here, so the call must work without controllers, consent
        // or a finished query.
        var signature = await new KestrelWaterfallSource().GetSkAdNetworkSignatureAsync("com.a", AdUnit.Interstitial, 1);

        Assert.Equal(("", "", 0L, (ushort)0, "", ""),
            (signature.Signature, signature.Nonce, signature.Timestamp, signature.CampaignId, signature.PromotedAppId, signature.PromotingAppId));
        Assert.Empty(world.Queries);
    }

    /// <summary>
    /// The rows are an address that gets replaced, one already at the default, and a custom
    /// loopback address that must survive although it is plain http.
    /// </summary>
    [Theory]
    [InlineData("http://kestrel.tessaro.example/", true, KestrelConfigNode.DefaultServiceUrl)]
    [InlineData(KestrelConfigNode.DefaultServiceUrl, false, KestrelConfigNode.DefaultServiceUrl)]
    [InlineData("http://127.0.0.1:47180/", false, "http://127.0.0.1:47180/")]
    public void Upgrading_moves_only_the_default_address_to_https(string stored, bool changed, string after)
    {
        var node = new KestrelConfigNode { serviceUrl = stored };

        // UpgradeVersion edits the node in place and returns whether it changed anything, so it
        // has to run before the address is compared.
        Assert.Equal(changed, node.UpgradeVersion());
        Assert.Equal(after, node.serviceUrl);
    }
}
