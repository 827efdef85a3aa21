using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// Parallel downloads of temporary resources through the assets service (framework started headless,
/// the frame loop pumped between sleeps of 1 ms), against the bare HttpClient of <see cref="DownloadBackend"/>
/// with the same concurrency. Every iteration asks for new addresses (a new query on the same files) into
/// an emptied cache: first downloads, writing new files, as the bare client does.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 5, iterationCount: 40, invocationCount: 1)]
public class AssetsDownloadBenchmarks
{
    private const int FileSize = 5 * 1024 * 1024;

    private DownloadBackend _backend = null!;
    private AssetsHost _host = null!;
    private int _round;

    [Params(20)]
    public int Parallel;

    /// <summary>Milliseconds the frame loop sleeps between frames.</summary>
    public int FrameMilliseconds { get; set; } = 1;

    // Synchronous: the framework's main thread is the one that runs the benchmark.
    [GlobalSetup]
    public void Setup()
    {
        _backend = DownloadBackend.StartAsync(Parallel, FileSize).GetAwaiter().GetResult();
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

    [Benchmark(Baseline = true)]
    public Task RawHttpClient() => _backend.RawDownloads();

    [Benchmark]
    public void AssetsServiceTemporaryResources()
    {
        var round = ++_round;
        var ended = 0;
        string? failure = null;
        var progress = new float[Parallel];
        for (var i = 0; i < Parallel; i++)
        {
            var index = i;
            _host.Assets.DownloadTemporaryResource(_backend.Url(i, "round=" + round), 1,
                p => progress[index] = p,
                _ => ended++,
                r =>
                {
                    failure ??= r is null ? "no request" : $"{r.StatusCode} {r.Error}";
                    ended++;
                });
        }
        _host.Pump(() => ended == Parallel, FrameMilliseconds);
        if (failure is not null) throw new InvalidOperationException("A download failed: " + failure);
        if (progress.Any(p => p != 1f)) throw new InvalidOperationException("A download ended without reporting all of its progress.");
    }
}
