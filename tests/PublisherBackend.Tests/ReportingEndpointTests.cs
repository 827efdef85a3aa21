/*
 * Posts JSON to the event and impression-data endpoints and checks both the HTTP answer and what
 * the backend recorded. Each test sends a body through PostAsync, then reads the matching
 * RecordKind from Backend.Received, so the answer alone is never enough to pass. Bodies are
 * compared as JSON trees, which ignores property order but not missing or altered values.
 */
using System.Net;
using System.Text.Json.Nodes;
using PublisherBackend.Recording;

namespace PublisherBackend.Tests;

/// <summary>Display events and impression-data records.</summary>
public sealed class ReportingEndpointTests : BackendTest
{
    [Fact]
    public async Task Display_event_is_recorded_with_every_field()
    {
        // The null tracking_idfv is deliberate input: the recorded body must still hold the key
        // with a null, because dropping it would make the deep comparison fail.
        var sent = new JsonObject
        {
            ["tracking_idfa"] = "00000000-0000-0000-0000-000000000000",
            ["tracking_idfv"] = null,
            ["app_id"] = "com.tessaro.quorradart",
            ["event_type"] = "display",
            ["placement_name"] = "default",
            ["promoted_app_name"] = "Sky Hopper",
            ["promoted_app_id"] = "com.tessaro.skyhopper",
            ["promoted_app_type"] = "game",
            ["url"] = "http://127.0.0.1/track/click?app=com.tessaro.skyhopper",
            ["asset"] = "http://127.0.0.1/creatives/com.tessaro.skyhopper/square.mp4",
        };

        var response = await PostAsync("/api/event", sent.ToJsonString());

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("ok", (string?)(await ReadObjectAsync(response))["status"]);
        var record = Assert.Single(Backend.Received.Get(RecordKind.Events));
        Assert.True(JsonNode.DeepEquals(sent, record.Body));
    }

    [Theory]
    [InlineData("/send-data/v1", "MoPub")]
    [InlineData("/send-data/ironsource/v1", "IronSource")]
    public async Task Impression_data_is_recorded_per_path_and_answered_ok(string path, string mediation)
    {
        // The fraction, the nested object and the mixed array show that the body is stored whole
        // and not reduced to known fields.
        var record = new JsonObject
        {
            ["ad_mediation"] = mediation,
            ["server_version"] = "v1",
            ["revenue"] = 0.0125,
            ["nested"] = new JsonObject { ["list"] = new JsonArray(1, "two", true) },
        };

        var response = await PostAsync(path, record.ToJsonString());

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var answer = await ReadObjectAsync(response);
        Assert.Equal("ok", (string?)answer["status"]);
        // Both paths record under one kind, so the stored path is what tells them apart.
        var received = Assert.Single(Backend.Received.Get(RecordKind.ImpressionData));
        Assert.Equal(path, received.Path);
        Assert.True(JsonNode.DeepEquals(record, received.Body));
    }

    [Fact]
    public async Task Other_versions_of_the_impression_data_path_do_not_exist()
    {
        // A 404 must also leave no record behind.
        Assert.Equal(HttpStatusCode.NotFound, (await PostAsync("/send-data/v2", "{}")).StatusCode);
        Assert.Empty(Backend.Received.Get(RecordKind.ImpressionData));
    }
}
