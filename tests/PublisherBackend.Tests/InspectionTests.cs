/*
 * Checks the record of received requests, both through the /inspect addresses and in the log class
 * behind it. InspectionTests sends requests to a running backend, then reads, clears or waits for
 * the records, and also reads the files they are appended to. ReceivedLogTests needs no server and
 * fills a ReceivedLog directly to test its limit.
 */
using System.Net;
using System.Text.Json.Nodes;
using PublisherBackend.Recording;

namespace PublisherBackend.Tests;

public sealed class InspectionTests : BackendTest
{
    /// <summary>
    /// Needed by the test that reads the recorded files.
    /// </summary>
    protected override void Configure(PublisherBackendOptions options) => options.RecordToDisk = true;

    [Fact]
    public async Task Everything_received_is_listed_by_kind_and_can_be_cleared()
    {
        await PostAsync("/api/queue", QueueRequest("com.g", "banner"));
        await PostAsync("/api/event", "{\"event_type\":\"display\",\"extra\":[1]}");
        await PostAsync("/send-data/v1", "{\"a\":1}");
        await Client.GetAsync("/track/impression?app=x");
        await Client.GetAsync("/track/click?app=x");
        await Client.GetAsync("/remote-config");

        var counts = JsonNode.Parse(await Client.GetStringAsync("/inspect"))!["counts"]!;
        // The cast throws if a kind is missing from the counts, so each kind listed here must be
        // present with exactly one record.
        foreach (var kind in new[] { RecordKind.Queue, RecordKind.Events, RecordKind.ImpressionData, RecordKind.Tracking, RecordKind.Clicks, RecordKind.RemoteConfig })
            Assert.Equal(1, (int)counts[kind]!);

        var events = JsonNode.Parse(await Client.GetStringAsync("/inspect/events"))!.AsArray();
        var record = Assert.Single(events)!;
        Assert.Equal("/api/event", (string?)record["path"]);
        Assert.Equal(1, (int)record["body"]!["extra"]![0]!);
        Assert.Equal(200, (int)record["status"]!);

        var all = JsonNode.Parse(await Client.GetStringAsync("/inspect/all"))!.AsArray();
        // Records of different kinds are merged in order of arrival. The path leaves out the query
        // string, and the earlier /inspect requests do not appear.
        Assert.Equal(["/api/queue", "/api/event", "/send-data/v1", "/track/impression", "/track/click", "/remote-config"],
            all.Select(r => (string)r!["path"]!));

        Assert.Equal(HttpStatusCode.OK, (await Client.DeleteAsync("/inspect/events")).StatusCode);
        Assert.Empty(JsonNode.Parse(await Client.GetStringAsync("/inspect/events"))!.AsArray());
        // Clearing one kind leaves the others alone; the DELETE without a kind below clears
        // everything.
        Assert.Single(Backend.Received.Get(RecordKind.Queue));

        await Client.DeleteAsync("/inspect");
        Assert.Empty(Backend.Received.GetAll());
    }

    [Fact]
    public async Task Records_are_also_appended_to_files_in_the_data_directory()
    {
        await PostAsync("/send-data/ironsource/v1", "{\"ad_mediation\":\"IronSource\"}");
        await PostAsync("/send-data/ironsource/v1", "{\"ad_mediation\":\"Other\"}");

        // The file is named after the kind and holds one JSON object per line. It is read right
        // after the answers, so a record must be on disk by the time its request is answered.
        var lines = File.ReadAllLines(Path.Combine(Backend.DataDirectory, "recorded", "impression-data.jsonl"));
        Assert.Equal(["IronSource", "Other"], lines.Select(l => (string)JsonNode.Parse(l)!["body"]!["ad_mediation"]!));
    }

    [Fact]
    public async Task Unknown_kind_is_not_found_and_names_the_known_ones()
    {
        var response = await Client.GetAsync("/inspect/everything");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Contains(RecordKind.ImpressionData, (string?)(await ReadObjectAsync(response))["message"]);
    }

    [Fact]
    public async Task Waiting_for_records_returns_once_they_arrive()
    {
        // The wait starts before any event has been sent, so it must still be open on the next
        // line. The ten seconds only limit how long a failing run can hang.
        var waiting = Backend.Received.WaitForAsync(RecordKind.Events, 2, TimeSpan.FromSeconds(10));
        Assert.False(waiting.IsCompleted);

        await PostAsync("/api/event", "{\"event_type\":\"display\"}");
        await PostAsync("/api/event", "{\"event_type\":\"display\"}");

        Assert.Equal(2, (await waiting).Count);
    }
}

public sealed class ReceivedLogTests
{
    [Fact]
    public void Oldest_records_are_dropped_beyond_the_limit()
    {
        // With room for two, adding "/3" pushes out "/1".
        var log = new ReceivedLog(maxPerKind: 2);
        foreach (var path in new[] { "/1", "/2", "/3" })
            log.Add(new ReceivedRequest { Kind = RecordKind.Probes, Method = "GET", Path = path });

        Assert.Equal(["/2", "/3"], log.Get(RecordKind.Probes).Select(r => r.Path));
        // Ids start at 1 and stay with their records, so dropping the oldest does not renumber the
        // rest.
        Assert.Equal([2L, 3L], log.Get(RecordKind.Probes).Select(r => r.Id));
    }
}
