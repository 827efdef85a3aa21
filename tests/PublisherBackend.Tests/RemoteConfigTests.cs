/*
 * Exercises GET /remote-config against a running backend and pins how its values file turns into a
 * JSON map of strings. The tests write that file, directly or through WriteRemoteConfig, and read
 * the result back over HTTP. An edit shows on the next fetch without a restart, so a test has to
 * write the file before it fetches.
 */
using System.Net;
using System.Text.Json.Nodes;
using PublisherBackend.Recording;

namespace PublisherBackend.Tests;

public sealed class RemoteConfigTests : BackendTest
{
    /// <summary>
    /// Insists on a 200 before parsing, so a test that expects a failure has to call the client
    /// itself.
    /// </summary>
    private async Task<JsonObject> FetchAsync()
    {
        var response = await Client.GetAsync("/remote-config");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await ReadObjectAsync(response);
    }

    [Fact]
    public async Task Default_values_are_a_map_of_strings_with_the_patch_key()
    {
        var values = await FetchAsync();

        Assert.Equal("", (string?)values["CORE_CONFIG_DIFF"]);
        Assert.Equal("TRUE", (string?)values["TESTER_GUI_ON"]);
        Assert.All(values, p => Assert.Equal(System.Text.Json.JsonValueKind.String, p.Value!.GetValueKind()));
        Assert.Single(Backend.Received.Get(RecordKind.RemoteConfig));
    }

    [Fact]
    public async Task Edits_while_running_are_served_and_structured_values_become_JSON_text()
    {
        // Written as raw text to keep the comment and the trailing comma, which the server must
        // accept. The object comes back as compact JSON text, 3 as "3", true as "true" and null as
        // an empty string.
        File.WriteAllText(Backend.Server.RemoteConfigFile, """
            {
              // comments are fine in a hand-edited file
              "CORE_CONFIG_DIFF": { "CrossPromo": { "maximumConcurrentDownloads": 2 } },
              "KestrelBannerInterval": 3,
              "TESTER_GUI_ON": true,
              "BannerRefreshTime": "15",
              "Empty": null,
            }
            """);

        var values = await FetchAsync();

        Assert.Equal("{\"CrossPromo\":{\"maximumConcurrentDownloads\":2}}", (string?)values["CORE_CONFIG_DIFF"]);
        Assert.Equal("3", (string?)values["KestrelBannerInterval"]);
        Assert.Equal("true", (string?)values["TESTER_GUI_ON"]);
        Assert.Equal("15", (string?)values["BannerRefreshTime"]);
        Assert.Equal("", (string?)values["Empty"]);
    }

    [Theory]
    [InlineData("{ \"BannerRefreshTime\": ", "remote-config.json")]
    [InlineData("{ \"BannerRefreshTime\": \"15\", \"BannerRefreshTime\": \"30\" }", "the key \"BannerRefreshTime\" appears twice")]
    public async Task A_broken_values_file_fails_the_fetch_with_the_reason_until_it_is_fixed(string content, string reason)
    {
        File.WriteAllText(Backend.Server.RemoteConfigFile, content);

        var broken = await Client.GetAsync("/remote-config");
        Assert.Equal(HttpStatusCode.InternalServerError, broken.StatusCode);
        var message = (string?)(await ReadObjectAsync(broken))["message"];
        Assert.Contains("remote-config.json is not valid", message);
        Assert.Contains(reason, message);

        // The same backend must recover once the file is valid, so a failed read may not be
        // remembered.
        Backend.WriteRemoteConfig(new Dictionary<string, string> { ["BannerRefreshTime"] = "30" });
        Assert.Equal("30", (string?)(await FetchAsync())["BannerRefreshTime"]);
    }
}
