/*
 * Checks the fault rules that make the backend answer wrongly, slowly or not at all. Rules are
 * added in code through Backend.Faults or as JSON posted to /admin/faults, and must be in place
 * before the request they should hit. Backend.Received then tells handled requests from faulted
 * ones. A rule with a Count is removed once used up, while one without stays until it is cleared.
 * For the tests on body timing, ServeFile puts a file in the served folder and ReadSlowly measures
 * how it arrives.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using PublisherBackend.Faults;
using PublisherBackend.Recording;

namespace PublisherBackend.Tests;

public sealed class FaultTests : BackendTest
{
    /// <summary>
    /// A smaller body than QueueRequest builds, but enough for a 200 from the campaign the backend
    /// starts with.
    /// </summary>
    private const string Queue = "{\"app_id\":\"com.g\",\"ad_units\":[\"banner\"]}";

    /// <summary>
    /// A fixed seed keeps the draws for fractional rules the same from run to run.
    /// </summary>
    protected override void Configure(PublisherBackendOptions options) => options.FaultRandomSeed = 1234;

    [Fact]
    public async Task Status_fault_hits_the_next_N_requests_of_its_endpoint_only()
    {
        // With a Count of 2, the first two requests get 503, and the third reaches the handler and
        // gets 200.
        Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Queue, Status = 503, Count = 2 });

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++) statuses.Add((await PostAsync("/api/queue", Queue)).StatusCode);
        var otherEndpoint = await PostAsync("/api/event", "{\"event_type\":\"display\"}");

        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], statuses);
        Assert.Equal(HttpStatusCode.OK, otherEndpoint.StatusCode);
        // Faulted requests never reached the handler, and are listed as faults.
        Assert.Single(Backend.Received.Get(RecordKind.Queue));
        Assert.All(Backend.Received.Get(RecordKind.Faults), f => Assert.Equal(BackendEndpoint.Queue, f.Endpoint));
        Assert.Equal(2, Backend.Received.Get(RecordKind.Faults).Count);
        // A rule that has used up its Count is taken off the list, not kept at zero.
        Assert.Empty(Backend.Faults.Rules);
    }

    /// <summary>
    /// The first row sets neither status nor content type, which shows the defaults for a raw body:
    /// 200 and text/plain.
    /// </summary>
    [Theory]
    [InlineData("{\"endpoint\":\"send-data\",\"body\":\"not json\",\"count\":1}", 200, "not json", "text/plain")]
    [InlineData("{\"endpoint\":\"send-data\",\"status\":502,\"body\":\"<html>bad gateway</html>\",\"contentType\":\"text/html\",\"count\":1}", 502, "<html>bad gateway</html>", "text/html")]
    public async Task Body_fault_answers_the_raw_body_once_then_the_handler_runs_again(string rule, int status, string body, string contentType)
    {
        var added = await PostAsync("/admin/faults", rule);
        Assert.Equal(HttpStatusCode.OK, added.StatusCode);

        var faulted = await PostAsync("/send-data/ironsource/v1", "{\"a\":1}");
        var next = await PostAsync("/send-data/ironsource/v1", "{\"a\":2}");

        Assert.Equal(status, (int)faulted.StatusCode);
        Assert.Equal(body, await faulted.Content.ReadAsStringAsync());
        Assert.Equal(contentType, faulted.Content.Headers.ContentType?.MediaType);
        // Spaces are removed so that the check does not depend on how the JSON is formatted.
        Assert.Equal("{\"status\":\"ok\"}", (await next.Content.ReadAsStringAsync()).Replace(" ", ""));
        // The faulted request leaves no impression record; the single one belongs to the second
        // request.
        Assert.Single(Backend.Received.Get(RecordKind.ImpressionData));
    }

    /// <summary>
    /// The rows contradict themselves: an aborted connection cannot carry a body, a content type
    /// without a body describes nothing, and a 204 answer must not have a body.
    /// </summary>
    [Theory]
    [InlineData("{\"endpoint\":\"send-data\",\"body\":\"x\",\"abort\":true}")]
    [InlineData("{\"endpoint\":\"send-data\",\"contentType\":\"text/html\",\"status\":500}")]
    [InlineData("{\"endpoint\":\"send-data\",\"body\":\"x\",\"status\":204}")]
    public async Task Body_fault_that_cannot_be_answered_is_refused(string rule)
    {
        var response = await PostAsync("/admin/faults", rule);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Empty(Backend.Faults.Rules);
    }

    [Fact]
    public async Task Dropped_connection_fails_the_request_in_the_client()
    {
        Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.SendData, Abort = true, Count = 1 });

        await Assert.ThrowsAsync<HttpRequestException>(() => PostAsync("/send-data/v1", "{}"));
        Assert.Equal(HttpStatusCode.OK, (await PostAsync("/send-data/v1", "{}")).StatusCode);
        // Two requests were sent but one is recorded, so the dropped one did not reach the
        // handler.
        Assert.Single(Backend.Received.Get(RecordKind.ImpressionData));
    }

    [Fact]
    public async Task Delay_alone_stalls_the_request_and_then_lets_it_through()
    {
        // With neither a status, a body nor an abort, the rule just waits, and the handler then
        // answers and records the request as usual.
        Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Impression, DelayMs = 400, Count = 1 });

        var watch = Stopwatch.StartNew();
        var response = await Client.GetAsync("/track/impression?app=a");
        watch.Stop();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The limit is a little below the 400 ms delay, to allow for timer rounding.
        Assert.True(watch.ElapsedMilliseconds >= 380, $"answered after {watch.ElapsedMilliseconds} ms");
        Assert.Single(Backend.Received.Get(RecordKind.Tracking));
    }

    [Fact]
    public async Task Delay_longer_than_the_client_timeout_times_the_client_out()
    {
        // The 5 second delay is far beyond the client's 200 ms, so the client gives up before the
        // 500 can be sent.
        Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.RemoteConfig, DelayMs = 5_000, Status = 500 });
        using var impatient = new HttpClient { BaseAddress = Backend.BaseAddress, Timeout = TimeSpan.FromMilliseconds(200) };

        // HttpClient reports its own timeout as a TaskCanceledException, unlike a dropped
        // connection, which gives an HttpRequestException.
        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.GetAsync("/remote-config"));
    }

    [Fact]
    public async Task Fractional_fault_hits_some_requests_and_not_others()
    {
        Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Any, Status = 500, Fraction = 0.5 });

        var faulted = 0;
        const int total = 40;
        for (var i = 0; i < total; i++)
        {
            if ((await Client.GetAsync("/probe")).StatusCode == HttpStatusCode.InternalServerError) faulted++;
        }

        // About 20 of 40 are expected. The wide range of 5 to 35 tests that the fraction splits
        // the requests, not how exactly it does so.
        Assert.InRange(faulted, 5, total - 5);
        // A request is either faulted or recorded as a probe: 18 faulted ones, for example, must
        // leave 22 records.
        Assert.Equal(total - faulted, Backend.Received.Get(RecordKind.Probes).Count);
        Assert.Single(Backend.Faults.Rules); // unlimited rules stay
    }

    [Fact]
    public async Task Admin_endpoint_sets_lists_and_clears_faults()
    {
        // An array adds several rules in one post, and the reply lists them under "rules".
        var set = await PostAsync("/admin/faults",
            "[{\"endpoint\":\"click\",\"status\":404,\"count\":1},{\"endpoint\":\"probe\",\"abort\":true}]");
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        Assert.Equal(2, (await ReadObjectAsync(set))["rules"]!.AsArray().Count);

        // The first click uses up the rule's single 404, and the second gets the normal redirect.
        // The 302 is visible here because the client does not follow redirects.
        Assert.Equal(HttpStatusCode.NotFound, (await Client.GetAsync("/track/click?app=a")).StatusCode);
        Assert.Equal(HttpStatusCode.Found, (await Client.GetAsync("/track/click?app=a")).StatusCode);

        var listed = JsonNode.Parse(await Client.GetStringAsync("/admin/faults"))!.AsArray();
        // The used-up click rule is gone, so the unlimited probe rule is the one left.
        Assert.Equal("probe", (string?)Assert.Single(listed)!["endpoint"]);

        // The probe rule would have dropped the next connection, so the 200 that follows shows it
        // was cleared.
        Assert.Equal(HttpStatusCode.OK, (await Client.DeleteAsync("/admin/faults")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Client.GetAsync("/probe")).StatusCode);
    }

    [Fact]
    public async Task Inspection_and_admin_endpoints_are_never_faulted()
    {
        // The rule names any endpoint and has no Count. Were the admin address subject to it, the
        // rule could no longer be cleared over HTTP.
        Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Any, Abort = true });

        Assert.Equal(HttpStatusCode.OK, (await Client.GetAsync("/inspect")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Client.DeleteAsync("/admin/faults")).StatusCode);
    }

    /// <summary>
    /// Writes a file into the served folder and returns its bytes for comparison. Seeding with the
    /// size gives the same content on each run, and random bytes make lost or misplaced slices show
    /// up.
    /// </summary>
    private byte[] ServeFile(string name, int size)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(Backend.Server.FilesDirectory, name), bytes);
        return bytes;
    }

    /// <summary>Reads the body of <paramref name="path"/> as it arrives: the bytes, and the longest wait for one read.</summary>
    private async Task<(byte[] Body, TimeSpan LongestWait, long BytesBeforeLongestWait)> ReadSlowly(string path)
    {
        // Returns as soon as the headers are in. By default GetAsync buffers the whole body first,
        // which would hide the pauses being measured.
        using var response = await Client.GetAsync(path, HttpCompletionOption.ResponseHeadersRead);
        await using var stream = await response.Content.ReadAsStreamAsync();
        var body = new MemoryStream();
        var buffer = new byte[4096];
        var longest = TimeSpan.Zero;
        var before = 0L;
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var started = watch.Elapsed;
            var read = await stream.ReadAsync(buffer);
            // The wait is checked before the new bytes are added to body, so body.Length is what
            // had arrived when the pause began.
            if (watch.Elapsed - started > longest)
            {
                longest = watch.Elapsed - started;
                before = body.Length;
            }
            // Zero means the end of the body. The test comes after the timing, so a pause just
            // before the end is counted too.
            if (read == 0) break;
            body.Write(buffer, 0, read);
        }
        return (body.ToArray(), longest, before);
    }

    [Fact]
    public async Task Paced_body_arrives_whole_at_the_given_rate_without_long_pauses()
    {
        var bytes = ServeFile("paced.bin", 48 * 1024);
        Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Files, BytesPerSecond = 32 * 1024, Count = 1 });

        var watch = Stopwatch.StartNew();
        var (body, longestWait, _) = await ReadSlowly("/files/paced.bin");
        watch.Stop();

        Assert.Equal(bytes, body);
        // 48 KB at 32 KB/s: a second and a half, in slices of a twentieth of a second.
        Assert.True(watch.ElapsedMilliseconds >= 1300, $"arrived after {watch.ElapsedMilliseconds} ms");
        // A body held back for the whole time and then sent at once would pass the check on total
        // time; this one rules that out.
        Assert.True(longestWait < TimeSpan.FromSeconds(1), $"a read waited {longestWait.TotalMilliseconds} ms");
        Assert.Empty(Backend.Faults.Rules);
    }

    [Fact]
    public async Task Stall_after_some_bytes_pauses_the_body_there_and_then_sends_the_rest()
    {
        var bytes = ServeFile("stalled.bin", 40_000);
        // AfterBytes moves the delay from the start of the answer into the body: 10,000 bytes, a
        // 600 ms pause, then the other 30,000.
        Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Files, AfterBytes = 10_000, DelayMs = 600, Count = 1 });

        var (body, longestWait, before) = await ReadSlowly("/files/stalled.bin");

        Assert.Equal(bytes, body);
        // The exact count requires the bytes before the pause to be sent on, not kept in a buffer
        // while the server waits.
        Assert.Equal(10_000, before);
        Assert.True(longestWait >= TimeSpan.FromMilliseconds(550), $"the longest pause was {longestWait.TotalMilliseconds} ms");
    }

    [Fact]
    public async Task Drop_after_some_bytes_ends_the_body_short_after_sending_them()
    {
        ServeFile("dropped.bin", 40_000);
        // The pause lets the client read what was sent before the connection goes.
        Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Files, AfterBytes = 10_000, DelayMs = 300, Abort = true, Count = 1 });

        using var response = await Client.GetAsync("/files/dropped.bin", HttpCompletionOption.ResponseHeadersRead);
        // The full length is announced although less will be sent, and this is how the client can
        // tell that the body was cut short.
        Assert.Equal(40_000, response.Content.Headers.ContentLength);
        await using var stream = await response.Content.ReadAsStreamAsync();
        var received = 0;
        var buffer = new byte[4096];
        // The count is kept outside the lambda, so it survives the exception that ends the
        // reading.
        var error = await Record.ExceptionAsync(async () =>
        {
            int read;
            while ((read = await stream.ReadAsync(buffer)) > 0) received += read;
        });

        Assert.IsAssignableFrom<IOException>(error);
        Assert.Equal(10_000, received);
        // Exactly one fault is recorded, and its text says where the body was cut.
        Assert.Contains("abort after 10000 bytes", Assert.Single(Backend.Received.Get(RecordKind.Faults)).Error);
    }

    /// <summary>
    /// Each row pairs a posted body with a piece of the message it must produce. Strictness is part
    /// of the contract: a misspelt key, a number given as a string and a repeated key are errors,
    /// not ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"endpoint\":\"nowhere\",\"status\":500}", "unknown endpoint")]
    [InlineData("{\"endpoint\":\"queue\",\"status\":42}", "not an HTTP status")]
    [InlineData("{\"endpoint\":\"queue\"}", "does nothing")]
    [InlineData("{\"endpoint\":\"files\",\"bytesPerSecond\":0}", "bytesPerSecond")]
    [InlineData("{\"endpoint\":\"files\",\"afterBytes\":10,\"status\":500}", "cannot go with status")]
    [InlineData("{\"endpoint\":\"files\",\"afterBytes\":10}", "afterBytes needs abort or delayMs")]
    [InlineData("{\"endpoint\":\"files\",\"afterBytes\":-1,\"abort\":true}", "afterBytes must be")]
    [InlineData("{\"endpoint\":\"queue\",\"status\":500,\"count\":0}", "count")]
    [InlineData("{\"endpoint\":\"queue\",\"status\":500,\"fraction\":1.5}", "fraction")]
    [InlineData("{\"endpoint\":\"queue\",\"statsu\":500}", "statsu")]
    [InlineData("{\"endpoint\":\"queue\",\"status\":\"500\"}", "invalid fault rule")]
    [InlineData("[{\"endpoint\":\"queue\",\"status\":500}, 3]", "fault rule object")]
    [InlineData("{\"endpoint\":", "malformed JSON")]
    [InlineData("{\"endpoint\":\"queue\",\"status\":500,\"status\":503}", "the key \"status\" appears twice")]
    public async Task Invalid_fault_rules_are_refused_with_the_reason_and_none_is_added(string body, string reason)
    {
        var response = await PostAsync("/admin/faults", body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(reason, (string?)(await ReadObjectAsync(response))["message"]);
        // This matters most for the array row, where a valid rule comes before the bad element:
        // the whole post must be checked before any rule is added.
        Assert.Empty(Backend.Faults.Rules);
    }
}
