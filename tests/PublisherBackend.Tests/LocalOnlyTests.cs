/*
 * Sends requests with chosen Host, Origin and Content-Type headers to a running backend and checks
 * which it serves, which it refuses and what a refusal leaves behind. SendAsync builds the
 * requests whose headers matter, while the inherited PostAsync seeds state with ordinary ones. A
 * foreign host is expected to give 421 or 400, a write that is not JSON 415, and a write from a
 * foreign origin 403. Besides the status, several tests look into Backend.Faults and
 * Backend.Received, so a refusal that still took effect would fail them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using PublisherBackend.Recording;

namespace PublisherBackend.Tests;

/// <summary>What a web page could make a browser send: a rebound host name, a form post, a foreign page's write.</summary>
public sealed class LocalOnlyTests : BackendTest
{
    /// <summary>
    /// Valid in itself: the same text is accepted with 200 in the table below, so a refusal of a
    /// request that carries it comes from the headers and not from the rule.
    /// </summary>
    private const string Rule = "{\"endpoint\":\"queue\",\"status\":500}";

    /// <summary>
    /// A null argument leaves its header out instead of sending it empty. The content type is
    /// looked at only when there is a body, so a DELETE without one goes out with no content type
    /// at all.
    /// </summary>
    private async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? host = null,
        string? body = null, string? contentType = null, string? origin = null)
    {
        using var request = new HttpRequestMessage(method, path);
        // Changes only the header. The connection still goes to the client's base address, so a
        // foreign name reaches this backend without being looked up.
        if (host != null) request.Headers.Host = host;
        if (origin != null) request.Headers.Add("Origin", origin);
        if (body != null)
        {
            // Raw bytes, because StringContent would add a text/plain type by itself and the row
            // with a body but no content type could not be sent.
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            if (contentType != null) request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        return await Client.SendAsync(request);
    }

    /// <summary>
    /// Attribute arguments must be constants and the port is known only once the backend runs,
    /// hence the {port} mark that the test replaces. The rows also show that the port may be
    /// absent, that letter case does not matter and that an IPv4 address mapped into IPv6 counts as
    /// loopback.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:{port}")]
    [InlineData("127.0.0.1")]
    [InlineData("127.8.9.10:80")]
    [InlineData("localhost:{port}")]
    [InlineData("LocalHost")]
    [InlineData("[::1]:{port}")]
    [InlineData("[::ffff:127.0.0.1]:{port}")]
    public async Task Loopback_host_names_are_served(string host)
    {
        await PostAsync("/api/queue", QueueRequest("com.g", "banner"));

        var response = await SendAsync(HttpMethod.Get, "/inspect/queue", host.Replace("{port}", Backend.BaseAddress.Port.ToString()));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("com.g", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Near misses: names that merely begin with a loopback name, a private address, the
    /// unspecified addresses, and a private address mapped into IPv6. A check by prefix would let
    /// the second and third rows through.
    /// </summary>
    [Theory]
    [InlineData("rebound.example:{port}")]
    [InlineData("127.0.0.1.rebound.example")]
    [InlineData("localhost.rebound.example:{port}")]
    [InlineData("192.168.1.10:{port}")]
    [InlineData("0.0.0.0:{port}")]
    [InlineData("[::]:{port}")]
    [InlineData("[::ffff:10.0.0.1]:{port}")]
    public async Task Other_host_names_are_refused_for_reads_and_writes(string host)
    {
        host = host.Replace("{port}", Backend.BaseAddress.Port.ToString());
        // Goes out with the client's own host, so "com.g" is in the recording and its absence from
        // the refused read means something.
        await PostAsync("/api/queue", QueueRequest("com.g", "banner"));

        var read = await SendAsync(HttpMethod.Get, "/inspect/queue", host);
        // Both writes are JSON without an origin, which leaves the host as the only ground for
        // refusing them.
        var write = await SendAsync(HttpMethod.Post, "/admin/faults", host, Rule, "application/json");
        var report = await SendAsync(HttpMethod.Post, "/send-data/v1", host, "{}", "application/json");

        // 421 from this server; the server framework itself answers 400 to a host it cannot parse.
        Assert.All([read, write, report], r => Assert.Contains(r.StatusCode, new[] { HttpStatusCode.MisdirectedRequest, HttpStatusCode.BadRequest }));
        Assert.DoesNotContain("com.g", await read.Content.ReadAsStringAsync());
        Assert.Empty(Backend.Faults.Rules);
        // A report refused for its host is not recorded at all, unlike a queue request refused for
        // its content type, which the last test finds in the recording.
        Assert.Empty(Backend.Received.Get(RecordKind.ImpressionData));
    }

    [Fact]
    public async Task A_request_without_a_host_is_refused()
    {
        // A bare socket, because HttpClient fills in a Host header whenever none is given.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, Backend.BaseAddress.Port);
        var stream = tcp.GetStream();
        // HTTP/1.0 does not require a Host header, so the request is well formed without one. It
        // also asks for no keep-alive, so the server closes after answering and ReadToEndAsync
        // below can return.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /inspect/queue HTTP/1.0\r\n\r\n"));

        var answer = await new StreamReader(stream).ReadToEndAsync();

        Assert.StartsWith("HTTP/1.1 400", answer);
    }

    /// <summary>
    /// The columns are method, path, body, content type, origin and expected status. A DELETE needs
    /// no content type as long as it has no body; with a text/plain body it gets 415. A loopback
    /// origin passes on any of the ports listed, and the last row shows that a foreign origin does
    /// not stop a read.
    /// </summary>
    public static TheoryData<string, string, string?, string?, string?, HttpStatusCode> Writes => new()
    {
        // A page's form can post text/plain, form-encoded or multipart bodies without asking.
        { "POST", "/admin/faults", Rule, "text/plain", null, HttpStatusCode.UnsupportedMediaType },
        { "POST", "/admin/faults", "{\"endpoint\":\"queue\",\"status\":500}=", "application/x-www-form-urlencoded", null, HttpStatusCode.UnsupportedMediaType },
        { "POST", "/admin/faults", Rule, "multipart/form-data; boundary=x", null, HttpStatusCode.UnsupportedMediaType },
        { "POST", "/admin/faults", Rule, null, null, HttpStatusCode.UnsupportedMediaType },
        { "POST", "/admin/faults", Rule, "application/jsonx", null, HttpStatusCode.UnsupportedMediaType },
        { "POST", "/api/queue", QueueRequest("com.g", "banner"), "text/plain", null, HttpStatusCode.UnsupportedMediaType },
        { "POST", "/api/event", "{\"event_type\":\"display\"}", "text/plain;charset=UTF-8", null, HttpStatusCode.UnsupportedMediaType },
        { "POST", "/send-data/v1", "{}", "application/x-www-form-urlencoded", null, HttpStatusCode.UnsupportedMediaType },
        { "DELETE", "/inspect", "{}", "text/plain", null, HttpStatusCode.UnsupportedMediaType },

        // JSON from a foreign page, or from one without an origin of its own.
        { "POST", "/admin/faults", Rule, "application/json", "http://rebound.example", HttpStatusCode.Forbidden },
        { "POST", "/admin/faults", Rule, "application/json", "null", HttpStatusCode.Forbidden },
        { "POST", "/admin/faults", Rule, "application/json", "http://127.0.0.1.rebound.example:8080", HttpStatusCode.Forbidden },
        { "POST", "/api/queue", QueueRequest("com.g", "banner"), "application/json", "https://ads.example", HttpStatusCode.Forbidden },
        { "POST", "/send-data/ironsource/v1", "{}", "application/json", "http://192.168.1.10", HttpStatusCode.Forbidden },
        { "DELETE", "/admin/faults", null, null, "http://rebound.example", HttpStatusCode.Forbidden },
        { "DELETE", "/admin/faults/queue", null, null, "http://rebound.example", HttpStatusCode.Forbidden },
        { "DELETE", "/inspect/queue", null, null, "http://rebound.example", HttpStatusCode.Forbidden },

        // What this machine's programs send.
        { "POST", "/admin/faults", Rule, "application/json", null, HttpStatusCode.OK },
        { "POST", "/admin/faults", Rule, "Application/JSON; charset=utf-8", "http://localhost:3000", HttpStatusCode.OK },
        { "POST", "/api/queue", QueueRequest("com.g", "banner"), "application/json; charset=utf-8", "http://127.0.0.1:9", HttpStatusCode.OK },
        { "POST", "/send-data/v1", "{}", "application/json", "http://[::1]:9", HttpStatusCode.OK },
        { "DELETE", "/admin/faults", null, null, null, HttpStatusCode.OK },
        { "DELETE", "/inspect/queue", null, null, "http://localhost", HttpStatusCode.OK },
        { "GET", "/inspect/queue", null, null, "http://rebound.example", HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task Writes_must_be_JSON_from_this_machine(string method, string path, string? body, string? contentType,
        string? origin, HttpStatusCode expected)
    {
        var response = await SendAsync(new HttpMethod(method), path, body: body, contentType: contentType, origin: origin);

        Assert.Equal(expected, response.StatusCode);
        // Refusals must be JSON objects as well, with "error" as their status, so a client can
        // parse them like other answers.
        if (expected != HttpStatusCode.OK)
            Assert.Equal("error", (string?)(await ReadObjectAsync(response))["status"]);
    }

    [Fact]
    public async Task A_refused_write_changes_nothing_and_a_refused_report_is_recorded_with_the_reason()
    {
        // The seeded rule names "event" while Rule names "queue". A POST that slipped through
        // would leave two rules and a DELETE that slipped through none, so the single "event" rule
        // checked below excludes both.
        Backend.Faults.Add(new Faults.FaultRule { Endpoint = "event", Status = 503 });
        // Gives the refused DELETE of /inspect something it could have removed.
        await PostAsync("/send-data/v1", "{}");

        await SendAsync(HttpMethod.Post, "/admin/faults", body: Rule, contentType: "text/plain");
        await SendAsync(HttpMethod.Delete, "/admin/faults", origin: "http://rebound.example");
        await SendAsync(HttpMethod.Delete, "/inspect", origin: "http://rebound.example");
        await SendAsync(HttpMethod.Post, "/api/queue", body: QueueRequest("com.g", "banner"), contentType: "text/plain");

        Assert.Equal("event", Assert.Single(Backend.Faults.Rules).Endpoint);
        Assert.Single(Backend.Received.Get(RecordKind.ImpressionData));
        // The queue request was answered 415 but still left a record, with the sent content type
        // and a reason that names the accepted one.
        var refused = Assert.Single(Backend.Received.Get(RecordKind.Queue));
        Assert.Equal(415, refused.Status);
        Assert.Contains("application/json", refused.Error);
        Assert.Equal("text/plain", refused.ContentType);
    }
}
