/*
 * Plays one complete advertising session: consent, queue request, creative downloads, display,
 * click and event reporting, with a local backend at the far end. StartFramework resets global
 * state, writes the campaign and configuration, then boots the framework on a headless host. The
 * test drives everything by pumping frames and arming the fake web view with the events a shown ad
 * should send back. Results are read from the backend's records, the opened browser addresses and
 * the captured log. Dispose undoes the global settings, since the engine, service filter and
 * target script are static.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using CrossPromo.Tests.Fakes;
using CrossPromo.Tests.Service;
using Lumora;
using Lumora.AdvertisingId;
using Lumora.Assets;
using Lumora.CrossPromo;
using Lumora.Metadata;
using Lumora.Privacy;
using Lumora.Serialization.Json;
using Platform.Android;
using Platform.Java;
using PublisherBackend;
using PublisherBackend.Campaigns;
using PublisherBackend.Recording;
using Veyra;

namespace CrossPromo.Tests.Kestrel;

/// <summary>
/// The whole subsystem on a headless host against the local backend: the real service, targets, controllers,
/// download manager and assets service, the ad-server source, the recording web view and browser; consent is scripted.
/// </summary>
public sealed class CrossPromotionEndToEndTests(BackendFixture fixture) : IClassFixture<BackendFixture>, IDisposable
{
    /// <summary>
    /// Checked between frames in Pump; the wait for platform callbacks inside each round has the
    /// same limit of its own.
    /// </summary>
    private static readonly TimeSpan WallLimit = TimeSpan.FromSeconds(30);

    private readonly PublisherBackendFixture backend = fixture.Backend;
    /// <summary>
    /// A unique root for each test instance keeps cached creatives from an earlier run out of this
    /// one.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "cp-end-to-end-" + Guid.NewGuid().ToString("N"));
    private readonly OpenedAddresses browser = new();
    private LogCapture? log;
    private HeadlessHost? host;

    private HeadlessHost Host => host!;

    // Off this thread: the host's context runs continuations only inside frames.
    private static T OffThisThread<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    private IReadOnlyList<ReceivedRequest> Received(string kind) => backend.Received.Get(kind);

    private bool Pump(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > WallLimit) return false;
            // Web-view events arrive on the platform callback thread, so that thread is drained
            // before the frame that should react to them.
            PlatformCallbackThread.WaitUntilIdle(WallLimit);
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// The order matters: root, configuration and service filter must be in place before
    /// Core.Initialize builds the services. The returned web view is the one registered with the
    /// Java bridge, so the test can arm it and read its calls.
    /// </summary>
    private FakeWebView StartFramework()
    {
        backend.Reset();
        // The shipped campaign: interstitials and rewarded ads share one host page.
        backend.WriteCampaign(DefaultCampaign.Create());
        Engine.Reset();
        global::Veyra.Application.UseRoot(root);
        global::Veyra.Application.StreamingAssetsOverride = Path.Combine(root, "streaming");
        Directory.CreateDirectory(global::Veyra.Application.StreamingAssetsOverride);
        Lumora.Veyra.Application.CacheRuntimeValues();
        EngineLog.ConsoleEnabled = false;
        log = EngineLog.Capture();
        // Store pages opened by a click go to this recorder, which the test reads through Opened.
        AndroidSystem.UrlLauncher = browser;
        TargetScript.Reset(); // the discoverable fake targets stay inert: the real ones decide
        var webView = FakeWebView.Register();
        // Selects the ad-server waterfall source by type name and points it at the backend; the
        // backend's addresses are only known at run time, so the JSON is put together here.
        TextResources.Set("Core/config",
            "{\"servicesFacade\":{\"initializeCoreAutomatically\":false},\"diagnostics\":{\"throwExceptions\":true},"
            + "\"CoreAssets\":{\"timeout\":5000,\"serverConfig\":{\"url\":\"" + backend.Server.Url("/files/") + "\"},\"resources\":[]},"
            + "\"CrossPromo\":{\"waterfallsSource\":\"Lumora.CrossPromo.Kestrel.KestrelWaterfallSource\"},"
            + "\"CrossPromo.Kestrel\":{\"serviceUrl\":\"" + Json.Escape(backend.BaseAddress.ToString()) + "\",\"bannerHtmlContainer\":\""
            + Json.Escape(backend.Server.Url("/hosts/banner.html").ToString()) + "\"}}");
        // Admits four named services plus the assets service's assembly without its three
        // integration namespaces; consent and advertising id thus come from scripted test
        // versions.
        global::Core.ServiceTypeFilter = t => t == typeof(CrossPromoService) || t == typeof(TestSupport.TestConsentService)
            || t == typeof(ScriptedAdvertisingIdService) || t == typeof(ApplicationMetadataService)
            || (t.Assembly == typeof(AssetsService).Assembly && t.Namespace is not ("Lumora.Firebase" or "Lumora.Firebase.Android" or "Lumora.Facebook"));
        host = new HeadlessHost(new HostOptions { DataRoot = root, LogToConsole = false });
        global::Veyra.Application.Identifier = KestrelWorld.AppId;
        TestSupport.EveryMessageShown.Install();
        FrameworkStartup.BeforeFirstScene();
        bool? started = null;
        global::Core.Initialize(r => started = r);
        Assert.True(Pump(() => started is not null), "the framework did not start");
        Assert.True(started);
        return webView;
    }

    [Fact]
    public void One_queue_request_fills_every_unit_and_an_own_ads_display_and_click_reach_the_backend()
    {
        var webView = StartFramework();
        var service = global::Core.GetService<CrossPromoService>()!;
        Assert.True(service.IsInitialized);
        var consent = global::Core.GetService<IConsentService>()!;
        var advertisingIds = (ScriptedAdvertisingIdService)global::Core.GetService<IAdvertisingIdService>()!;

        // Nothing is asked before the player answers.
        Host.RunFrames(30);
        // Thirty frames pass without consent, enough for an early request to show up in the
        // records.
        Assert.Empty(Received(RecordKind.Queue));
        consent.SetConsentStatus(ConsentType.All, ConsentStatus.Granted);

        var units = Enum.GetValues<AdUnit>();
        // Availability is awaited for all units together; on a timeout the message lists the ones
        // still missing.
        Assert.True(Pump(() => units.All(service.IsAdAvailable)), "not every unit became available: "
            + string.Join(", ", units.Where(u => !service.IsAdAvailable(u))));
        // Reads the queue record back over HTTP. A single entry proves that one request served all
        // units, and its body must carry the scripted advertising id.
        var inspected = JsonNode.Parse(OffThisThread(() => backend.Client.GetStringAsync("/inspect/queue")))!.AsArray();
        Assert.Single(inspected);
        Assert.Equal(advertisingIds.Answer.Id, (string?)inspected[0]!["body"]!["idfa"]);

        // Each kind of ad is built from creatives in the device's cache.
        Assert.NotNull(service.GetAd<Interstitial>());
        Assert.NotNull(service.GetAd<Rewarded>());
        Assert.NotNull(service.GetAd<Banner>());
        Assert.NotNull(service.GetAd<EmbeddedSquare>());
        var downloads = Received(RecordKind.Downloads);
        Assert.NotEmpty(downloads);

        // The first interstitial (a tracked app) is shown and clicked: the tracking and click addresses are hit,
        // and the store page opens on the backend.
        var first = service.GetAd<Interstitial>()!;
        // Events are armed before Show because the fake looks for an answer at the moment the call
        // is recorded. Here the ad reports being shown, then clicked, then closed.
        webView.Arm(FakeWebView.Interstitial, "ShowInterstitial", ("shown", "true"), ("click", ""), ("hidden", ""));
        first.Show();
        Assert.True(Pump(() => Received(RecordKind.Tracking).Count == 1 && browser.Opened.Count == 1), "the display or the click did not arrive");
        var show = webView.Calls.Single(c => c.Method == "ShowInterstitial");
        // The web view must get a local file under the test root, not the remote address.
        Assert.True(File.Exists(show.Arg(1)), "the host page is not on the device");
        Assert.StartsWith(root, Path.GetFullPath(show.Arg(1)));
        Assert.Equal("com.tessaro.blockrunner", Received(RecordKind.Tracking)[0].Query["app"]);
        Assert.Equal("com.tessaro.blockrunner", Assert.Single(Received(RecordKind.Clicks)).Query["app"]);
        var store = new Uri(browser.Opened[0]);
        // The click has to stay on this machine, so a campaign address leading elsewhere fails the
        // test.
        Assert.True(store.IsLoopback, "the click left the machine: " + store);
        Assert.Contains("id=com.tessaro.blockrunner", store.Query);

        // The queue comes round to the untracked app, whose display goes to the event endpoint instead.
        for (var shown = 1; Received(RecordKind.Events).Count == 0; shown++)
        {
            Assert.True(shown < 6, "no display reached the event endpoint");
            // The next ad is shown only when no download is active and an interstitial is ready,
            // since its creatives may still be on their way.
            Assert.True(Pump(() => service.AssetsDownloadManager.ActiveDownloads == 0 && service.GetAd<Interstitial>() is not null), "no interstitial became ready");
            webView.Arm(FakeWebView.Interstitial, "ShowInterstitial", ("shown", "true"), ("hidden", ""));
            service.GetAd<Interstitial>()!.Show();
            Assert.True(Pump(() => Received(RecordKind.Tracking).Count + Received(RecordKind.Events).Count == shown + 1), "display " + (shown + 1) + " did not arrive");
        }
        var display = Assert.Single(Received(RecordKind.Events));
        Assert.Equal(("com.tessaro.skyhopper", "interstitial", advertisingIds.Answer.Id), (display.Field("promoted_app_id"), display.Field("placement_name"), display.Field("tracking_idfa")));
        // Still one request after all the shows: going round the queue did not cause another
        // fetch.
        Assert.Single(Received(RecordKind.Queue));
        // Any warning or error tagged by the subsystem fails the test, even when the visible
        // results are right. The first tag is matched in any letter case, the second exactly.
        Assert.DoesNotContain(log!.Entries, e => e.Level != LogLevel.Info
            && (e.Message.Contains("[cp]", StringComparison.OrdinalIgnoreCase) || e.Message.Contains("[kestrel]", StringComparison.Ordinal)));
    }

    public void Dispose()
    {
        // Pending callbacks are drained first so that none runs into a host that is being torn
        // down.
        PlatformCallbackThread.WaitUntilIdle(TimeSpan.FromSeconds(5));
        // Host and log are null if startup failed before creating them, hence the null-conditional
        // calls.
        host?.Dispose();
        TargetScript.Reset();
        log?.Dispose();
        // The filter is static and would otherwise limit the services of tests that run later in
        // the process.
        global::Core.ServiceTypeFilter = null;
        Engine.Reset();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
