/*
 * Posts broken bodies to the backend's endpoints and checks that each is refused with a reason,
 * and that the server keeps working. The table test covers text that is empty, malformed, of the
 * wrong shape or with repeated keys, and compares the answer with the record left in
 * Backend.Received. Two more tests cover bytes that are not text and a body over the size limit.
 * All three end with a good request that must get 200.
 */
using System.Net;
using System.Text;
using PublisherBackend.Recording;

namespace PublisherBackend.Tests;

public sealed class MalformedBodyTests : BackendTest
{
    /// <summary>
    /// Has every field the cases below break, in an accepted form; a null "idfv" is allowed.
    /// </summary>
    private const string ValidQueue =
        "{\"idfa\":\"0\",\"idfv\":null,\"app_id\":\"com.g\",\"device_region\":\"US\",\"device_language\":\"en\",\"ad_units\":[\"banner\"]}";

    /// <summary>
    /// The columns are path, body, a part of the expected reason and the kind of record it is filed
    /// under. Optional fields are checked once present, as "idfa": 12 shows. The 5000 nested
    /// brackets must end in an ordinary error rather than exhaust the stack. Repeated keys count
    /// per object: in the last row "a" also occurs inside items[0], but only the object at
    /// $.items[1] holds it twice.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "/api/queue", "", "empty", RecordKind.Queue },
        { "/api/queue", "{\"app_id\": \"com.g\", ", "malformed JSON", RecordKind.Queue },
        { "/api/queue", "[1, 2]", "JSON object", RecordKind.Queue },
        { "/api/queue", "{\"ad_units\": [\"banner\"]}", "\"app_id\" is missing", RecordKind.Queue },
        { "/api/queue", "{\"app_id\": 7, \"ad_units\": []}", "\"app_id\" must be a string", RecordKind.Queue },
        { "/api/queue", "{\"app_id\": \"\", \"ad_units\": []}", "\"app_id\" is empty", RecordKind.Queue },
        { "/api/queue", "{\"app_id\": \"com.g\"}", "\"ad_units\" is missing", RecordKind.Queue },
        { "/api/queue", "{\"app_id\": \"com.g\", \"ad_units\": \"banner\"}", "\"ad_units\" must be an array", RecordKind.Queue },
        { "/api/queue", "{\"app_id\": \"com.g\", \"ad_units\": [\"banner\", 2]}", "array of strings", RecordKind.Queue },
        { "/api/queue", "{\"app_id\": \"com.g\", \"ad_units\": [], \"idfa\": 12}", "\"idfa\" must be a string", RecordKind.Queue },
        { "/api/queue", new string('[', 5000) + new string(']', 5000), "malformed JSON", RecordKind.Queue },
        { "/api/event", "{\"app_id\": \"com.g\"}", "\"event_type\" is missing", RecordKind.Events },
        { "/api/event", "{\"event_type\": \"display\", \"url\": {}}", "\"url\" must be a string", RecordKind.Events },
        { "/api/event", "nonsense", "malformed JSON", RecordKind.Events },
        { "/send-data/v1", "{\"revenue\": 0.1", "malformed JSON", RecordKind.ImpressionData },
        { "/send-data/ironsource/v1", "\"just text\"", "JSON object", RecordKind.ImpressionData },
        { "/api/queue", "{\"app_id\": \"com.g\", \"app_id\": \"com.h\", \"ad_units\": []}", "the key \"app_id\" appears twice in the object at $", RecordKind.Queue },
        { "/api/queue", "{\"app_id\": \"com.g\", \"ad_units\": [], \"x\": {\"k\": 1, \"k\": 2}}", "the key \"k\" appears twice in the object at $.x", RecordKind.Queue },
        { "/api/event", "{\"event_type\": \"display\", \"event_type\": \"click\"}", "the key \"event_type\" appears twice", RecordKind.Events },
        { "/send-data/v1", "{\"revenue\": 0.1, \"revenue\": 0.2}", "the key \"revenue\" appears twice", RecordKind.ImpressionData },
        { "/send-data/v1", "{\"items\": [[7, {\"a\": 1}], {\"a\": 1, \"a\": 2}]}", "the key \"a\" appears twice in the object at $.items[1]", RecordKind.ImpressionData },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Bad_bodies_are_answered_400_with_the_reason_and_recorded(string path, string body, string reason, string kind)
    {
        var response = await PostAsync(path, body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var answer = await ReadObjectAsync(response);
        Assert.Equal("error", (string?)answer["status"]);
        Assert.Contains(reason, (string?)answer["message"]);
        // Exactly one record, carrying the same reason as the answer, so the recording alone
        // explains the refusal.
        var record = Assert.Single(Backend.Received.Get(kind));
        Assert.Equal(400, record.Status);
        Assert.Contains(reason, record.Error);
        // Body is null when the text gave no JSON object, and then the raw text is kept up to 4096
        // characters: the 10,000 brackets leave 4096, the empty body an empty string. The bodies
        // are plain ASCII, so characters and bytes are the same count here.
        if (record.Body == null) Assert.Equal(body.Length <= 4096 ? body : body[..4096], record.RawBody);

        // The server is still fine afterwards.
        Assert.Equal(HttpStatusCode.OK, (await PostAsync("/api/queue", ValidQueue)).StatusCode);
    }

    [Fact]
    public async Task Bytes_that_are_not_UTF8_text_are_refused_not_fatal()
    {
        // Sent as they are; StringContent encodes a string and so could not produce invalid UTF-8.
        var content = new ByteArrayContent([0xFF, 0xFE, 0x00, 0xC3, 0x28, 0x7B]);
        // Without a JSON content type the request would be refused with 415 before the bytes
        // mattered.
        content.Headers.ContentType = new("application/json");

        var response = await Client.PostAsync("/send-data/v1", content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync("/send-data/v1", "{}")).StatusCode);
    }

    [Fact]
    public async Task A_body_over_the_size_limit_is_refused_and_the_server_goes_on()
    {
        // Well-formed JSON with 5,242,880 characters of padding, so that size is the only thing
        // wrong with it.
        var huge = "{\"pad\":\"" + new string('x', 5 * 1024 * 1024) + "\"}";

        // The server answers 413 and closes; whether the client reads the answer before its
        // upload is cut off is a race, so either outcome is a refusal.
        try
        {
            var response = await Client.PostAsync("/send-data/v1", new StringContent(huge, Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        }
        catch (HttpRequestException)
        {
        }

        // Unlike a malformed body, one that is too large leaves no record.
        Assert.Empty(Backend.Received.Get(RecordKind.ImpressionData));
        Assert.Equal(HttpStatusCode.OK, (await PostAsync("/send-data/v1", "{}")).StatusCode);
    }
}
