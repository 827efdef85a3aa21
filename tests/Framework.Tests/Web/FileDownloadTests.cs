/*
 * Runs FileDownloadRequest against a local HTTP backend and checks the status code, the order and
 * thread of the events, and what is left on disk. Typically a test places a file with Serve, may
 * add a FaultRule that delays, slows or breaks the answer, and calls Run, which starts the
 * download and pumps callbacks until it has completed. Events meant for the main thread wait until
 * InvokeAwaitingCallbacks runs, so a test that starts a download itself must pump too. The backend
 * and ThreadUtility are shared, so both are reset around each test.
 */
using System.Diagnostics;
using Framework.Tests.Analytics;
using Lumora.Utility;
using Lumora.Web;
using PublisherBackend;
using PublisherBackend.Faults;
using Veyra;

namespace Framework.Tests.Web;

/// <summary>Downloads from the in-process publisher backend, events pumped on this (the main) thread.</summary>
public class FileDownloadTests : FrameworkTestBase, IClassFixture<BackendFixture>
{
    // Time-out of the tests about stalls; the others allow a loaded machine its pauses.
    private const int ShortTimeout = 400;
    private const int GenerousTimeout = 10_000;
    /// <summary>
    /// Longer than either time-out, so a download that ends by its own time-out is not cut short,
    /// while one that hangs fails the test.
    /// </summary>
    private static readonly TimeSpan WallLimit = TimeSpan.FromSeconds(20);

    private readonly PublisherBackendFixture backend;
    private readonly string downloads;

    public FileDownloadTests(BackendFixture fixture)
    {
        backend = fixture.Backend;
        backend.Reset();
        ThreadUtility.Reset();
        // Makes the thread that runs the test the main thread. This has to follow Reset, and both
        // the pumping and the thread assertions depend on it.
        ThreadUtility.SetMainThreadId();
        downloads = Path.Combine(Root, "downloads");
    }

    /// <summary>
    /// Resets the shared state again before the base class cleans up, so that nothing of this test
    /// carries over to the next.
    /// </summary>
    public override void Dispose()
    {
        backend.Reset();
        ThreadUtility.Reset();
        base.Dispose();
    }

    /// <summary>Serves <paramref name="size"/> random bytes under /files/{name}; returns them.</summary>
    private byte[] Serve(string name, int size)
    {
        var bytes = new byte[size];
        // The size is the seed, so a file of a given size has the same bytes on each run and a
        // failed comparison can be repeated.
        new Random(size).NextBytes(bytes);
        var path = Path.Combine(backend.Server.FilesDirectory, name);
        // The name may contain folders, as in big/blob.bin.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    private string FileUrl(string name) => backend.Server.Url("/files/" + name).ToString();

    /// <summary>What a download raised, in order, and on which threads.</summary>
    private sealed class Recorder
    {
        /// <summary>
        /// Filled under a lock, because events come from a worker thread when dispatch to the main
        /// thread is off.
        /// </summary>
        public readonly List<string> Events = [];
        public readonly List<float> Progress = [];
        public readonly HashSet<int> Threads = [];

        /// <summary>
        /// Has to be created before StartDownload, since a download that is refused at once raises
        /// its events inside that call.
        /// </summary>
        public Recorder(FileDownloadRequest download)
        {
            download.DownloadProgressChanged += () => Note("progress");
            download.DownloadProgressChangedTo += p => { lock (Progress) Progress.Add(p); };
            download.Succeded += () => Note("succeeded");
            download.Failed += () => Note("failed");
            download.Executed += () => Note("executed");
        }

        /// <summary>
        /// Leaves out progress, whose number of events varies with timing. The query is lazy, so
        /// reading it again later also shows events that came in between.
        /// </summary>
        public IEnumerable<string> Outcome => Events.Where(e => e != "progress");

        private void Note(string name)
        {
            lock (Events)
            {
                Events.Add(name);
                Threads.Add(Environment.CurrentManagedThreadId);
            }
        }
    }

    /// <summary>
    /// Does the work of a main loop: every 2 ms or so it runs the queued callbacks, until the
    /// condition holds or the wall limit fails the test.
    /// </summary>
    private static void PumpUntil(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < WallLimit, "the download did not end in time");
            ThreadUtility.InvokeAwaitingCallbacks();
            Thread.Sleep(2);
        }
        // Completed can turn true after the last pass of the loop, with callbacks still queued, so
        // one more pass delivers them.
        ThreadUtility.InvokeAwaitingCallbacks();
    }

    /// <summary>
    /// Overwriting is on here, so tests that need it off build the request themselves. The
    /// configure action runs after the recorder has subscribed and before the start, so a handler
    /// added there sees all events and is called after the recorder's.
    /// </summary>
    private (FileDownloadRequest Download, Recorder Events) Run(string url, string destination, int timeout = GenerousTimeout,
        Action<FileDownloadRequest>? configure = null)
    {
        var download = new FileDownloadRequest(url, destination, timeout) { OverwriteIfExists = true };
        var events = new Recorder(download);
        configure?.Invoke(download);
        download.StartDownload();
        PumpUntil(() => download.Completed);
        return (download, events);
    }

    /// <summary>
    /// Suits tests that begin with no file at the destination; where an older copy must survive,
    /// the partial file is checked separately.
    /// </summary>
    private void AssertNothingLeftAt(string destination)
    {
        Assert.False(File.Exists(destination), "a failed download left a file at the destination");
        Assert.False(File.Exists(CoreWebClient.GetPartialFilePath(destination)), "the partial file was left behind");
    }

    [Fact]
    public void A_download_stores_the_file_reports_progress_on_the_main_thread_and_exposes_the_content_type()
    {
        var served = Serve("big/blob.bin", 3 * 1024 * 1024);
        // The nested folder does not exist yet, so the download has to create it.
        var destination = Path.Combine(downloads, "nested", "blob.bin");

        var (download, events) = Run(FileUrl("big/blob.bin"), destination);

        Assert.Equal(["succeeded", "executed"], events.Outcome);
        Assert.Equal(FileDownloaderStatusCode.Success, download.StatusCode);
        Assert.Null(download.Error);
        Assert.Equal(served, File.ReadAllBytes(destination));
        Assert.False(File.Exists(CoreWebClient.GetPartialFilePath(destination)));
        // Header names are matched without regard to case, and a header that was not sent gives
        // null.
        Assert.Equal("application/octet-stream", download.GetResponseHeader("content-type"));
        Assert.Equal(served.Length.ToString(), download.GetResponseHeader("Content-Length"));
        Assert.Null(download.GetResponseHeader("X-Not-Sent"));
        // The set must hold exactly the test's own thread, so a single event raised on a worker
        // would fail this.
        Assert.Equal([Environment.CurrentManagedThreadId], events.Threads);
        // Whole percentages at most, rising to 1 before the success.
        Assert.InRange(events.Progress.Count, 2, 101);
        // Equal to its own sorted copy means that progress does not fall; equal neighbours would
        // pass.
        Assert.Equal(events.Progress.Order(), events.Progress);
        Assert.Equal(1f, events.Progress[^1]);
        Assert.Equal(1f, download.DownloadProgress);
        // The last two entries are succeeded and executed, so the third from the end shows that
        // progress was reported right before them.
        Assert.Equal("progress", events.Events[^3]);
    }

    [Fact]
    public void Without_main_thread_dispatch_the_events_come_from_the_worker()
    {
        Serve("images/plain.png", 1000);
        var (download, events) = Run(FileUrl("images/plain.png"), Path.Combine(downloads, "plain.png"),
            configure: d => d.DispatchEventsInMainThread = false);

        Assert.Equal(FileDownloaderStatusCode.Success, download.StatusCode);
        Assert.Equal("image/png", download.GetResponseHeader("Content-Type"));
        // Run pumps callbacks here too, yet no event may arrive on the pumping thread.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, events.Threads);
    }

    [Fact]
    public void Stored_runs_on_the_worker_with_the_whole_file_in_place_before_the_outcome_and_its_exception_fails_the_download()
    {
        var served = Serve("big/stored.bin", 512 * 1024);
        var destination = Path.Combine(downloads, "stored.bin");
        byte[]? seen = null;
        var storedThread = 0;
        var events = new List<string>();
        var (download, _) = Run(FileUrl("big/stored.bin"), destination, configure: d =>
        {
            // Reads the destination inside the handler, which proves that the finished file is
            // already there when Stored is raised.
            d.Stored += () =>
            {
                storedThread = Environment.CurrentManagedThreadId;
                seen = File.ReadAllBytes(destination);
                // The lock is needed because this handler runs on the worker and the one for
                // success on the main thread.
                lock (events) events.Add("stored");
            };
            d.Succeded += () => { lock (events) events.Add("succeeded"); };
        });

        Assert.Equal(FileDownloaderStatusCode.Success, download.StatusCode);
        Assert.Equal(["stored", "succeeded"], events);
        Assert.Equal(served, seen);
        // Zero is the starting value, so this shows that the handler ran at all.
        Assert.NotEqual(0, storedThread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, storedThread);

        // An exception from a Stored handler turns a finished transfer into FileSaveFailed with
        // the exception's message as Error, and the closing events are still raised.
        var (failed, outcome) = Run(FileUrl("big/stored.bin"), Path.Combine(downloads, "refused.bin"),
            configure: d => d.Stored += () => throw new IOException("metadata refused"));

        Assert.Equal(FileDownloaderStatusCode.FileSaveFailed, failed.StatusCode);
        Assert.Equal("metadata refused", failed.Error);
        Assert.Equal(["failed", "executed"], outcome.Outcome);
    }

    /// <summary>
    /// Each row holds a label, the fault, the expected code and a piece of the error text. A null
    /// fault makes the test ask for a file that was not served, which gives the 404. The served
    /// file is 1 MiB, so AfterBytes breaks it off after a quarter. A connection dropped before the
    /// answer counts as a bad request, but one dropped mid-body as an unknown error.
    /// </summary>
    public static TheoryData<string, FaultRule?, FileDownloaderStatusCode, string> Failures => new()
    {
        { "missing file", null, FileDownloaderStatusCode.BadWebRequest, "(404)" },
        { "server unavailable", new FaultRule { Endpoint = BackendEndpoint.Files, Status = 503 }, FileDownloaderStatusCode.ServerError, "(503)" },
        { "stall before the headers", new FaultRule { Endpoint = BackendEndpoint.Files, DelayMs = 5000 }, FileDownloaderStatusCode.Timeout, "Request timed out." },
        { "stall mid-body", new FaultRule { Endpoint = BackendEndpoint.Files, AfterBytes = 256 * 1024, DelayMs = 5000 }, FileDownloaderStatusCode.Timeout, "Request timed out." },
        { "dropped mid-body", new FaultRule { Endpoint = BackendEndpoint.Files, AfterBytes = 256 * 1024, Abort = true }, FileDownloaderStatusCode.UnknownError, "transport connection" },
        { "dropped before the answer", new FaultRule { Endpoint = BackendEndpoint.Files, Abort = true }, FileDownloaderStatusCode.BadWebRequest, "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_maps_to_its_code_and_leaves_the_older_file_in_place(string name, FaultRule? fault, FileDownloaderStatusCode code, string error)
    {
        Serve("big/fail.bin", 1024 * 1024);
        if (fault is not null) backend.Faults.Add(fault);
        var destination = Path.Combine(downloads, "fail.bin");
        Directory.CreateDirectory(downloads);
        // Run allows overwriting, so this copy survives only if the destination is left alone
        // until a transfer is complete.
        File.WriteAllText(destination, "older copy");

        // A stall is a delay without an abort: it lasts 5000 ms against a time-out of 400 ms. The
        // other faults end by themselves and get the generous limit, so a slow machine does not
        // turn them into time-outs.
        var stall = fault is { DelayMs: > 0, Abort: false };
        var (download, events) = Run(FileUrl(fault is null ? "big/none.bin" : "big/fail.bin"), destination, stall ? ShortTimeout : GenerousTimeout);

        // Uses True with a message so that a failure names the row and shows the error text.
        Assert.True(code == download.StatusCode, $"{name}: {download.StatusCode} ({download.Error})");
        Assert.Contains(error, download.Error);
        Assert.Equal(["failed", "executed"], events.Outcome);
        Assert.Equal("older copy", File.ReadAllText(destination));
        Assert.False(File.Exists(CoreWebClient.GetPartialFilePath(destination)));
    }

    [Fact]
    public void A_server_that_cannot_be_reached_is_a_bad_request()
    {
        // Port 0 lets the system pick a free port. Once the listener has stopped nothing answers
        // there, so the connection fails.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var destination = Path.Combine(downloads, "none.bin");

        var (download, _) = Run($"http://127.0.0.1:{port}/files/x.bin", destination);

        Assert.Equal(FileDownloaderStatusCode.BadWebRequest, download.StatusCode);
        Assert.False(string.IsNullOrEmpty(download.Error));
        AssertNothingLeftAt(destination);
    }

    [Fact]
    public void A_slow_but_steady_transfer_longer_than_the_timeout_completes_and_stays_partial_until_then()
    {
        // 256 KB at 96 KB/s: over two and a half seconds, five times the time-out, but never idle for long.
        var served = Serve("big/slow.bin", 256 * 1024);
        backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Files, BytesPerSecond = 96 * 1024 });
        var destination = Path.Combine(downloads, "slow.bin");
        var seenMidway = false;
        var watch = Stopwatch.StartNew();

        // The time-out is 500 ms for a transfer of about 2.7 seconds, so it must limit the time
        // without data and not the total.
        var (download, events) = Run(FileUrl("big/slow.bin"), destination, 500, d => d.DownloadProgressChangedTo += p =>
        {
            // At 1 the partial file may already have become the destination, so the checks apply
            // strictly between the two ends.
            if (p is <= 0 or >= 1) return;
            Assert.False(File.Exists(destination), "the destination appeared before the transfer was complete");
            Assert.True(File.Exists(CoreWebClient.GetPartialFilePath(destination)));
            seenMidway = true;
        });

        Assert.True(download.StatusCode == FileDownloaderStatusCode.Success, download.Error);
        // Four time-outs are 2000 ms, below the expected 2.7 seconds, which leaves a margin and
        // still proves that the transfer outlasted its time-out.
        Assert.True(watch.ElapsedMilliseconds > 4 * 500, $"took only {watch.ElapsedMilliseconds} ms");
        Assert.True(seenMidway);
        Assert.True(events.Progress.Count > 10);
        Assert.Equal(served, File.ReadAllBytes(destination));
    }

    [Fact]
    public void Cancelling_a_running_download_ends_it_with_401_and_leaves_no_file()
    {
        Serve("big/cancel.bin", 512 * 1024);
        // 512 KB at 64 KB/s would take about eight seconds, which leaves ample time to cancel
        // midway.
        backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Files, BytesPerSecond = 64 * 1024 });
        var destination = Path.Combine(downloads, "cancel.bin");
        var download = new FileDownloadRequest(FileUrl("big/cancel.bin"), destination, 5000);
        var events = new Recorder(download);
        download.DownloadProgressChangedTo += p =>
        {
            // Waiting for progress above zero makes sure that data has arrived, so there is a
            // running transfer to stop and a partial file to remove.
            if (p > 0) download.CancelDownload();
        };

        download.StartDownload();
        PumpUntil(() => download.Completed);

        Assert.Equal(FileDownloaderStatusCode.WebRequestCanceled, download.StatusCode);
        Assert.Equal("Request has been cancelled.", download.Error);
        Assert.Equal(["failed", "executed"], events.Outcome);
        AssertNothingLeftAt(destination);
        // Cancelling after the end must add no events. The pump that follows would bring out any
        // that had been queued.
        download.CancelDownload();
        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal(["failed", "executed"], events.Outcome);
    }

    [Fact]
    public void An_existing_destination_without_overwriting_fails_at_once_with_102()
    {
        Serve("images/kept.png", 100);
        Directory.CreateDirectory(downloads);
        var destination = Path.Combine(downloads, "kept.png");
        File.WriteAllText(destination, "mine");
        // OverwriteIfExists is left at its default, which refuses a destination that exists.
        var download = new FileDownloadRequest(FileUrl("images/kept.png"), destination);
        var events = new Recorder(download);
        // Empties the queue first, so that what the recorder sees comes from StartDownload.
        ThreadUtility.InvokeAwaitingCallbacks();

        download.StartDownload();

        // Raised before StartDownload returned: the main thread runs its own events at once.
        Assert.True(download.Completed);
        Assert.Equal(FileDownloaderStatusCode.FileAlreadyExist, download.StatusCode);
        Assert.Equal($"Destination target file ({destination}) exists. Set OverwriteIfExists to true, if you want to enable file overwrites.", download.Error);
        Assert.Equal(["failed", "executed"], events.Outcome);
        Assert.Equal("mine", File.ReadAllText(destination));
        // No download was recorded by the server, so the check comes before any request is sent.
        Assert.Empty(backend.Received.Get(PublisherBackend.Recording.RecordKind.Downloads));
    }

    [Fact]
    public void A_file_that_appears_at_the_destination_during_the_transfer_is_not_replaced_without_overwriting()
    {
        Serve("big/raced.bin", 96 * 1024);
        // 96 KB at 128 KB/s takes about three quarters of a second, enough for progress to be
        // reported while the transfer is still running.
        backend.Faults.Add(new FaultRule { Endpoint = BackendEndpoint.Files, BytesPerSecond = 128 * 1024 });
        var destination = Path.Combine(downloads, "raced.bin");
        var download = new FileDownloadRequest(FileUrl("big/raced.bin"), destination, 5000);
        var events = new Recorder(download);
        download.DownloadProgressChangedTo += p =>
        {
            // The rival file is created after the check at the start has passed, so it has to be
            // noticed when the finished download is put in place. The partial file is removed in
            // that case too.
            if (p > 0 && !File.Exists(destination)) File.WriteAllText(destination, "written meanwhile");
        };

        download.StartDownload();
        PumpUntil(() => download.Completed);

        Assert.Equal(FileDownloaderStatusCode.FileAlreadyExist, download.StatusCode);
        Assert.Equal(["failed", "executed"], events.Outcome);
        Assert.Equal("written meanwhile", File.ReadAllText(destination));
        Assert.False(File.Exists(CoreWebClient.GetPartialFilePath(destination)));
    }

    [Fact]
    public void A_full_disk_while_writing_ends_with_101()
    {
        // /dev/full answers every write with ENOSPC, as a full file system does; the partial file is
        // made a link to it, so the client opens and writes it the way it writes any file.
        Serve("big/full.bin", 300 * 1024);
        var destination = Path.Combine(downloads, "full.bin");
        Directory.CreateDirectory(downloads);
        // The link must exist before the start, at the very path the client uses for its partial
        // file.
        File.CreateSymbolicLink(CoreWebClient.GetPartialFilePath(destination), "/dev/full");

        var (download, events) = Run(FileUrl("big/full.bin"), destination);

        Assert.Equal(FileDownloaderStatusCode.NoSpaceOnDisk, download.StatusCode);
        Assert.Equal("There is no space on the disk to download the file", download.Error);
        Assert.Equal(["failed", "executed"], events.Outcome);
        Assert.True(Logged(LogLevel.Error, "disk is full"));
        AssertNothingLeftAt(destination);
        // The cleanup has to remove the link and leave its target alone.
        Assert.True(File.Exists("/dev/full"));
    }

    [Fact]
    public void Starting_twice_runs_one_transfer()
    {
        Serve("images/twice.png", 100);
        var download = new FileDownloadRequest(FileUrl("images/twice.png"), Path.Combine(downloads, "twice.png"));
        var events = new Recorder(download);

        download.StartDownload();
        // Both calls come before the first pump. The second is logged as an error and otherwise
        // ignored, so there is one request and one pair of closing events.
        download.StartDownload();
        PumpUntil(() => download.Completed);

        Assert.Equal(["succeeded", "executed"], events.Outcome);
        Assert.Single(backend.Received.Get(PublisherBackend.Recording.RecordKind.Downloads));
        Assert.True(Logged(LogLevel.Error, "The download has already been started."));
    }

    [Fact]
    public void Constructors_resolve_the_destination_in_the_target_directory()
    {
        // No download is started here, so the address need not answer. The file name is the last
        // part of the path, with its %20 left as it is and the query dropped.
        const string url = "http://127.0.0.1:1/files/images/a%20b.png?x=1";
        var persistent = Lumora.Veyra.Application.PersistentDataPath;

        Assert.Equal(Path.Combine(persistent, "a%20b.png"), new FileDownloadRequest(url, TargetDirectory.PersistentDataPath).destinationPath);
        Assert.Equal(Path.Combine(persistent, "x", "y.png"), new FileDownloadRequest(url, "x/y.png", TargetDirectory.PersistentDataPath, 5).destinationPath);
        // The time-out given is passed on to the inner request; without one, DefaultTimeout
        // applies.
        Assert.Equal(5, new FileDownloadRequest(url, TargetDirectory.Cache, 5).request.timeout);
        Assert.Equal(CoreWebClient.DefaultTimeout, new FileDownloadRequest(url, "/tmp/z.png").request.timeout);
        // A URL whose path ends in a slash yields no file name, so "download" is used.
        Assert.Equal(Path.Combine(persistent, "download"), new FileDownloadRequest("http://127.0.0.1:1/", TargetDirectory.PersistentDataPath).destinationPath);
    }
}
