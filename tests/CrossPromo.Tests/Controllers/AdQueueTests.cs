/*
 * Exercises AdQueue over a FakeHost, covering which entry it offers next and which files it
 * requests ahead of time. Selection tests mostly fill in local paths through MakeReady, while
 * download tests let FakeDownloads answer and compare the order of requested addresses. Arrive
 * writes a path only into entries that already asked for that address, so a request has to come
 * before it. The queue's position moves on Advance, and also when a lookup skips entries that are
 * not ready.
 */
using CrossPromo.Tests.Service;
using Lumora.CrossPromo;

namespace CrossPromo.Tests.Controllers;

public sealed class AdQueueTests : CrossPromoTestBase
{
    private readonly FakeHost _host = new();

    private AdQueue Queue(params string[] names)
    {
        var queue = new AdQueue("default", _host);
        foreach (var name in names) queue.Add(Entry(name));
        return queue;
    }

    /// <summary>
    /// Only a null host gets the default page address; an empty string stays empty and describes an
    /// entry without a host page.
    /// </summary>
    internal static AdData Entry(string name, string? host = null) => new()
    {
        internalIdentifier = "app." + name,
        name = name,
        remoteHostAssetUrl = host ?? "h-" + name,
        remoteContentAssetUrl = "c-" + name,
    };

    /// <summary>
    /// Writes both local paths without a request, so readiness can be set in whatever order a step
    /// list needs.
    /// </summary>
    private static void MakeReady(AdData entry)
    {
        entry.localHostAssetUrl = "/cache/" + entry.remoteHostAssetUrl;
        entry.localContentAssetUrl = "/cache/" + entry.remoteContentAssetUrl;
    }

    /// <summary>
    /// Steps: "ready X" (its files arrived), "installed X" (the filter refuses it), "advance" (an impression),
    /// "get X" or "get -" (the next ready entry, or none).
    /// </summary>
    [Theory]
    [InlineData("A,B,C", "get -; ready B; get B; get B; ready A; get A; get B")]           // late arrival first, no impression no move
    [InlineData("A,B,C", "ready B; get B; ready A; advance; get A; get A")]                 // late A first, then C is skipped and A comes round
    [InlineData("A,B", "ready A; ready B; get A; advance; get B; advance; get A")]          // wrap after the end
    [InlineData("A,B,C", "ready A; ready C; advance; get C; advance; get A")]               // skipping B moves the position to C
    [InlineData("A,B", "ready A; ready B; installed A; get B; advance; get B")]             // installed apps are never offered
    [InlineData("A", "ready A; installed A; get -")]
    public void The_next_ready_entry_follows_the_round_robin_with_late_arrivals_first(string names, string steps)
    {
        var queue = Queue(names.Split(','));
        // The dictionary holds the queue's own entry objects, so MakeReady on one of them changes
        // what the queue sees.
        var byName = queue.queue.ToDictionary(e => e.name);
        // Traced for "ready A; ready C; advance; get C; advance; get A": advance moves from 0 to
        // 1, the get skips B and settles on 2, the next advance goes past the end, and the last
        // get wraps round to A at 0.
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var (verb, arg) = (step.Split(' ')[0], step.Contains(' ') ? step.Split(' ')[1] : "");
            switch (verb)
            {
                case "ready": MakeReady(byName[arg]); break;
                case "installed": _host.Installed.Add("app." + arg); break;
                case "advance": queue.Advance(); break;
                case "get":
                    // Peeks before the get, because a get can use up a late arrival: in the first
                    // row, "get A" is followed by "get B" with no step between.
                    var peek = queue.IsNextAdAvailable(true, true);
                    var got = queue.GetNextReadyQueueElement(true, true);
                    Assert.True((arg == "-" ? null : byName[arg]) == got, step + " gave " + (got?.name ?? "-"));
                    Assert.Equal(got is not null, peek);
                    break;
                default: throw new ArgumentException(step);
            }
        }
    }

    [Fact]
    public void The_first_ready_gate_stays_open_once_an_entry_was_ready()
    {
        var queue = Queue("A", "B");
        Assert.Null(queue.GetNextReadyQueueElement(false, true));
        Assert.False(queue.IsAnyAdReady);
        // A lookup that finds nothing ready records no skipped entries.
        Assert.Empty(queue.notReadyElements);

        MakeReady(queue.queue[1]);
        Assert.Same(queue.queue[1], queue.GetNextReadyQueueElement(false, true));
        Assert.True(queue.IsAnyAdReady);
        // Reaching B meant passing A, so A's index 0 is remembered; this record lets A go first if
        // its files arrive later.
        Assert.Equal([0], queue.notReadyElements);
    }

    [Fact]
    public void An_entry_without_a_host_page_is_ready_only_when_no_host_page_is_required()
    {
        var queue = new AdQueue("default", _host);
        var entry = Entry("A", host: "");
        queue.Add(entry);
        entry.localContentAssetUrl = "/cache/c-A";
        // The first argument says whether a host page is required, so the same entry is refused
        // with true and offered with false.
        Assert.Null(queue.GetNextReadyQueueElement(true, true));
        Assert.Same(entry, queue.GetNextReadyQueueElement(false, true));
    }

    [Theory]
    [InlineData(true, "c-A,h-A,c-A,h-A")]   // slow downloads: the second call finds A again, nothing new
    [InlineData(false, "c-A,h-A,c-B,h-B")]  // requests still waiting to start are not asked for again
    public void Prewarm_walks_the_queue_once_per_entry_to_fetch_ahead(bool startAtOnce, string requested)
    {
        _host.Fake.NewRequests = startAtOnce ? FakeDownloads.Phase.Running : FakeDownloads.Phase.Waiting;
        var queue = Queue("A", "B", "C");
        // Two rounds are asked for. While A is running it still lacks files and is not queued, so
        // round two requests it again; while A is waiting, IsQueuedFor is true and round two moves
        // on to B. C is not reached either way.
        queue.StartDownloadingAssets(2);
        Assert.Equal(requested.Split(','), _host.Fake.Requested);
        Assert.Contains("[CP] Starting assets prewarm for placement default", Messages(Veyra.LogLevel.Info));
    }

    [Fact]
    public void Download_ahead_skips_entries_whose_missing_file_failed_so_later_entries_are_fetched()
    {
        var queue = Queue("A", "B", "C");
        queue.StartDownloadingAssets(1);
        Assert.Equal(["c-A", "h-A"], _host.Fake.Requested);

        _host.Fake.Arrive("c-A");
        // A has its creative but its page failed, so it cannot become ready and must not block the
        // walk.
        _host.Fake.Set("h-A", FakeDownloads.Phase.Failed);
        queue.Advance();
        // This call has to request B before the arrivals below, or Arrive would find no entry to
        // fill; the second call then finds B complete and goes on to C.
        queue.QueueNextAdForDownload();
        _host.Fake.Arrive("c-B");
        _host.Fake.Arrive("h-B");
        queue.QueueNextAdForDownload();

        Assert.Equal(["c-A", "h-A", "c-B", "h-B", "c-C", "h-C"], _host.Fake.Requested);
        Assert.Same(queue.queue[1], queue.GetNextReadyQueueElement(true, true));
    }

    [Theory]
    [InlineData("shared", "")]    // every entry needs the failed page: nothing is worth fetching
    [InlineData("", "c-B,h-B")]   // the installed app's entry is skipped
    public void Download_ahead_requests_nothing_for_entries_that_can_never_be_shown(string sharedHost, string requested)
    {
        var queue = new AdQueue("default", _host);
        foreach (var name in new[] { "A", "B" }) queue.Add(Entry(name, sharedHost.Length > 0 ? sharedHost : null));
        // The page is marked as failed before anything is requested, so even the creatives of A
        // and B are not fetched. In the other case CanShowAd refuses A, and the single round goes
        // to B.
        if (sharedHost.Length > 0) _host.Fake.Set(sharedHost, FakeDownloads.Phase.Failed);
        else _host.Installed.Add("app.A");

        queue.StartDownloadingAssets(1);

        // Splitting an empty string would give one empty element, so the case without requests
        // needs its own empty array.
        Assert.Equal(requested.Length == 0 ? [] : requested.Split(','), _host.Fake.Requested);
    }
}
