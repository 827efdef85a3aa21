using System.Diagnostics;
using Lumora.Utility;
using Lumora.Web;
using PublisherBackend;

namespace Benchmarks;

/// <summary>
/// Working-set growth of the process while one large file downloads through <see cref="FileDownloadRequest"/>
/// from the local backend (running in this process too). Run with:
/// dotnet run -c Release --project bench/Benchmarks -- download-memory [megabytes]
/// </summary>
public static class DownloadMemory
{
    public static async Task<int> Run(int megabytes)
    {
        await using var backend = await PublisherBackendFixture.StartAsync();
        var source = Path.Combine(backend.Server.FilesDirectory, "large.bin");
        var chunk = new byte[1024 * 1024];
        new Random(1).NextBytes(chunk);
        await using (var file = File.Create(source))
            for (var i = 0; i < megabytes; i++) await file.WriteAsync(chunk);
        var output = Path.Combine(Path.GetTempPath(), "download-memory-" + Guid.NewGuid().ToString("N"));
        ThreadUtility.SetMainThreadId();
        try
        {
            // A small download first, so code, pools and connections exist before the baseline.
            Download(backend.Server.Url("/files/images/sample.png").ToString(), Path.Combine(output, "warm.png"));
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
                    peak = Math.Max(peak, WorkingSet());
                    await Task.Delay(5);
                }
            });
            var watch = Stopwatch.StartNew();
            var download = Download(backend.Server.Url("/files/large.bin").ToString(), Path.Combine(output, "large.bin"));
            watch.Stop();
            stop.Cancel();
            await sampler;
            peak = Math.Max(peak, WorkingSet());
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
            var stored = new FileInfo(Path.Combine(output, "large.bin")).Length;

            Console.WriteLine($"download: {download.StatusCode}, {stored / (1024 * 1024)} MB stored in {watch.Elapsed.TotalSeconds:F2} s");
            Console.WriteLine($"working set: before {Mb(before)} MB, peak {Mb(peak)} MB, growth {Mb(peak - before)} MB (limit 20 MB)");
            Console.WriteLine($"managed bytes allocated during the download: {Mb(allocated)} MB");
            var ok = download.StatusCode == FileDownloaderStatusCode.Success && stored == megabytes * 1024L * 1024 && peak - before < 20L * 1024 * 1024;
            Console.WriteLine(ok ? "OK" : "FAILED");
            return ok ? 0 : 1;
        }
        finally
        {
            if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        }
    }

    private static FileDownloadRequest Download(string url, string destination)
    {
        var download = new FileDownloadRequest(url, destination, 10000) { OverwriteIfExists = true };
        download.StartDownload();
        // Pumped once a frame, as the component host does.
        while (!download.Completed)
        {
            Thread.Sleep(16);
            ThreadUtility.InvokeAwaitingCallbacks();
        }
        return download;
    }

    private static long WorkingSet()
    {
        using var process = Process.GetCurrentProcess();
        return process.WorkingSet64;
    }

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("F1");
}
