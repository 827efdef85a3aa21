using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Lumora.CrossPromo;

namespace Benchmarks;

/// <summary>
/// Cross-promotion creatives (5 MB each) fetched through the download manager, three at a time over the
/// assets service (framework started headless, the frame loop pumped between sleeps of 1 ms), against the bare
/// HttpClient of <see cref="DownloadBackend"/> with three requests in flight. Every iteration asks for new
/// addresses (a new query on the same files) into an emptied cache, with a new manager: first downloads.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class CreativeDownloadBenchmarks
{
    private const int FileSize = 5 * 1024 * 1024;
    private const int Concurrent = 3;

    private DownloadBackend _backend = null!;
    private AssetsHost _host = null!;
    private int _round;

    [Params(15)]
    public int Creatives;

    /// <summary>Milliseconds the frame loop sleeps between frames; a finished download frees its slot at the next frame.</summary>
    public int FrameMilliseconds { get; set; } = 1;

    [GlobalSetup]
    public void Setup()
    {
        _backend = DownloadBackend.StartAsync(Creatives, FileSize).GetAwaiter().GetResult();
        _host = new AssetsHost(_backend.Fixture.Server.Url("/files/").ToString());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [IterationSetup]
    public void RemoveDownloads()
    {
        _backend.ClearOutput();
        _host.ClearTemporaryResources();
    }

    /// <summary>Three workers, each taking the next file until none is left.</summary>
    [Benchmark(Baseline = true)]
    public Task RawHttpClientThreeAtATime() => Task.Run(async () =>
    {
        using var client = new HttpClient(new SocketsHttpHandler()) { Timeout = Timeout.InfiniteTimeSpan };
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, Concurrent).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < Creatives)
            {
                using var response = await client.GetAsync(_backend.Url(i), HttpCompletionOption.ResponseHeadersRead);
                response.EnsureSuccessStatusCode();
                await using var body = await response.Content.ReadAsStreamAsync();
                await using var file = new FileStream(Path.Combine(_backend.Output, $"raw{i}.bin"), FileMode.Create, FileAccess.Write, FileShare.None, 0);
                await body.CopyToAsync(file);
            }
        }));
    });

    [Benchmark]
    public void DownloadManager()
    {
        var round = ++_round;
        var manager = new AssetsDownloadManager { MaximumActiveDownloads = Concurrent };
        var ads = new AdData[Creatives];
        for (var i = 0; i < Creatives; i++)
        {
            ads[i] = new AdData { remoteContentAssetUrl = _backend.Url(i, "round=" + round) };
            manager.QueueAssetDownload(ads[i].remoteContentAssetUrl, true, ads[i], 2);
        }
        _host.Pump(() => ads.All(a => a.ContentAssetReady) || ads.Any(a => manager.HasFailed(a.remoteContentAssetUrl)), FrameMilliseconds);
        if (ads.Any(a => manager.HasFailed(a.remoteContentAssetUrl))) throw new InvalidOperationException("A creative download failed.");
        if (ads.Any(a => new FileInfo(a.localContentAssetUrl!).Length != FileSize)) throw new InvalidOperationException("A creative arrived incomplete.");
    }

    /// <summary>
    /// Both ways in alternating rounds (each round runs both back to back, in turn first), so a machine whose load
    /// changes over the run treats both alike. Run with:
    /// dotnet run -c Release --project bench/Benchmarks -- creative-throughput [rounds] [frame ms]
    /// </summary>
    public static int RunRounds(int rounds, int frameMilliseconds)
    {
        var bench = new CreativeDownloadBenchmarks { Creatives = 15, FrameMilliseconds = frameMilliseconds };
        bench.Setup();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                bench.RemoveDownloads();
                bench.RawHttpClientThreeAtATime().GetAwaiter().GetResult();
                bench.RemoveDownloads();
                bench.DownloadManager();
            }
            var raw = new List<double>();
            var managed = new List<double>();
            var ratios = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                double rawMs = 0, managerMs = 0;
                for (var turn = 0; turn < 2; turn++)
                {
                    var rawTurn = (round + turn) % 2 == 0;
                    bench.RemoveDownloads();
                    var watch = Stopwatch.StartNew();
                    if (rawTurn) bench.RawHttpClientThreeAtATime().GetAwaiter().GetResult();
                    else bench.DownloadManager();
                    if (rawTurn) rawMs = watch.Elapsed.TotalMilliseconds;
                    else managerMs = watch.Elapsed.TotalMilliseconds;
                }
                raw.Add(rawMs);
                managed.Add(managerMs);
                ratios.Add(rawMs / managerMs);
            }
            double megabytes = bench.Creatives * (FileSize / (1024.0 * 1024.0));
            Console.WriteLine($"{rounds} rounds of {bench.Creatives} creatives of 5 MB, {Concurrent} at a time; frame loop sleeps {frameMilliseconds} ms between frames");
            Console.WriteLine($"raw HttpClient:   median {Median(raw):F1} ms ({megabytes * 1000 / Median(raw):F0} MB/s)");
            Console.WriteLine($"download manager: median {Median(managed):F1} ms ({megabytes * 1000 / Median(managed):F0} MB/s)");
            Console.WriteLine($"throughput of manager / raw, per round: median {Median(ratios):F2}, quartiles {Quantile(ratios, 0.25):F2} .. {Quantile(ratios, 0.75):F2} (target >= 0.90)");
            return 0;
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private static double Median(List<double> values) => Quantile(values, 0.5);

    private static double Quantile(List<double> values, double q)
    {
        var sorted = values.Order().ToList();
        var position = q * (sorted.Count - 1);
        var low = (int)Math.Floor(position);
        var high = Math.Min(low + 1, sorted.Count - 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (position - low);
    }
}
