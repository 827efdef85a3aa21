using BenchmarkDotNet.Attributes;
using Lumora.Utility;
using Lumora.Web;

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

    private DownloadBackend _backend = null!;

    [Params(20)]
    public int Parallel;

    [GlobalSetup]
    public async Task Setup() => _backend = await DownloadBackend.StartAsync(Parallel, FileSize);

    [GlobalCleanup]
    public async Task Cleanup() => await _backend.DisposeAsync();

    [IterationSetup]
    public void RemoveDownloads() => _backend.ClearOutput();

    private string Url(int i) => _backend.Url(i);

    [Benchmark(Baseline = true)]
    public Task RawHttpClient() => _backend.RawDownloads();

    [Benchmark]
    public void FileDownloadRequests()
    {
        ThreadUtility.SetMainThreadId();
        var downloads = new FileDownloadRequest[Parallel];
        for (var i = 0; i < Parallel; i++)
        {
            downloads[i] = new FileDownloadRequest(Url(i), Path.Combine(_backend.Output, $"request{i}.bin"), 60000) { OverwriteIfExists = true };
            downloads[i].StartDownload();
        }
        // Checked right after each pump, as a caller inside the frame would see it.
        while (!downloads.All(d => d.Completed))
        {
            ThreadUtility.InvokeAwaitingCallbacks();
            if (downloads.All(d => d.Completed)) break;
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
            downloads[i] = new FileDownloadRequest(Url(i), Path.Combine(_backend.Output, $"worker{i}.bin"), 60000)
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
