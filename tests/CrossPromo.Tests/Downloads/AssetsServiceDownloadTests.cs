/*
 * Runs the download manager against the real assets service and a real HTTP server, so caching,
 * failure memory and restarts are checked on actual files. Each test serves its files, starts the
 * framework, queues requests and pumps frames until flags on the ad data change. One-shot backend
 * faults produce the failure and the slow transfer, so the order in which requests are queued
 * decides which file a fault hits.
 */
using Lumora.CrossPromo;
using PublisherBackend.Faults;
using Veyra;

namespace CrossPromo.Tests.Downloads;

/// <summary>The download manager over the real assets service, fetching creatives from the local backend.</summary>
public sealed class AssetsServiceDownloadTests : AssetsBackendTestBase, IClassFixture<BackendFixture>
{
    public AssetsServiceDownloadTests(BackendFixture fixture) : base(fixture)
    {
    }

    private AdData Ad(string host, string content) => new() { remoteHostAssetUrl = FileUrl(host), remoteContentAssetUrl = FileUrl(content) };

    /// <summary>
    /// Queues both roles of an ad: false marks the host page, true the content.
    /// </summary>
    private static void Ask(AssetsDownloadManager manager, AdData ad)
    {
        manager.QueueAssetDownload(ad.remoteHostAssetUrl, false, ad, 2);
        manager.QueueAssetDownload(ad.remoteContentAssetUrl, true, ad, 2);
    }

    [Fact]
    public void Creatives_land_in_the_cache_a_shared_host_page_is_fetched_once_and_a_failed_one_is_not_fetched_again()
    {
        var page = Serve("cp/host.html", 2048);
        // The sizes 65536 to 65539 give each video its own seed in Serve, so a mix-up between
        // videos would show in the byte comparison.
        var videos = Enumerable.Range(0, 4).Select(i => Serve($"cp/video{i}.mp4", 64 * 1024 + i)).ToArray();
        Serve("cp/broken.mp4", 4096);
        StartFramework();
        var manager = new AssetsDownloadManager();

        // The fault is spent on the first file request, so the doomed creative is queued alone and
        // seen to fail before anything else is asked for.
        Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Files, Status = 503, Count = 1 });
        var doomed = Ad("cp/host.html", "cp/broken.mp4");
        manager.QueueAssetDownload(doomed.remoteContentAssetUrl, true, doomed, 2);
        Assert.True(Pump(() => manager.HasFailed(doomed.remoteContentAssetUrl)), "the download did not fail");
        Assert.True(Logged(LogLevel.Error, "[CP] Could not download asset " + doomed.remoteContentAssetUrl));

        var ads = Enumerable.Range(0, 4).Select(i => Ad("cp/host.html", $"cp/video{i}.mp4")).ToArray();
        foreach (var ad in ads) Ask(manager, ad);
        // Asks again for the failed creative: its host page should arrive with the others while
        // its content stays refused.
        Ask(manager, doomed);
        Assert.True(Pump(() => ads.All(a => a.HostAssetReady && a.ContentAssetReady)), "the creatives did not arrive");

        for (var i = 0; i < ads.Length; i++)
        {
            Assert.Equal(videos[i], File.ReadAllBytes(ads[i].localContentAssetUrl!));
            Assert.Equal(page, File.ReadAllBytes(ads[i].localHostAssetUrl!));
            Assert.StartsWith(global::Veyra.Application.PersistentDataPath, ads[i].localContentAssetUrl);
        }
        Assert.True(doomed.HostAssetReady);
        Assert.False(doomed.ContentAssetReady);
        Assert.True(manager.HasFailed(doomed.remoteContentAssetUrl));
        Assert.False(manager.HasFailed(ads[0].remoteContentAssetUrl));
        // Five ads name this page, the four good ones and the doomed one, yet the backend serves
        // it once.
        Assert.Equal(1, Downloads("cp/host.html"));
        // The file is there once the one-shot fault is spent: a second fetch would have served it.
        Assert.Equal(0, Downloads("cp/broken.mp4"));
        Assert.Equal(0, manager.ActiveDownloads);
        Assert.True(Logged(LogLevel.Info, "[CP] Received asset " + ads[0].remoteContentAssetUrl));
    }

    [Fact]
    public void After_a_framework_stop_and_start_the_requests_it_dropped_download()
    {
        Serve("cp/slow.mp4", 48 * 1024);
        Serve("cp/waiting.mp4", 4096);
        StartFramework();
        // With a single slot, the second request has to wait behind the first.
        var manager = new AssetsDownloadManager { MaximumActiveDownloads = 1 };
        // At 64 KiB per second the 48 KiB file takes about 0.75 seconds, which keeps the slot busy
        // while the framework is stopped.
        Backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Files, BytesPerSecond = 64 * 1024, Count = 1 });
        // The host address only fills the ad data; it is never queued, so no page is served for
        // it.
        var slow = Ad("cp/host.html", "cp/slow.mp4");
        var waiting = Ad("cp/host.html", "cp/waiting.mp4");
        manager.QueueAssetDownload(slow.remoteContentAssetUrl, true, slow, 2);
        manager.QueueAssetDownload(waiting.remoteContentAssetUrl, true, waiting, 2);
        Assert.True(manager.IsQueued(waiting.remoteContentAssetUrl));

        manager.StopAllDownloads();
        global::Core.Deinitialize();
        StartFramework();
        // A fresh ad asks for the same address, which shows that the manager does not treat the
        // dropped request as still pending.
        var again = Ad("cp/host.html", "cp/waiting.mp4");
        manager.QueueAssetDownload(again.remoteContentAssetUrl, true, again, 2);

        Assert.True(Pump(() => again.ContentAssetReady && slow.ContentAssetReady), "the dropped request never downloaded");
        Assert.Equal(4096, new FileInfo(again.localContentAssetUrl!).Length);
        Assert.Null(waiting.localContentAssetUrl);      // the dropped entry itself is the old queue's
        // The dropped request never reached the backend; only the repeated one did.
        Assert.Equal(1, Downloads("cp/waiting.mp4"));
    }
}
