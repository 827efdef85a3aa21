/*
 * Checks that the shipped cross-promotion settings name a usable ad source, that their loopback
 * addresses move to the backend of the run, and that a store link opens that backend's page. The
 * first two tests work on a Config parsed straight from JSON, so they need neither a backend nor a
 * started framework. The last one starts a backend and follows a link from the Android intent to
 * the page it serves.
 */
using Lumora;
using Lumora.CrossPromo;
using Lumora.CrossPromo.Kestrel;
using Lumora.Serialization.Json;
using Lumora.Utility;
using Platform.Android;
using PublisherBackend;
using PublisherBackend.Recording;
using Veyra;

namespace Game.Tests.Launch;

/// <summary>The shipped cross-promotion nodes, pointed at the backend of the run, and store pages opened on it.</summary>
public sealed class LocalCrossPromoServerTests : GameFixture
{
    /// <summary>
    /// Stands in for the system's launcher and only notes the address, so no browser opens and the
    /// test decides when the page is fetched.
    /// </summary>
    private sealed class RecordingUrlLauncher : IUrlLauncher
    {
        public readonly List<Uri> Opened = new();

        public void Open(Uri address) => Opened.Add(address);
    }

    // Off this thread: the host's context runs continuations only inside frames.
    private static T OffThisThread<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>
    /// Builds a separate Config on each call, so a test can apply changes to it without affecting
    /// the running framework.
    /// </summary>
    private static Lumora.Config.Config Shipped()
    {
        TextResources.RegisterAssembly(typeof(LocalCrossPromoServer).Assembly);
        return new Lumora.Config.Config(Json.GetPropertyTreeFromJson(TextResources.Load("Core/config")!));
    }

    [Fact]
    public void The_shipped_nodes_name_the_ad_server_source_and_move_to_the_backend_of_the_run()
    {
        var config = Shipped();
        var crossPromo = config.GetConfigNode<CrossPromoConfigNode>(CrossPromoConfigNode.ConfigNodeKey)!;
        // The config holds the source as a type name in text. Resolving it catches a renamed or
        // moved class, which the compiler would not notice.
        var source = ReflectionUtility.GetType(crossPromo.waterfallsSource!);
        Assert.Equal(typeof(KestrelWaterfallSource), source);
        Assert.True(typeof(IWaterfallsSource).IsAssignableFrom(source));

        LocalCrossPromoServer.Apply(config, new Uri("http://127.0.0.1:5123/"));

        var kestrel = config.GetConfigNode<KestrelConfigNode>(KestrelConfigNode.ConfigNodeKey)!;
        Assert.Equal(("http://127.0.0.1:5123/", "http://127.0.0.1:5123/hosts/banner.html"), (kestrel.serviceUrl, kestrel.bannerHtmlContainer));
        // All four placements must be asked for in the shipped settings; one switched off there
        // fails here.
        Assert.True(kestrel.queryForBanners && kestrel.queryForEmbeddedSquare && kestrel.queryForInterstitials && kestrel.queryForRewarded);
    }

    [Fact]
    public void Addresses_that_are_not_loopback_stay_as_configured()
    {
        // One address of each kind in the same node shows that they are judged one by one: the
        // remote one stays while the localhost one changes host and port and keeps its /b.html
        // path.
        var config = new Lumora.Config.Config(Json.GetPropertyTreeFromJson(
            "{\"CrossPromo.Kestrel\":{\"serviceUrl\":\"https://ads.example/\",\"bannerHtmlContainer\":\"http://localhost:9/b.html\"}}"));

        LocalCrossPromoServer.Apply(config, new Uri("http://127.0.0.1:5123/"));

        var kestrel = config.GetConfigNode<KestrelConfigNode>(KestrelConfigNode.ConfigNodeKey)!;
        Assert.Equal(("https://ads.example/", "http://127.0.0.1:5123/b.html"), (kestrel.serviceUrl, kestrel.bannerHtmlContainer));
    }

    [Fact]
    public void A_store_address_opens_the_backends_own_store_page()
    {
        var backend = OffThisThread(() => PublisherBackendFixture.StartAsync());
        try
        {
            var launcher = new RecordingUrlLauncher();
            AndroidSystem.UrlLauncher = launcher;
            LocalCrossPromoServer.UseStorePageOf(backend.BaseAddress);

            // Takes the path game code would use: a view intent with a market address, which must
            // come out as the backend's /store/apps/details page with the same id.
            AndroidSystem.Activity.startActivity(new AndroidIntent(AndroidIntent.ActionView, new AndroidUri("market://details?id=com.tessaro.blockrunner")));

            var opened = Assert.Single(launcher.Opened);
            Assert.True(opened.IsLoopback);
            Assert.Equal(new Uri(backend.BaseAddress, "/store/apps/details?id=com.tessaro.blockrunner"), opened);
            // The launcher only recorded the address, so this request is the one that reaches the
            // backend and leaves the single Store record checked below.
            var page = OffThisThread(() => backend.Client.GetStringAsync(opened));
            Assert.Contains("com.tessaro.blockrunner", page);
            Assert.Single(backend.Received.Get(RecordKind.Store));
        }
        finally
        {
            OffThisThread(async () => { await backend.DisposeAsync(); return 0; });
        }
    }
}
