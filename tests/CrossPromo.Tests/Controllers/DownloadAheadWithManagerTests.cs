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
        recorder.Of("https://cdn.example/page1.html").Fail();
        Assert.False(controller.IsAdAvailableForPlacement("default"));

        // The next waterfall names the same entries: the walk passes the entry whose page failed.
        controller.SetWaterfallsData(waterfall);
        Assert.Equal(["https://cdn.example/A.mp4", "https://cdn.example/page1.html", "https://cdn.example/B.mp4", "https://cdn.example/page2.html"],
            recorder.StartedUrls);
        recorder.Of("https://cdn.example/B.mp4").Succeed("/cache/B.mp4");
        recorder.Of("https://cdn.example/page2.html").Succeed("/cache/page2.html");

        Assert.True(controller.IsAdAvailableForPlacement("default"));
        Assert.IsType<Interstitial>(controller.GetAdForPlacement("default"));
    }
}
