using BenchmarkDotNet.Attributes;
using Lumora.Utility;
using Lumora.Web;
using PublisherBackend;

namespace Benchmarks;

/// <summary>
/// Parallel file downloads from the local backend: through <see cref="FileDownloadRequest"/> (events
/// on the main thread, pumped here as the frame loop would) against a bare HttpClient doing the same
/// transfers into files with the same concurrency. Every iteration writes new files, as first downloads
/// do: replacing a file by rename makes ext4 start writing the new one back at once, which truncating
/// a file in place does not, so a run over the files of the last one would compare two different things.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 5, iterationCount: 40, invocationCount: 1)]
public class DownloadBenchmarks
{
    private const int FileSize = 5 * 1024 * 1024;

    private PublisherBackendFixture _backend = null!;
    private HttpClient _raw = null!;
    private string _output = null!;

    [Params(20)]
    public int Parallel;

    [GlobalSetup]
    public async Task Setup()
    {
        _backend = await PublisherBackendFixture.StartAsync();
        var bytes = new byte[FileSize];
        new Random(1).NextBytes(bytes);
        Directory.CreateDirectory(Path.Combine(_backend.Server.FilesDirectory, "bench"));
        for (var i = 0; i < Parallel; i++) await File.WriteAllBytesAsync(Source(i), bytes);
        _output = Path.Combine(Path.GetTempPath(), "download-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_output);
        _raw = new HttpClient(new SocketsHttpHandler()) { Timeout = Timeout.InfiniteTimeSpan };
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _raw.Dispose();
        await _backend.DisposeAsync();
        Directory.Delete(_output, recursive: true);
    }

    [IterationSetup]
    public void RemoveDownloads()
    {
        foreach (var file in Directory.EnumerateFiles(_output)) File.Delete(file);
    }

    private string Source(int i) => Path.Combine(_backend.Server.FilesDirectory, "bench", $"file{i}.bin");

    private string Url(int i) => _backend.Server.Url($"/files/bench/file{i}.bin").ToString();

    [Benchmark(Baseline = true)]
    public async Task RawHttpClient()
    {
        await Task.WhenAll(Enumerable.Range(0, Parallel).Select(async i =>
        {
            using var response = await _raw.GetAsync(Url(i), HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            await using var body = await response.Content.ReadAsStreamAsync();
            await using var file = new FileStream(Path.Combine(_output, $"raw{i}.bin"), FileMode.Create, FileAccess.Write, FileShare.None, 0);
            await body.CopyToAsync(file);
        }));
    }

    [Benchmark]
    public void FileDownloadRequests()
    {
        ThreadUtility.SetMainThreadId();
        var downloads = new FileDownloadRequest[Parallel];
        for (var i = 0; i < Parallel; i++)
        {
            downloads[i] = new FileDownloadRequest(Url(i), Path.Combine(_output, $"request{i}.bin"), 60000) { OverwriteIfExists = true };
            downloads[i].StartDownload();
        }
        while (!downloads.All(d => d.Completed))
        {
            ThreadUtility.InvokeAwaitingCallbacks();
            Thread.Sleep(1);
        }
        ThrowIfFailed(downloads);
    }

    /// <summary>The same with the events raised on the workers: what the main-thread hand-over costs.</summary>
    [Benchmark]
    public void FileDownloadRequestsWithoutDispatch()
    {
        using var done = new CountdownEvent(Parallel);
        var downloads = new FileDownloadRequest[Parallel];
        for (var i = 0; i < Parallel; i++)
        {
            downloads[i] = new FileDownloadRequest(Url(i), Path.Combine(_output, $"worker{i}.bin"), 60000)
            {
                OverwriteIfExists = true,
                DispatchEventsInMainThread = false,
            };
            downloads[i].Executed += () => done.Signal();
            downloads[i].StartDownload();
        }
        done.Wait();
        ThrowIfFailed(downloads);
    }

    private static void ThrowIfFailed(FileDownloadRequest[] downloads)
    {
        if (downloads.FirstOrDefault(d => d.StatusCode != FileDownloaderStatusCode.Success) is { } failed)
            throw new InvalidOperationException($"A download failed: {failed.StatusCode} {failed.Error}");
    }
}
