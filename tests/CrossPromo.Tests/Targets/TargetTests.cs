/*
 * Runs the impression and click targets against a local TrackingServer and compares three records:
 * the requests the server received, the addresses the platform was asked to open, and the warnings
 * logged. A test sets the server's answer, initializes a click target, awaits its execution and
 * reads those records. Disposing the server early plays the part of an unreachable host. The last
 * test covers the ad filters, which need only a device profile.
 */
using CrossPromo.Tests.Service;
using Lumora.CrossPromo;
using Platform.Android;
using Platform.Device;
using Veyra;

namespace CrossPromo.Tests.Targets;

public sealed class TargetTests : CrossPromoTestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the list of requests starts
    /// empty.
    /// </summary>
    private readonly TrackingServer _server = new();

    /// <summary>
    /// Joins by plain concatenation, so the path must bring its own leading slash.
    /// </summary>
    private string Url(string path) => _server.BaseAddress + path;

    /// <summary>What the platform was asked to open: the data of every view intent started.</summary>
    private static IReadOnlyList<string> Opened => AndroidSystem.Activity.StartedIntents.Select(i => i.Data!.Text).ToList();

    /// <summary>
    /// Leaves the alternative address empty unless a test sets it, because its presence changes
    /// which target takes the click.
    /// </summary>
    private static DisplayedAdInfo Click(string click, string alternative = "") =>
        new() { placementIdentifier = "default", clickTrackingUrl = click, alternativeClickUrl = alternative };

    [Theory]
    [InlineData(200, 1, true)]
    [InlineData(500, 3, false)]
    public async Task Impressions_are_sent_up_to_three_times(int status, int requests, bool handled)
    {
        // The answer is registered by path alone, while Requests records the query too.
        _server.Answer("/impression", status);
        var target = new DefaultImpressionTarget();

        Assert.Equal(handled, await target.ExecuteImpression(AdUnit.Interstitial, new DisplayedAdInfo { impressionTrackingUrl = Url("/impression?c=1") }));

        Assert.Equal(Enumerable.Repeat("/impression?c=1", requests), _server.Requests);
        // Each failed attempt logs one numbered warning, so status 500 gives exactly three in
        // order and status 200 gives none.
        var expected = handled ? [] : new[] { 1, 2, 3 }.Select(n => "[cp] Can't execute impression request on attempt " + n + " of 3.");
        Assert.Equal(expected, Messages(LogLevel.Warning));
    }

    [Fact]
    public async Task Impressions_without_an_address_or_with_an_unreachable_one_are_not_handled()
    {
        var target = new DefaultImpressionTarget();
        // A missing address is refused quietly, without an attempt or a warning.
        Assert.False(await target.ExecuteImpression(AdUnit.Banner, new DisplayedAdInfo { impressionTrackingUrl = "" }));
        Assert.Empty(Messages(LogLevel.Warning));

        // Closing the listener makes each connection fail. Such failures must count as ordinary
        // attempts, three in all, and not as unexpected exceptions.
        _server.Dispose();
        Assert.False(await target.ExecuteImpression(AdUnit.Banner, new DisplayedAdInfo { impressionTrackingUrl = Url("/impression") }));
        Assert.Equal(3, Messages(LogLevel.Warning).Count(m => m.StartsWith("[cp] Can't execute impression request", StringComparison.Ordinal)));
        Assert.DoesNotContain(Messages(LogLevel.Warning), m => m.StartsWith("[cp] Unexpected exception", StringComparison.Ordinal));
    }

    /// <summary>The click address answers with <paramref name="status"/> and <paramref name="location"/>; "{server}" is the listener.</summary>
    [Theory]
    [InlineData(302, "https://play.google.com/store/apps/details?id=com.example.other&referrer=cp", true, "market://details?id=com.example.other&referrer=cp")]
    [InlineData(302, "https://PLAY.Google.com/store?id=a", true, "market://details?id=a")]
    [InlineData(302, "https://m.play.google.com/store?id=b", true, "market://details?id=b")]
    [InlineData(302, "https://play.google.com.evil.example/store?id=c", true, "https://play.google.com.evil.example/store?id=c")]
    [InlineData(302, "https://notplay.google.com/x?id=d", true, "https://notplay.google.com/x?id=d")]
    [InlineData(302, "/landing?id=e", true, "{server}/landing?id=e")]
    [InlineData(302, "market://details?id=f", false, null)]
    [InlineData(302, "javascript:alert(1)", false, null)]
    [InlineData(200, null, true, "{server}/click?ad=1")]
    [InlineData(500, null, true, "{server}/click?ad=1")]
    public async Task The_redirect_target_opens_the_store_app_for_store_pages_and_only_web_addresses_otherwise(
        int status, string? location, bool handled, string? opened)
    {
        _server.Answer("/click", status, location);
        var target = new RedirectAndOpenStoreClickTarget();
        target.Initialize();

        Assert.Equal(handled, await target.ExecuteClick(AdUnit.Interstitial, Click(Url("/click?ad=1"))));

        // A single request shows that the target reads the redirect without following it; a fetch
        // of "/landing" would appear here as a second one.
        Assert.Equal(["/click?ad=1"], _server.Requests);
        // The host test ignores case and accepts subdomains: "m.play.google.com" becomes a market
        // address, while "notplay.google.com" opens as a plain web page. A relative location is
        // resolved against the server, and an answer without a redirect opens the click address
        // itself.
        Assert.Equal(opened is null ? [] : [opened.Replace("{server}", _server.BaseAddress)], Opened);
    }

    /// <summary>
    /// Covers store, intent and file schemes and a relative path. Unlike a relative redirect
    /// location, a relative click address has no base to resolve against.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=evil")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("file:///data/local/tmp/x.html")]
    [InlineData("/relative/click")]
    public async Task Click_addresses_that_are_not_web_addresses_are_never_requested_nor_opened(string click)
    {
        var redirect = new RedirectAndOpenStoreClickTarget();
        redirect.Initialize();
        var fallback = new DefaultClickTarget();
        fallback.Initialize();

        Assert.False(await redirect.ExecuteClick(AdUnit.Banner, Click(click)));
        Assert.False(await fallback.ExecuteClick(AdUnit.Banner, Click(click)));
        // Here the click address is good and only the alternative is not; the target must refuse
        // before sending the ping, as the empty request list confirms.
        Assert.False(await fallback.ExecuteClick(AdUnit.Banner, Click(Url("/click"), alternative: click)));

        Assert.Empty(Opened);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public async Task The_store_page_opens_the_configured_store_web_page_on_the_desktop()
    {
        _server.Answer("/click", 302, "https://store-host.example.net/app?id=g");
        // Setting StoreWebHost makes redirects to that host count as store pages, so its id is
        // carried into the market address. It is set before Initialize.
        var target = new RedirectAndOpenStoreClickTarget { StoreWebHost = "store-host.example.net" };
        target.Initialize();

        Assert.True(await target.ExecuteClick(AdUnit.Rewarded, Click(Url("/click"))));

        // One click leaves two records with the same id: the market intent on the platform and the
        // store's web address in the browser.
        Assert.Equal(["market://details?id=g"], Opened);
        Assert.Equal([AndroidSystem.StoreWebAddress + "?id=g"], Browser.Opened);
    }

    [Fact]
    public async Task The_redirect_target_leaves_clicks_with_an_alternative_address_or_an_unreachable_server_to_the_next()
    {
        var target = new RedirectAndOpenStoreClickTarget();
        target.Initialize();
        // An alternative address makes this target decline at once, without a request, so that a
        // later target can handle the click.
        Assert.False(await target.ExecuteClick(AdUnit.Interstitial, Click(Url("/click"), alternative: "https://alt.example/x")));
        Assert.False(await target.ExecuteClick(AdUnit.Interstitial, Click("")));
        Assert.Empty(_server.Requests);

        _server.Dispose();
        // An unreachable server also gives false, and unlike the impression target this one logs
        // no warning.
        Assert.False(await target.ExecuteClick(AdUnit.Interstitial, Click(Url("/click"))));
        Assert.Empty(Opened);
        Assert.Empty(Messages(LogLevel.Warning));
    }

    [Fact]
    public async Task The_default_target_opens_the_click_address_itself_or_nothing()
    {
        var target = new DefaultClickTarget();
        target.Initialize();
        // The address goes to the platform unrequested, so the server sees nothing even though the
        // click is handled.
        Assert.True(await target.ExecuteClick(AdUnit.Banner, Click(Url("/click?ad=2"))));
        Assert.False(await target.ExecuteClick(AdUnit.Banner, Click("")));

        Assert.Equal([Url("/click?ad=2")], Opened);
        Assert.Empty(_server.Requests);
    }

    /// <summary>With an alternative address the click address is only pinged; the ping's fate never undoes the opened page.</summary>
    [Theory]
    [InlineData(200, "/click?ad=3", false)]
    [InlineData(500, "/click?ad=3", true)]
    [InlineData(0, "/click?ad=3", true)]  // server gone
    [InlineData(200, "", false)]          // no click address: no ping at all
    public async Task The_default_target_opens_the_alternative_address_and_pings_the_click_address(int status, string click, bool warned)
    {
        // Status 0 is not an HTTP code; it marks the row where the listener is closed before the
        // click.
        if (status == 0) _server.Dispose();
        else _server.Answer("/click", status);
        var target = new DefaultClickTarget();
        target.Initialize();

        // The result is true in each row, because opening the alternative page decides it and the
        // ping does not.
        Assert.True(await target.ExecuteClick(AdUnit.Interstitial, Click(click.Length == 0 ? "" : Url(click), alternative: "https://alt.example/page?x=1")));

        Assert.Equal(["https://alt.example/page?x=1"], Opened);
        // Skipped for the closed server, which cannot have received the ping.
        if (status != 0) Assert.Equal(click.Length == 0 ? [] : [click], _server.Requests);
        // Read straight after the await, so the ping must have finished, and logged any failure,
        // before the target's task completes.
        Assert.Equal(warned, Messages(LogLevel.Warning).Any(m => m.StartsWith("[cp] Click tracking request", StringComparison.Ordinal)));
        Assert.DoesNotContain(Messages(LogLevel.Warning), m => m.Contains("ad=3", StringComparison.Ordinal)); // tokens stay out of the log
    }

    [Fact]
    public void The_local_filter_refuses_installed_apps_and_the_editor_filter_refuses_nothing()
    {
        // Replaces the current device with a phone that has one package installed, which is what
        // LocalAdFilter checks against.
        DeviceProfile.Current = DeviceProfile.Phone() with { InstalledPackages = ["com.example.installed"] };
        var local = new LocalAdFilter();
        Assert.False(local.CanShowAd(new AdFilterArgs { bundleId = "com.example.installed" }));
        Assert.True(local.CanShowAd(new AdFilterArgs { bundleId = "com.example.other" }));
        // A null bundle id matches no installed package, so the ad is allowed.
        Assert.True(local.CanShowAd(new AdFilterArgs { bundleId = null! }));
        Assert.True(new EditorAdFilter().CanShowAd(new AdFilterArgs { bundleId = "com.example.installed" }));
    }

    /// <summary>
    /// Some tests have already disposed the server, so a second Dispose must do no harm. The base
    /// call then resets the shared engine and target state.
    /// </summary>
    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }
}
