using System.Diagnostics;

namespace Benchmarks;

/// <summary>
/// The comparison of <see cref="DownloadBenchmarks"/> in alternating rounds: each round runs both ways back to
/// back (in turn first), so a machine whose load changes over the run treats both alike. Run with:
/// dotnet run -c Release --project bench/Benchmarks -- download-throughput [rounds]
/// </summary>
public static class DownloadThroughput
{
    public static async Task<int> Run(int rounds)
    {
        var bench = new DownloadBenchmarks { Parallel = 20 };
        await bench.Setup();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                bench.RemoveDownloads();
                await bench.RawHttpClient();
                bench.RemoveDownloads();
                bench.FileDownloadRequests();
            }
            var raw = new List<double>();
            var requests = new List<double>();
            var ratios = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                double rawMs = 0, requestMs = 0;
                for (var turn = 0; turn < 2; turn++)
                {
                    bench.RemoveDownloads();
                    var watch = Stopwatch.StartNew();
                    if ((round + turn) % 2 == 0) await bench.RawHttpClient();
                    else bench.FileDownloadRequests();
                    watch.Stop();
                    if ((round + turn) % 2 == 0) rawMs = watch.Elapsed.TotalMilliseconds;
                    else requestMs = watch.Elapsed.TotalMilliseconds;
                }
                raw.Add(rawMs);
                requests.Add(requestMs);
                ratios.Add(rawMs / requestMs);
            }
            const double megabytes = 20 * 5;
            Console.WriteLine($"{rounds} rounds of 20 parallel 5 MB downloads");
            Console.WriteLine($"raw HttpClient:       median {Median(raw):F1} ms ({megabytes * 1000 / Median(raw):F0} MB/s)");
            Console.WriteLine($"FileDownloadRequest:  median {Median(requests):F1} ms ({megabytes * 1000 / Median(requests):F0} MB/s)");
            Console.WriteLine($"throughput of FileDownloadRequest / raw, per round: median {Median(ratios):F2}, quartiles {Quantile(ratios, 0.25):F2} .. {Quantile(ratios, 0.75):F2} (target >= 0.90)");
            return 0;
        }
        finally
        {
            await bench.Cleanup();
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
