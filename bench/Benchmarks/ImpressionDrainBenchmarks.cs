/*
 * Times two ways of sending the same records to a local HTTP server. Setup starts the server once
 * and serialises the records in two forms: one JSON array for the settings store and separate
 * bodies for the plain posts. Each tracker iteration gets its own host, data folder and stored
 * queue; TrackerDrain then steps frames until the tracker's list is empty, and CleanupDrain checks
 * the store and tears the host down. PlainPosts needs no host and shares only the server.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Lumora.Utility;
using PublisherBackend;
using Tessaro.Pocket;
using Veyra;

namespace Benchmarks;

/// <summary>
/// Draining 10,000 queued impression records to the local backend through the tracker (persisting the queue
/// between records) against a plain sequential loop of HttpClient posts of the same bodies.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ImpressionDrainBenchmarks
{
    public const int Records = 10_000;

    private PublisherBackendFixture _backend = null!;
    private HttpClient _client = null!;
    private string _storedQueue = "";
    private string[] _bodies = [];
    private string _root = "";
    private HeadlessHost? _host;
    private AdImpressionTracker? _tracker;

    [GlobalSetup]
    public void Setup()
    {
        _backend = PublisherBackendFixture.StartAsync(o => o.MaxRecordsPerKind = 100).GetAwaiter().GetResult();
        _client = new HttpClient(new SocketsHttpHandler()) { BaseAddress = _backend.BaseAddress };
        var queue = new JsonArray();
        for (var i = 0; i < Records; i++)
        {
            // Records differ only in auctionId (record 7 is "auction-7"), so the cost per record
            // stays nearly constant.
            queue.Add(new JsonObject
            {
                ["auctionId"] = "auction-" + i.ToString(CultureInfo.InvariantCulture),
                ["adUnit"] = "interstitial",
                ["adNetwork"] = "desktop_network",
                ["instanceName"] = "Bidding",
                ["country"] = "DE",
                ["placement"] = "DefaultInterstitial",
                ["revenue"] = 0.0021,
                ["precision"] = "BID",
                ["ad_mediation"] = "IronSource",
                ["app_id"] = "com.quorra.dart",
                ["appsflyer_id"] = "1766520000000-1234567890123456789",
                ["server_version"] = "v1",
                ["event_timestamp"] = "1766520000",
                ["request_timestamp"] = "1766520000",
            });
        }
        _storedQueue = queue.ToJsonString();
        // Serialised here, outside the timing, so PlainPosts pays only for the UTF-8 encoding and
        // the post.
        _bodies = queue.Select(r => r!.ToJsonString()).ToArray();
    }

    [IterationSetup(Target = nameof(TrackerDrain))]
    public void SetupDrain()
    {
        // A new folder per iteration, so no settings written by an earlier drain can be read by
        // this one.
        _root = Path.Combine(Path.GetTempPath(), "impression-bench", Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(new HostOptions { LogToConsole = false, DataRoot = _root });
        EngineLog.ConsoleEnabled = false;
        EngineLog.FileEnabled = false;
        ThreadUtility.SetMainThreadId();
        Platform.PublisherEndpoints.BaseAddress = _backend.BaseAddress;
        new SceneObject("Dispatch").AddComponent<DispatchPump>();
        // Must be stored before TrackerDrain calls Initialize; with nothing to load, the list
        // would be empty and the loop would end at once.
        SettingsStore.SetString(AdImpressionTracker.ImpressionListKey, _storedQueue);
        _tracker = new SceneObject("AdImpressionTracker").AddComponent<AdImpressionTracker>();
    }

    /// <summary>Start-up reads the stored queue; frames run until the last record is acknowledged.</summary>
    [Benchmark]
    public int TrackerDrain()
    {
        _tracker!.Initialize();
        while (_tracker.impressionList.Count > 0) _host!.Step(0);
        return Records;
    }

    [IterationCleanup(Target = nameof(TrackerDrain))]
    public void CleanupDrain()
    {
        // The loop in TrackerDrain watches only the in-memory list. This checks that the stored
        // copy is gone too, and fails the run instead of reporting a time for a partial drain.
        if (SettingsStore.HasKey(AdImpressionTracker.ImpressionListKey)) throw new InvalidOperationException("queue left behind");
        _host!.Dispose();
        Veyra.Engine.Reset();
        // A folder that can't be deleted is left in temp; the next iteration uses another name.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    // Gives both benchmarks the same job (one invocation per iteration), so their ratio is reported.
    [IterationSetup(Target = nameof(PlainPosts))]
    public void SetupPlain() => _backend.Received.Clear();

    /// <summary>The same bodies posted one after another, nothing stored.</summary>
    [Benchmark(Baseline = true)]
    public int PlainPosts()
    {
        foreach (var body in _bodies)
        {
            using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            using var response = _client.PostAsync("/send-data/ironsource/v1", content).GetAwaiter().GetResult();
            response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            // A refused post must stop the run, or quick error replies would count as fast sends.
            if (!response.IsSuccessStatusCode) throw new InvalidOperationException("status " + (int)response.StatusCode);
        }
        return Records;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The client goes first, so its pooled connections are closed before the server shuts
        // down.
        _client.Dispose();
        _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Runs the callbacks queued through ThreadUtility once per host frame, which ties their
    /// progress to the Step calls in TrackerDrain.
    /// </summary>
    private sealed class DispatchPump : Behaviour
    {
        protected override void Update() => ThreadUtility.InvokeAwaitingCallbacks();
    }
}
