/*
 * Checks how the Kestrel impression target reports a shown ad: which ads it takes, what it posts
 * to the backend and what it logs when the post fails. Each test builds a KestrelWorld with chosen
 * consents, lets Started initialize a target and step frames, passes an ad through Impress, then
 * reads the backend's records and the captured log. A true result means the target took the
 * impression, false that it left it alone. Building a world resets the shared backend and static
 * engine state, so a test disposes its world before another is made.
 */
using Lumora.CrossPromo;
using Lumora.CrossPromo.Kestrel;
using Lumora.Privacy;
using PublisherBackend.Faults;
using Veyra;

namespace CrossPromo.Tests.Kestrel;

public sealed class KestrelImpressionTargetTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// The empty impressionTrackingUrl is what lets the target take this ad; the test that needs a
    /// tracked one copies the record and fills that field. The placementIdentifier stays "default"
    /// whatever the unit, so "banner" in an event can only come from the AdUnit argument.
    /// </summary>
    private static readonly DisplayedAdInfo Untracked = new()
    {
        placementIdentifier = "default",
        creationId = "http://127.0.0.1/creatives/com.a/interstitial.mp4",
        promotedAppId = "com.a",
        promotedAppName = "App A",
        clickTrackingUrl = "http://127.0.0.1/track/click?app=com.a",
        impressionTrackingUrl = "",
        promotedMediaType = "game",
    };

    private KestrelWorld World(ConsentStatus advertisingIdentifier, ConsentStatus analytics = ConsentStatus.Granted)
    {
        var world = new KestrelWorld(fixture.Backend);
        world.Consent.SetConsentStatus(ConsentType.AdvertisingIdentifier, advertisingIdentifier);
        world.Consent.SetConsentStatus(ConsentType.Analytics, analytics);
        return world;
    }

    private static KestrelImpressionTarget Started(KestrelWorld world)
    {
        var target = new KestrelImpressionTarget();
        target.Initialize();
        // Steps frames for 50 ms of wall time with the clock still, so an identifier fetch begun
        // by Initialize can finish before the caller reads Idfa.
        world.RunIdle(50);
        return target;
    }

    /// <summary>Runs the impression on the host's frames and gives its result.</summary>
    private static bool Impress(KestrelWorld world, KestrelImpressionTarget target, AdUnit unit, DisplayedAdInfo info)
    {
        var task = target.ExecuteImpression(unit, info);
        Assert.True(world.RunUntil(() => task.IsCompleted), "the impression did not end");
        // The task has ended here, so this does not block, and a failure surfaces as its own
        // exception rather than an AggregateException.
        return task.GetAwaiter().GetResult();
    }

    [Theory]
    [InlineData(AdUnit.Banner, "banner")]
    [InlineData(AdUnit.EmbeddedSquare, "default")]
    [InlineData(AdUnit.Interstitial, "interstitial")]
    [InlineData(AdUnit.Rewarded, "rewarded")]
    public void An_untracked_impression_posts_a_display_event_for_its_unit(AdUnit unit, string placement)
    {
        using var world = World(ConsentStatus.Granted);
        var target = Started(world);

        Assert.True(Impress(world, target, unit, Untracked));

        var sent = Assert.Single(world.Events).Body!.AsObject();
        // Comparing whole dictionaries fails on a missing or an extra field, whatever their order;
        // tracking_idfv must be present with a null value.
        Assert.Equal(
            new Dictionary<string, string?>
            {
                ["tracking_idfa"] = world.AdvertisingIds.Answer.Id, ["tracking_idfv"] = null, ["app_id"] = KestrelWorld.AppId,
                ["event_type"] = "display", ["placement_name"] = placement, ["promoted_app_name"] = "App A", ["promoted_app_id"] = "com.a",
                ["promoted_app_type"] = "game", ["url"] = Untracked.clickTrackingUrl, ["asset"] = Untracked.creationId,
            },
            sent.ToDictionary(p => p.Key, p => (string?)p.Value));
        Assert.Equal("/api/event", world.Events[0].Path);
        Assert.Equal(-10, target.Priority);
    }

    [Fact]
    public void A_tracked_ad_or_denied_analytics_is_left_to_other_targets_and_sends_nothing()
    {
        using var world = World(ConsentStatus.Granted, analytics: ConsentStatus.Denied);
        var target = Started(world);

        Assert.False(Impress(world, target, AdUnit.Interstitial, Untracked));
        // Granting analytics leaves the tracking address as the sole reason for the second
        // refusal.
        world.Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);
        Assert.False(Impress(world, target, AdUnit.Interstitial, Untracked with { impressionTrackingUrl = "http://127.0.0.1/track/impression?app=com.a" }));
        world.RunIdle();

        Assert.Empty(world.Events);
    }

    [Theory]
    [InlineData(ConsentStatus.Unknown)]
    [InlineData(ConsentStatus.Denied)]
    public void An_identifier_fetched_earlier_is_not_sent_once_consent_is_withdrawn(ConsentStatus withdrawn)
    {
        using var world = World(ConsentStatus.Granted);
        var target = Started(world);
        Assert.Equal(world.AdvertisingIds.Answer.Id, target.Idfa);

        world.Consent.SetConsentStatus(ConsentType.AdvertisingIdentifier, withdrawn);
        Assert.True(Impress(world, target, AdUnit.Banner, Untracked));

        // Consent counts at the time of sending: the fetched value stays in Idfa, yet the event
        // carries DefaultIdfa.
        Assert.Equal(KestrelImpressionTarget.DefaultIdfa, Assert.Single(world.Events).Field("tracking_idfa"));
        Assert.Equal(world.AdvertisingIds.Answer.Id, target.Idfa);
    }

    [Fact]
    public void A_later_grant_fetches_the_identifier_until_deinitialized()
    {
        using var world = World(ConsentStatus.Unknown);
        var target = Started(world);
        Assert.Equal(0, world.AdvertisingIds.Asked);

        world.Consent.SetConsentStatus(ConsentType.AdvertisingIdentifier, ConsentStatus.Granted);
        Assert.True(world.RunUntil(() => target.Idfa == world.AdvertisingIds.Answer.Id));

        target.Deinitialize();
        // Passing through Denied makes the next grant a real change of status; a target still
        // listening would raise Asked to 2.
        world.Consent.SetConsentStatus(ConsentType.AdvertisingIdentifier, ConsentStatus.Denied);
        world.Consent.SetConsentStatus(ConsentType.AdvertisingIdentifier, ConsentStatus.Granted);
        world.RunIdle(50);
        Assert.Equal(1, world.AdvertisingIds.Asked);
    }

    [Fact]
    public void A_server_error_is_logged_once_with_what_was_sent_and_the_impression_still_counts()
    {
        using var world = World(ConsentStatus.Granted);
        world.Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Event, Status = 500, Body = "event store down", Count = 1 });
        var target = Started(world);

        // Still true despite the 500: the result says the target handled the ad, not that the
        // backend stored the event.
        Assert.True(Impress(world, target, AdUnit.Rewarded, Untracked));
        world.RunIdle();

        Assert.Single(world.Faults);
        var error = Assert.Single(world.Messages(LogLevel.Error));
        Assert.StartsWith("[kestrel] Impression event failed server-side.\nHttp code:InternalServerError\nMessage:\nevent store down\nPayload: {", error);
        Assert.Contains("\"placement_name\":\"rewarded\"", error);
        Assert.DoesNotContain(world.AdvertisingIds.Answer.Id!, error);
    }

    [Fact]
    public void A_dropped_connection_is_a_warning_and_the_impression_still_counts()
    {
        // Denying the advertising identifier does not hold the event back, because World leaves
        // analytics granted by default.
        using var world = World(ConsentStatus.Denied);
        world.Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Event, Abort = true, Count = 1 });
        var target = Started(world);

        Assert.True(Impress(world, target, AdUnit.Interstitial, Untracked));

        Assert.Contains(world.Messages(LogLevel.Warning), m => m.StartsWith("[kestrel] Failed to send impression event.\nException:", StringComparison.Ordinal));
        Assert.Empty(world.Messages(LogLevel.Error));
    }
}
