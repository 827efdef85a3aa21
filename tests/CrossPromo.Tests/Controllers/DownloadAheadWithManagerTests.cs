using CrossPromo.Tests.Downloads;
using CrossPromo.Tests.Service;
using Lumora.CrossPromo;

namespace CrossPromo.Tests.Controllers;

/// <summary>The queues over the real download manager, its assets service recorded.</summary>
public sealed class DownloadAheadWithManagerTests : CrossPromoTestBase
{
    private static WaterfallEntry Entry(string name, string host) => new()
    {
        internalId = "app." + name,
        targetPlacement = "default",
        hostAssetUrl = host,
        contentAssetsUrl = new() { ["video"] = "https://cdn.example/" + name + ".mp4" },
    };

    [Fact]
    public void A_failed_host_page_no_longer_keeps_the_entries_with_other_pages_from_being_fetched()
    {
        var (assets, recorder) = RecordingAssets.Create();
        var service = new CrossPromoService(null, new AssetsDownloadManager(() => assets));
        var controller = service.GetAdUnitController(AdUnit.Interstitial);
        List<WaterfallEntry> waterfall = [Entry("A", "https://cdn.example/page1.html"), Entry("B", "https://cdn.example/page2.html")];

        controller.SetWaterfallsData(waterfall);
        Assert.Equal(["https://cdn.example/A.mp4", "https://cdn.example/page1.html"], recorder.StartedUrls);
        recorder.Of("https://cdn.example/A.mp4").Succeed("/cache/A.mp4");
        // Nothing is ready, so no impression would ever move the walk on: the failure itself does.
        recorder.Of("https://cdn.example/page1.html").Fail();
        Assert.Equal(["https://cdn.example/A.mp4", "https://cdn.example/page1.html", "https://cdn.example/B.mp4", "https://cdn.example/page2.html"],
            recorder.StartedUrls);
        Assert.False(controller.IsAdAvailableForPlacement("default"));
        recorder.Of("https://cdn.example/B.mp4").Succeed("/cache/B.mp4");
        recorder.Of("https://cdn.example/page2.html").Succeed("/cache/page2.html");

        Assert.True(controller.IsAdAvailableForPlacement("default"));
        Assert.IsType<Interstitial>(controller.GetAdForPlacement("default"));

        // The same waterfall again: the failed page is not fetched a second time in this run.
        controller.SetWaterfallsData(waterfall);
        Assert.Equal(1, recorder.StartedUrls.Count(u => u == "https://cdn.example/page1.html"));
    }

    [Fact]
    public void A_host_page_two_units_share_reaches_both_while_it_waits_for_a_download_slot()
    {
        var (assets, recorder) = RecordingAssets.Create();
        var service = new CrossPromoService(null, new AssetsDownloadManager(() => assets) { MaximumActiveDownloads = 1 });
        const string page = "https://cdn.example/fullscreen.html";

        service.GetAdUnitController(AdUnit.Interstitial).SetWaterfallsData([Entry("A", page)]);
        service.GetAdUnitController(AdUnit.Rewarded).SetWaterfallsData([Entry("B", page)]);
        // One slot: A's video runs, the page and B's video wait; B's entry asked for the waiting page all the same.
        Assert.Equal(["https://cdn.example/A.mp4"], recorder.StartedUrls);
        recorder.Of("https://cdn.example/A.mp4").Succeed("/cache/A.mp4");
        recorder.Of(page).Succeed("/cache/fullscreen.html");
        recorder.Of("https://cdn.example/B.mp4").Succeed("/cache/B.mp4");

        Assert.Equal(1, recorder.StartedUrls.Count(u => u == page));
        Assert.IsType<Interstitial>(service.GetAdUnitController(AdUnit.Interstitial).GetAdForPlacement("default"));
        Assert.IsType<Rewarded>(service.GetAdUnitController(AdUnit.Rewarded).GetAdForPlacement("default"));
    }
}
