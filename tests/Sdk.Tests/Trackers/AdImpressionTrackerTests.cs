/*
 * Follows ad impressions from TrackImpression through the tracker's stored queue to a test
 * backend, and checks the revenue events sent on the way. The queue is kept in the settings under
 * MP_IMP_LIST and sent from the head, one record at a time; faults set on the backend decide
 * whether a record is delivered, dropped or tried again. Revenue adds to a stored lifetime total,
 * and passing a floor raises analytics, attribution or social events. StopWorld and StartWorld
 * imitate a restart of the game, where just the stored settings carry over to the new tracker.
 */
using System.Text.Json.Nodes;
using Platform.Attribution;
using PublisherBackend.Faults;
using PublisherBackend.Recording;
using Tessaro.Pocket;
using Veyra;

namespace Sdk.Tests.Trackers;

public sealed class AdImpressionTrackerTests : TrackerWorld
{
    /// <summary>
    /// Initialize reads the stored queue and the lifetime revenue, so the settings and services a
    /// test needs must be in place before this call.
    /// </summary>
    private TestTracker NewTracker(FakeServices? services = null)
    {
        var tracker = new SceneObject("AdImpressionTracker").AddComponent<TestTracker>();
        if (services != null) tracker.Services = services;
        tracker.Initialize();
        return tracker;
    }

    /// <summary>
    /// The auctionId tells the records apart on the server. The tracker overwrites ad_mediation
    /// with the name passed to TrackImpression, and the nested values check that dictionaries and
    /// lists survive being stored and sent.
    /// </summary>
    private static Dictionary<string, object?> Impression(int n) => new()
    {
        ["auctionId"] = "auction-" + n,
        ["adUnit"] = "rewarded_video",
        ["revenue"] = 0.01,
        ["ad_mediation"] = "from the SDK, replaced",
        ["nested"] = new Dictionary<string, object?> { ["n"] = n, ["list"] = new List<object?> { 1, "two", true } },
    };

    /// <summary>
    /// Holds the accepted records. Requests answered by an injected fault are recorded under
    /// RecordKind.Faults instead.
    /// </summary>
    private IReadOnlyList<ReceivedRequest> Delivered => Backend.Received.Get(RecordKind.ImpressionData);

    [Fact]
    public void Record_reaches_the_server_with_the_tracker_fields_and_leaves_the_queue()
    {
        var tracker = NewTracker();
        tracker.TrackImpression(Impression(1), "IronSource", 0.01);
        // The record is stored as soon as it is tracked, before any answer, so a game that stops
        // now does not lose it.
        Assert.True(SettingsStore.HasKey("MP_IMP_LIST"));

        RunUntil(() => tracker.impressionList.Count == 0, "delivery");

        var got = Assert.Single(Delivered);
        Assert.Equal("/send-data/ironsource/v1", got.Path);
        Assert.Equal("auction-1", got.Field("auctionId"));
        Assert.Equal("IronSource", got.Field("ad_mediation"));
        Assert.Equal("v1", got.Field("server_version"));
        Assert.Equal(AttributionSdk.GetDeviceId(), got.Field("appsflyer_id"));
        Assert.Equal("", got.Field("app_id"));
        Assert.Equal("two", got.Body!["nested"]!["list"]![1]!.GetValue<string>());
        // Both timestamps are Unix seconds sent as text; the window of 60 seconds leaves room for
        // a slow run.
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(long.Parse(got.Field("event_timestamp")!), now - 60, now);
        Assert.InRange(long.Parse(got.Field("request_timestamp")!), now - 60, now);
        Assert.False(SettingsStore.HasKey("MP_IMP_LIST"));
        Assert.False(tracker.impressionSending);
        Assert.True(EngineMessages.Contains(LogLevel.Info, "AdImpressionTracker :: SendingImpressionData :: OK"));
    }

    [Theory]
    [InlineData("MoPub", "/send-data/v1")]
    [InlineData("mopub", "/send-data/ironsource/v1")]
    [InlineData("Other", "/send-data/ironsource/v1")]
    public void Mediation_name_picks_the_path(string mediation, string path)
    {
        // The name is compared with its case: "MoPub" has a path of its own, while "mopub" takes
        // the same one as an unknown name.
        var tracker = NewTracker();
        tracker.TrackImpression(Impression(1), mediation, null);
        RunUntil(() => tracker.impressionList.Count == 0, "delivery");
        Assert.Equal(path, Assert.Single(Delivered).Path);
    }

    // What each answer does to the record at the head of the queue.
    [Theory]
    [InlineData(400, false, "Rejected :: HTTP 400 :: injected fault: status 400")]
    [InlineData(413, false, "Rejected :: HTTP 413")]
    [InlineData(404, false, "Rejected :: HTTP 404")]
    [InlineData(500, true, null)]
    [InlineData(503, true, null)]
    [InlineData(408, true, null)]
    [InlineData(429, true, null)]
    [InlineData(0, true, null)]
    public void Refused_for_good_ends_the_record_while_transient_failures_retry_it(int status, bool retried, string? error)
    {
        // Status 0 in the cases means a connection that is cut without an answer. Count = 1 limits
        // the fault to the first post, so what follows meets a working server.
        Backend.Faults.Add(status == 0
            ? new FaultRule { Endpoint = BackendEndpoint.SendData, Abort = true, Count = 1 }
            : new FaultRule { Endpoint = BackendEndpoint.SendData, Status = status, Count = 1 });
        var tracker = NewTracker();
        tracker.TrackImpression(Impression(1), "IronSource", 0.01);
        tracker.TrackImpression(Impression(2), "IronSource", 0.01);

        if (retried)
        {
            RunUntil(() => tracker.failCount == 1, "the failed attempt");
            // After a transient failure both records are still queued, in memory and in the
            // settings, and the failed one stays at the head.
            Assert.Equal(2, tracker.impressionList.Count);
            Assert.Equal(2, ((JsonArray)JsonNode.Parse(SettingsStore.GetString("MP_IMP_LIST"))!).Count);
            // The wait after the first failure is 1 second, so 1.1 seconds of game time lets the
            // retry start.
            Host.RunFor(1.1f);
            RunUntil(() => tracker.impressionList.Count == 0, "the retry and the next record");
            Assert.Equal(["auction-1", "auction-2"], Delivered.Select(r => r.Field("auctionId")));
        }
        else
        {
            // A refusal for good removes the first record at once and the second follows without a
            // wait, so the server has auction-2 alone.
            RunUntil(() => tracker.impressionList.Count == 0, "the rejection and the next record");
            Assert.Equal(["auction-2"], Delivered.Select(r => r.Field("auctionId")));
            Assert.Contains(EngineMessages.Messages(LogLevel.Error), m => m.StartsWith("AdImpressionTracker :: SendingImpressionData :: " + error));
        }
        Assert.Equal(0, tracker.failCount);
        Assert.False(SettingsStore.HasKey("MP_IMP_LIST"));
    }

    [Theory]
    [InlineData("not json", "text/plain", "AdImpressionTracker :: SendingImpressionData :: Can't Deserialize server response :: ")]
    [InlineData("{\"status\":\"error\",\"message\":\"quota\"}", "application/json", "AdImpressionTracker :: SendingImpressionData :: Server Error :: quota")]
    [InlineData("{\"status\":\"error\"}", "application/json", "AdImpressionTracker :: SendingImpressionData :: Server Error :: ")]
    public void Answer_200_is_final_whatever_its_body(string body, string contentType, string logged)
    {
        Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.SendData, Body = body, ContentType = contentType, Count = 1 });
        var tracker = NewTracker();
        tracker.TrackImpression(Impression(1), "IronSource", 0.01);

        RunUntil(() => tracker.impressionList.Count == 0, "the answer");

        // A single faulted request and no delivery show that the record was posted once and then
        // removed, though the body was unreadable or reported an error.
        Assert.Single(Backend.Received.Get(RecordKind.Faults));
        Assert.Empty(Delivered);
        // Expected texts that end in ": " are compared as a prefix, because details may follow
        // them; the others must match in full.
        Assert.Contains(EngineMessages.Messages(LogLevel.Error), m => m.StartsWith(logged, StringComparison.Ordinal) && (logged.EndsWith(": ") || m == logged));
        Assert.False(SettingsStore.HasKey("MP_IMP_LIST"));
    }

    [Fact]
    public void Slow_server_never_holds_the_frame()
    {
        Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.SendData, DelayMs = 3_000, Count = 1 });
        var tracker = NewTracker();
        tracker.TrackImpression(Impression(1), "IronSource", 0.01);
        // Frames are counted only once the post has reached the server, so the loop below runs
        // during the stall.
        RunUntil(() => Backend.Received.Get(RecordKind.Faults).Count == 1, "the post to reach the stalling server");

        // While the server sits on the answer, frames go on and the game keeps tracking.
        var frames = 0;
        // If a step waited for the answer, the queue would empty within it and the loop would end
        // early. Reaching 100 shows that the frames went on while the request was open.
        while (tracker.impressionList.Count > 0 && frames < 100)
        {
            Host.Step();
            frames++;
        }
        tracker.TrackImpression(Impression(2), "IronSource", 0.01);
        Assert.Equal(100, frames);
        Assert.True(tracker.impressionSending);
        Assert.Empty(Delivered);

        RunUntil(() => tracker.impressionList.Count == 0, "the answer", wallSeconds: 20);
        Assert.Equal(["auction-1", "auction-2"], Delivered.Select(r => r.Field("auctionId")));
        // A late answer is not a failure: the first record is delivered without a retry, and the
        // second, tracked meanwhile, goes after it.
        Assert.Equal(0, tracker.failCount);
    }

    [Fact]
    public void Unreachable_server_waits_1_8_27_seconds_of_game_time_between_attempts()
    {
        Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.SendData, Status = 503, Count = 3 });
        var tracker = NewTracker();
        tracker.TrackImpression(Impression(1), "IronSource", null);
        // Counts refused and accepted posts together, so the fourth attempt, which succeeds, is
        // counted like the three before it.
        int Attempts() => Backend.Received.Get(RecordKind.Faults).Count + Delivered.Count;

        var failed = 0;
        // The waits are the cubes of the failure count: 1, 8 and 27. Each is checked from both
        // sides; for 8 there is no new attempt after 7.8 seconds, and there is one once 8.1 have
        // passed.
        foreach (var wait in new[] { 1f, 8f, 27f })
        {
            failed++;
            RunUntil(() => tracker.failCount == failed, "failed attempt " + failed);
            Assert.Equal(failed, Attempts());
            Host.RunFor(wait - 0.2f, 0.1f);
            Assert.Equal(failed, Attempts());
            Host.RunFor(0.3f, 0.1f);
            RunUntil(() => Attempts() == failed + 1, "the attempt after " + wait + " s");
        }

        RunUntil(() => tracker.impressionList.Count == 0, "delivery");
        Assert.Single(Delivered);
        Assert.Equal(0, tracker.failCount);
    }

    [Fact]
    public void Stored_queue_goes_first_in_order_after_a_restart_and_a_corrupt_one_is_dropped()
    {
        // Three records held back by a server that is down, then the game stops.
        Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.SendData, Status = 503 });
        var tracker = NewTracker();
        for (var i = 1; i <= 3; i++) tracker.TrackImpression(Impression(i), "IronSource", 0.01);
        RunUntil(() => tracker.failCount == 1, "the failed attempt");
        StopWorld();
        Backend.Faults.Clear();

        StartWorld();
        tracker = NewTracker();
        // Tracked before the stored records are sent, yet it must arrive after them.
        tracker.TrackImpression(Impression(4), "IronSource", 0.01);
        RunUntil(() => tracker.impressionList.Count == 0, "delivery");
        Assert.Equal(["auction-1", "auction-2", "auction-3", "auction-4"], Delivered.Select(r => r.Field("auctionId")));
        StopWorld();

        StartWorld();
        // JSON cut off in the middle: the tracker starts with an empty queue and logs an error
        // instead of throwing.
        SettingsStore.SetString("MP_IMP_LIST", "[{\"a\":");
        tracker = NewTracker();
        Assert.Empty(tracker.impressionList);
        Assert.Contains(EngineMessages.Messages(LogLevel.Error),
            m => m.StartsWith("AdImpressionTracker :: DeserializeImpressions :: Can't Deserialize impression list :: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Delivered_count_is_written_instead_of_the_list_and_applied_at_the_next_start()
    {
        // Records 1-3 on the stored list, the first two already delivered.
        var records = new JsonArray();
        for (var i = 1; i <= 3; i++) records.Add(new JsonObject { ["auctionId"] = "auction-" + i, ["ad_mediation"] = "IronSource" });
        SettingsStore.SetString("MP_IMP_LIST", records.ToJsonString());
        // The count says how many records at the head of the stored list are done: with 2 of 3
        // delivered, sending starts at auction-3.
        SettingsStore.SetInt("MP_IMP_LIST_SENT", 2);

        var tracker = NewTracker();
        RunUntil(() => tracker.impressionList.Count == 0, "delivery");

        Assert.Equal(["auction-3"], Delivered.Select(r => r.Field("auctionId")));
        Assert.False(SettingsStore.HasKey("MP_IMP_LIST_SENT"));

        // A count left without its list must not skip records of the next list.
        SettingsStore.SetInt("MP_IMP_LIST_SENT", 5);
        StopWorld();
        StartWorld();
        tracker = NewTracker();
        tracker.TrackImpression(Impression(9), "IronSource", null);
        RunUntil(() => tracker.impressionList.Count == 0, "delivery");
        // Takes the last delivery, because auction-3 from before the restart is still in the
        // backend's record.
        Assert.Equal("auction-9", Delivered[^1].Field("auctionId"));
    }

    [Fact]
    public void Revenue_floors_from_a_stored_total_of_045()
    {
        SettingsStore.SetString("MIVRA_LIFETIME_REVENUE", "0.45");
        var services = Services(af: "true", fb: "TRUE");
        StartAttribution();
        var tracker = NewTracker(services);
        // The indexes point at the next floor of each set. They differ because the sets have
        // different floors, but at 0.45 the next one is 0.5 in all three.
        Assert.Equal((4, 2, 4), (tracker.actualFloor, tracker.actualAppsFlyerFloor, tracker.actualFbFloor));

        // 0.45 + 0.1 = 0.55 passes 0.5, so each receiver gets one floor event. The purchase
        // carries the revenue of this impression, 0.1, and not the total.
        tracker.TrackImpression(Impression(1), "IronSource", 0.1);

        Assert.Equal(["once:ad_revenue_over_0_5"], services.Analytics!.Events);
        Assert.Equal(["ad_revenue_over_0_5"], AttributionSdk.CallsOf("SendEvent").Select(c => (string)c[0]!));
        Assert.Equal(["ad_revenue_0_50_usd", "purchase 0.1 USD"], services.Social!.Calls);
        Assert.Equal("0.55", SettingsStore.GetString("MIVRA_LIFETIME_REVENUE"));
        Assert.Contains("AdImpressionTracker :: SentImpressionToFacebook :: Log :: Purchase 0.1$", EngineMessages.Messages(LogLevel.Info));
    }

    [Theory]
    // A total exactly on a floor: "over" needs more than the floor, the social event only reaching it.
    [InlineData(null, 0.1, new string[0], new[] { "ad_revenue_0_10_usd" })]
    // A stored total that ended exactly on a floor still fires that floor once it is passed.
    [InlineData("0.5", 0.01, new[] { "once:ad_revenue_over_0_5" }, new string[0])]
    [InlineData("1", 0.5, new[] { "once:ad_revenue_over_1" }, new[] { "ad_revenue_1_50_usd" })]
    // Several floors in one impression: one report each, in order.
    [InlineData(null, 0.35, new[] { "once:ad_revenue_over_0_1", "once:ad_revenue_over_0_2", "once:ad_revenue_over_0_3" },
        new[] { "ad_revenue_0_10_usd", "ad_revenue_0_20_usd", "ad_revenue_0_30_usd" })]
    public void Floors_fire_by_their_comparisons(string? stored, double revenue, string[] analytics, string[] social)
    {
        // Without a stored value the total starts at zero. From "0.5", adding 0.01 gives 0.51: the
        // analytics floor 0.5 is now exceeded and fires, while the social one was already reached
        // earlier and stays silent.
        if (stored != null) SettingsStore.SetString("MIVRA_LIFETIME_REVENUE", stored);
        // The social floor events arrive even with both switches off; what is missing compared
        // with the test above is the purchase.
        var services = Services(af: "false", fb: "false");
        var tracker = NewTracker(services);

        tracker.TrackImpression(Impression(1), "IronSource", revenue);

        Assert.Equal(analytics, services.Analytics!.Events);
        Assert.Equal(social, services.Social!.Calls);
    }

    [Fact]
    public void Attribution_events_only_with_the_switch_and_a_started_sdk_while_the_index_moves_on()
    {
        var services = Services(af: "TRUE", fb: "false");
        var tracker = NewTracker(services);
        // The total of 0.35 passes the first attribution floor. The index moves to 1 although
        // nothing can be sent.
        tracker.TrackImpression(Impression(1), "IronSource", 0.35);  // SDK not started (analytics consent denied)
        Assert.Equal(1, tracker.actualAppsFlyerFloor);

        StartAttribution();
        // Now the SDK runs but the switch is off: the total of 0.45 moves the index to 2, again
        // without an event.
        services.RemoteConfig!.RemoteConfig["AF_TRACKING_IMPRESSION"] = "no";
        tracker.TrackImpression(Impression(2), "IronSource", 0.1);
        Assert.Equal(2, tracker.actualAppsFlyerFloor);
        services.RemoteConfig.RemoteConfig["AF_TRACKING_IMPRESSION"] = "True";
        // At 0.55 both conditions hold and the 0.5 floor is sent. The two floors passed earlier
        // are not made up for.
        tracker.TrackImpression(Impression(3), "IronSource", 0.1);

        Assert.Equal(["ad_revenue_over_0_5"], AttributionSdk.CallsOf("SendEvent").Select(c => (string)c[0]!));
    }

    [Fact]
    public void Without_revenue_nothing_is_added_but_the_record_is_sent_and_a_bad_stored_total_counts_as_zero()
    {
        SettingsStore.SetString("MIVRA_LIFETIME_REVENUE", "lots");
        var services = Services(af: "false", fb: "false");
        var tracker = NewTracker(services);
        Assert.Equal(0, tracker.lifetimeRevenue);

        tracker.TrackImpression(Impression(1), "IronSource", null);
        // A null impression is ignored as a whole: its revenue of 5 is not added and no second
        // record is queued.
        tracker.TrackImpression(null, "IronSource", 5);

        Assert.Equal(0, tracker.lifetimeRevenue);
        Assert.Empty(services.Analytics!.Events);
        RunUntil(() => tracker.impressionList.Count == 0, "delivery");
        Assert.Single(Delivered);
    }

    /// <summary>
    /// Builds the fakes that record calls, with the two switches given as remote text. Their case
    /// does not matter: "true", "TRUE" and "True" all switch on.
    /// </summary>
    private static FakeServices Services(string af, string fb)
    {
        var remote = new FakeRemoteConfig();
        remote.RemoteConfig["AF_TRACKING_IMPRESSION"] = af;
        remote.RemoteConfig["FB_TRACKING_IMPRESSION"] = fb;
        return new FakeServices { Analytics = new FakeAnalytics(), RemoteConfig = remote, Social = new FakeSocial() };
    }

    /// <summary>
    /// Events reach the attribution SDK only after StartSdk, so a test chooses by the place of this
    /// call which impressions can be reported.
    /// </summary>
    private static void StartAttribution()
    {
        AttributionSdk.Settings = new AttributionSdkSettings { Outcome = ConversionOutcome.Silent };
        AttributionSdk.InitSdk("dev", "app", null);
        AttributionSdk.StartSdk();
    }
}
