/*
 * Covers the tracking endpoints: impression hits, clicks that redirect to a store page, and the
 * connectivity probe. Each request goes through Client, and the tests then look at the response,
 * at Backend.Received, or at both. The client must not follow redirects, since the click tests
 * read the 302 and its Location themselves. ConfiguredStorePageTests repeats the click with a
 * store address set through Configure.
 */
using System.Net;
using PublisherBackend.Recording;

namespace PublisherBackend.Tests;

public sealed class TrackingTests : BackendTest
{
    [Fact]
    public async Task Impression_hit_is_recorded_with_its_query()
    {
        var response = await Client.GetAsync("/track/impression?app=com.tessaro.blockrunner&unit=banner&source=com.g");

        Assert.True(response.IsSuccessStatusCode);
        var hit = Assert.Single(Backend.Received.Get(RecordKind.Tracking));
        Assert.Equal("com.tessaro.blockrunner", hit.Query["app"]);
        Assert.Equal("banner", hit.Query["unit"]);
    }

    [Fact]
    public async Task Click_redirects_302_to_the_store_page_served_here()
    {
        // The escaped space follows the app id through the whole trip: it is still %20 in the
        // Location header, and a plain space in the page that address serves.
        var response = await Client.GetAsync("/track/click?app=com.tessaro.pixel%20farm&unit=interstitial");

        Assert.Equal(HttpStatusCode.Found, response.StatusCode);
        var location = response.Headers.Location!;
        Assert.Equal(Backend.Server.Url("/store/apps/details?id=com.tessaro.pixel%20farm"), location);
        Assert.Equal(302, Assert.Single(Backend.Received.Get(RecordKind.Clicks)).Status);

        var store = await Client.GetAsync(location);
        Assert.Equal(HttpStatusCode.OK, store.StatusCode);
        Assert.Equal("text/html", store.Content.Headers.ContentType!.MediaType);
        Assert.Contains("com.tessaro.pixel farm", await store.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Click_without_an_app_is_refused()
    {
        var response = await Client.GetAsync("/track/click?unit=banner");

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("\"app\"", (string?)(await ReadObjectAsync(response))["message"]);
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("HEAD")]
    public async Task Connectivity_probe_answers_200(string method)
    {
        var response = await Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), "/probe"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Compares the whole header, so a charset suffix would fail here, unlike the MediaType
        // check on the store page.
        Assert.Equal("text/html", response.Content.Headers.ContentType!.ToString());
        Assert.Single(Backend.Received.Get(RecordKind.Probes));
    }
}

public sealed class ConfiguredStorePageTests : BackendTest
{
    /// <summary>
    /// This address already has a query, so the click must append the id with "&amp;", where the
    /// default page starts its query with "?id=".
    /// </summary>
    protected override void Configure(PublisherBackendOptions options) =>
        options.StorePageAddress = "https://store.example/apps/details?hl=en";

    [Fact]
    public async Task Click_redirects_to_the_configured_store_page_address()
    {
        var response = await Client.GetAsync("/track/click?app=com.a");

        Assert.Equal(HttpStatusCode.Found, response.StatusCode);
        Assert.Equal("https://store.example/apps/details?hl=en&id=com.a", response.Headers.Location!.ToString());
    }
}
