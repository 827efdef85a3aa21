/*
 * Base for tests that talk to a running backend: xUnit creates a new instance per test, awaits
 * InitializeAsync before it and DisposeAsync after it, and the helpers build and read JSON over
 * the backend's client.
 */
using System.Text;
using System.Text.Json.Nodes;
using PublisherBackend;

namespace PublisherBackend.Tests;

/// <summary>Starts a fresh backend for every test.</summary>
public abstract class BackendTest : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished, so constructors and field initialisers of derived
    /// classes must not use it or Client.
    /// </summary>
    protected PublisherBackendFixture Backend { get; private set; } = null!;

    protected HttpClient Client => Backend.Client;

    /// <summary>
    /// Passed to the fixture's start, so overrides run before Backend is assigned and must work on
    /// the options alone.
    /// </summary>
    protected virtual void Configure(PublisherBackendOptions options)
    {
    }

    public async Task InitializeAsync() => Backend = await PublisherBackendFixture.StartAsync(Configure);

    public async Task DisposeAsync() => await Backend.DisposeAsync();

    protected Task<HttpResponseMessage> PostAsync(string path, string body) =>
        Client.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));

    /// <summary>
    /// Throws if the body is not a JSON object; parse arrays with JsonNode.Parse instead.
    /// </summary>
    protected static async Task<JsonObject> ReadObjectAsync(HttpResponseMessage response) =>
        JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();

    /// <summary>The queue request the client sends, with the units given.</summary>
    protected static string QueueRequest(string appId, params string[] units) =>
        new JsonObject
        {
            ["idfa"] = "00000000-0000-0000-0000-000000000000",
            ["idfv"] = null,
            ["app_id"] = appId,
            ["device_region"] = "US",
            ["device_language"] = "en",
            ["ad_units"] = new JsonArray(units.Select(u => (JsonNode)u).ToArray()),
        }.ToJsonString();
}
