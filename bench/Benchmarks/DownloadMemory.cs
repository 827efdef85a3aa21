/*
 * Measures how far the process's working set rises while one large download runs, and turns the
 * result into an exit code. Run starts the backend, writes the source file, picks one of the two
 * Download overloads by mode, and calls it twice: a small warm-up, then the measured transfer. A
 * sampler task on the thread pool records the peak while the calling thread pumps frames or
 * callbacks. Because the backend shares the process, its memory counts in the figures too.
 */
using System.Diagnostics;
using Lumora.Utility;
using Lumora.Web;
using PublisherBackend;

namespace Benchmarks;

/// <summary>
/// Working-set growth of the process while one large file downloads from the local backend (running in
/// this process too): through <see cref="FileDownloadRequest"/> ("web"), or as a temporary resource of the
/// assets service with the framework started headless ("assets"). Runs on the calling thread, which is the
/// frame loop's thread in the assets mode. Run with:
/// dotnet run -c Release --project bench/Benchmarks -- download-memory [megabytes] [web|assets]
/// </summary>
public static class DownloadMemory
{
    private const int FrameMilliseconds = 16;

    /// <summary>
    /// Returns 0 when the run passes, 1 when the download or the limit fails, and 2 for an unknown
    /// mode, which is rejected before the backend starts.
    /// </summary>
    public static int Run(int megabytes, string mode)
    {
        if (mode is not ("web" or "assets"))
        {
            Console.Error.WriteLine("Mode is 'web' or 'assets'.");
            return 2;
        }
        var backend = PublisherBackendFixture.StartAsync().GetAwaiter().GetResult();
        var source = Path.Combine(backend.Server.FilesDirectory, "large.bin");
        // One random 1 MB block is written repeatedly, so building the source never holds the
        // whole file in memory.
        var chunk = new byte[1024 * 1024];
        new Random(1).NextBytes(chunk);
        using (var file = File.Create(source))
            for (var i = 0; i < megabytes; i++) file.Write(chunk);
        var output = Path.Combine(Path.GetTempPath(), "download-memory-" + Guid.NewGuid().ToString("N"));
        var assets = mode == "assets" ? new AssetsHost(backend.Server.Url("/files/").ToString()) : null;
        // Both modes share one signature; assets mode ignores the destination, because the service
        // chooses where the file is cached.
        Func<string, string, (bool Ok, string Status, string? Stored)> download = assets is null ? Download : (url, _) => Download(assets, url);
        ThreadUtility.SetMainThreadId();
        try
        {
            // A small download first, so code, pools and connections exist before the baseline.
            download(backend.Server.Url("/files/images/sample.png").ToString(), Path.Combine(output, "warm.png"));
            // The second collection reclaims objects that the finalizers released after the first.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var before = WorkingSet();
            var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
            var peak = before;
            using var stop = new CancellationTokenSource();
            var sampler = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    // The sampler is the only writer of peak until it has been waited for.
                    Volatile.Write(ref peak, Math.Max(Volatile.Read(ref peak), WorkingSet()));
                    await Task.Delay(5);
                }
            });
            var watch = Stopwatch.StartNew();
            var result = download(backend.Server.Url("/files/large.bin").ToString(), Path.Combine(output, "large.bin"));
            watch.Stop();
            stop.Cancel();
            // Once this returns, peak can be read and updated here without racing the sampler.
            sampler.Wait();
            var after = WorkingSet();
            peak = Math.Max(peak, after);
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
            // -1 marks a missing file, so it can never match the expected size.
            var stored = result.Stored is not null && File.Exists(result.Stored) ? new FileInfo(result.Stored).Length : -1;

            Console.WriteLine($"{mode} download: {result.Status}, {stored / (1024 * 1024)} MB stored in {watch.Elapsed.TotalSeconds:F2} s");
            Console.WriteLine($"working set: before {Mb(before)} MB, after {Mb(after)} MB, peak {Mb(peak)} MB, growth {Mb(peak - before)} MB (limit 20 MB)");
            Console.WriteLine($"managed bytes allocated during the download: {Mb(allocated)} MB");
            // Passing needs a successful status, the exact byte count and growth under 20 MB. The
            // long factor keeps sizes such as 4096 MB from overflowing int.
            var ok = result.Ok && stored == megabytes * 1024L * 1024 && peak - before < 20L * 1024 * 1024;
            Console.WriteLine(ok ? "OK" : "FAILED");
            return ok ? 0 : 1;
        }
        finally
        {
            assets?.Dispose();
            backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
            // The folder may not exist, since assets mode stores nothing in it.
            if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        }
    }

    private static (bool, string, string?) Download(string url, string destination)
    {
        var download = new FileDownloadRequest(url, destination, 10000) { OverwriteIfExists = true };
        download.StartDownload();
        // Pumped once a frame, as the component host does.
        while (!download.Completed)
        {
            Thread.Sleep(FrameMilliseconds);
            ThreadUtility.InvokeAwaitingCallbacks();
        }
        return (download.StatusCode == FileDownloaderStatusCode.Success, download.StatusCode.ToString(), destination);
    }

    /// <summary>
    /// Pump returns once either callback has set succeeded, and throws if its wall limit passes
    /// first. Success also requires the last reported progress to be exactly 1.
    /// </summary>
    private static (bool, string, string?) Download(AssetsHost assets, string url)
    {
        bool? succeeded = null;
        var status = "";
        var progress = 0f;
        assets.Assets.DownloadTemporaryResource(url, 1, p => progress = p,
            r =>
            {
                succeeded = true;
                status = "status " + r.StatusCode;
            },
            r =>
            {
                succeeded = false;
                status = r is null ? "failed" : $"status {r.StatusCode} {r.Error}";
            });
        assets.Pump(() => succeeded is not null, FrameMilliseconds);
        return (succeeded == true && progress == 1f, status, assets.Assets.GetCachedTemporaryResourcePath(url));
    }

    private static long WorkingSet()
    {
        // A new Process object gives a current reading, as an existing one keeps its cached values
        // until refreshed.
        using var process = Process.GetCurrentProcess();
        return process.WorkingSet64;
    }

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("F1");
}
