using System.Diagnostics;
using Lumora.CrossPromo;
using Lumora.Utility;
using Veyra;

namespace CrossPromo.Tests.Downloads;

/// <summary>The download manager over a recording assets service, on a main thread of its own.</summary>
public sealed class DownloadManagerTests : IDisposable
{
    private readonly RecordingAssets assets;
    private readonly AssetsDownloadManager manager;

    public DownloadManagerTests()
    {
        Engine.Reset();
        ThreadUtility.SetMainThreadId();
        var (service, recorder) = RecordingAssets.Create();
        assets = recorder;
        manager = new AssetsDownloadManager(() => service);
    }

    public void Dispose() => Engine.Reset();

    private static AdData Ad(string name) => new() { name = name, remoteHostAssetUrl = "http://h/" + name, remoteContentAssetUrl = "http://c/" + name };

    private void Content(string url, AdData ad) => manager.QueueAssetDownload(url, true, ad, 2);

    [Fact]
    public void At_most_the_limit_runs_and_a_finished_download_starts_the_next_waiting_one()
    {
        var ads = new[] { Ad("a"), Ad("b"), Ad("c"), Ad("d") };
        foreach (var ad in ads) Content(ad.remoteContentAssetUrl, ad);

        Assert.Equal(new[] { "http://c/a", "http://c/b", "http://c/c" }, assets.StartedUrls);
        Assert.All(assets.Started, d => Assert.Equal(1u, d.Version));
        Assert.All(assets.Started, d => Assert.Null(d.Progress));
        Assert.Equal(3, manager.ActiveDownloads);
        Assert.True(manager.IsQueued("http://c/d"));
        Assert.False(manager.IsQueued("http://c/a"));  // running is not waiting

        assets.Of("http://c/b").Succeed("/cache/b.mp4");

        Assert.Equal("/cache/b.mp4", ads[1].localContentAssetUrl);
        Assert.True(ads[1].ContentAssetReady);
        Assert.Null(ads[1].localHostAssetUrl);
        Assert.Equal("http://c/d", assets.StartedUrls[^1]);
        Assert.False(manager.IsQueued("http://c/d"));
        Assert.Equal(3, manager.ActiveDownloads);
    }

    [Fact]
    public void With_no_slots_nothing_is_downloaded_and_every_request_waits()
    {
        manager.MaximumActiveDownloads = 0;
        Content("http://c/a", Ad("a"));
        Content("http://c/b", Ad("b"));
        Assert.Empty(assets.Started);
        Assert.True(manager.IsQueued("http://c/a"));
        Assert.True(manager.IsQueued("http://c/b"));
    }

    [Fact]
    public void A_second_ask_before_the_start_merges_and_moves_the_request_ahead()
    {
        manager.MaximumActiveDownloads = 1;
        Content("http://c/first", Ad("first"));                  // takes the only slot
        var early = Ad("early");
        var twice = new[] { Ad("one"), Ad("two") };
        Content("http://c/early", early);
        Content("http://c/shared", twice[0]);
        Content("http://c/shared", twice[1]);                     // priority 2 -> 1: now ahead of "early"

        assets.Of("http://c/first").Succeed("/cache/first");

        Assert.Equal(new[] { "http://c/first", "http://c/shared" }, assets.StartedUrls);
        assets.Of("http://c/shared").Succeed("/cache/shared");
        Assert.Equal(new[] { "/cache/shared", "/cache/shared" }, twice.Select(a => a.localContentAssetUrl));
        Assert.Equal("http://c/early", assets.StartedUrls[^1]);
        Assert.Equal(3, assets.Started.Count);
    }

    [Fact]
    public void Each_asker_gets_the_file_in_its_own_role()
    {
        manager.MaximumActiveDownloads = 1;
        Content("http://c/busy", Ad("busy"));
        var asHost = Ad("host");
        var asContent = Ad("content");
        manager.QueueAssetDownload("http://x/page.html", false, asHost, 2);
        manager.QueueAssetDownload("http://x/page.html", true, asContent, 2);
        assets.Of("http://c/busy").Succeed("/cache/busy");

        assets.Of("http://x/page.html").Succeed("/cache/page.html");

        Assert.Equal("/cache/page.html", asHost.localHostAssetUrl);
        Assert.Null(asHost.localContentAssetUrl);
        Assert.Equal("/cache/page.html", asContent.localContentAssetUrl);
        Assert.Null(asContent.localHostAssetUrl);

        var late = Ad("late");                                    // after the download: at once, in its role
        manager.QueueAssetDownload("http://x/page.html", false, late, 2);
        Assert.Equal("/cache/page.html", late.localHostAssetUrl);
        Assert.Null(late.localContentAssetUrl);
        Assert.Equal(2, assets.Started.Count);
    }

    [Fact]
    public void A_failed_address_is_remembered_and_not_fetched_again_while_the_next_one_starts()
    {
        manager.MaximumActiveDownloads = 1;
        var ad = Ad("a");
        Content("http://c/a", ad);
        Content("http://c/b", Ad("b"));
        Assert.False(manager.HasFailed("http://c/a"));            // running, not failed

        assets.Of("http://c/a").Fail();

        Assert.True(manager.HasFailed("http://c/a"));
        Assert.False(manager.HasFailed("http://c/b"));
        Assert.False(manager.HasFailed("http://c/unknown"));
        Assert.Equal(new[] { "http://c/a", "http://c/b" }, assets.StartedUrls);
        Assert.Equal(1, manager.ActiveDownloads);

        var again = Ad("again");
        Content("http://c/a", again);
        assets.Of("http://c/b").Succeed("/cache/b");
        Assert.Equal(2, assets.Started.Count);
        Assert.False(again.ContentAssetReady);
        Assert.False(ad.ContentAssetReady);
        Assert.False(manager.HasFailed("http://c/b"));
        Assert.Equal(0, manager.ActiveDownloads);
    }

    [Fact]
    public void Requests_dropped_by_a_stop_are_queued_again_by_a_later_ask()
    {
        manager.MaximumActiveDownloads = 1;
        var running = Ad("running");
        Content("http://c/running", running);
        Content("http://c/dropped", Ad("dropped"));

        manager.StopAllDownloads();

        Assert.False(manager.IsQueued("http://c/dropped"));
        assets.Of("http://c/running").Succeed("/cache/running");   // running downloads go on
        Assert.Equal("/cache/running", running.localContentAssetUrl);
        Assert.Single(assets.Started);

        var next = Ad("next");
        Content("http://c/dropped", next);
        Assert.Equal("http://c/dropped", assets.StartedUrls[^1]);
        assets.Of("http://c/dropped").Succeed("/cache/dropped");
        Assert.Equal("/cache/dropped", next.localContentAssetUrl);
    }

    [Fact]
    public void Without_the_assets_service_the_slot_stays_taken()
    {
        var bare = new AssetsDownloadManager(() => null) { MaximumActiveDownloads = 1 };
        bare.QueueAssetDownload("http://c/a", true, Ad("a"), 2);
        bare.QueueAssetDownload("http://c/b", true, Ad("b"), 2);
        Assert.Equal(1, bare.ActiveDownloads);
        Assert.False(bare.IsQueued("http://c/a"));
        Assert.True(bare.IsQueued("http://c/b"));
    }

#if DEBUG
    private sealed class ThrowingListener : TraceListener
    {
        public override void Fail(string? message, string? detailMessage) => throw new InvalidOperationException(message);
        public override void Write(string? message) { }
        public override void WriteLine(string? message) { }
    }

    [Fact]
    public void Debug_builds_refuse_a_call_off_the_main_thread()
    {
        var saved = Trace.Listeners.Cast<TraceListener>().ToArray();
        Trace.Listeners.Clear();
        Trace.Listeners.Add(new ThrowingListener());
        try
        {
            Exception? offMain = null;
            var thread = new Thread(() =>
            {
                try { Content("http://c/a", Ad("a")); }
                catch (Exception e) { offMain = e; }
            });
            thread.Start();
            thread.Join();
            Assert.Contains("main thread", Assert.IsType<InvalidOperationException>(offMain).Message);

            Content("http://c/b", Ad("b"));                          // the main thread passes
            Assert.Equal("http://c/b", assets.StartedUrls.Single());
        }
        finally
        {
            Trace.Listeners.Clear();
            Trace.Listeners.AddRange(saved);
        }
    }
#endif
}
