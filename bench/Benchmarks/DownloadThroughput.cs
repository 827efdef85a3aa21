/*
 * Times a bare HttpClient against one of two download paths and prints medians, rates and
 * per-round ratios. Run picks the benchmark class by mode and drives its setup and cleanup by
 * hand, without the benchmark runner. It passes the clear, raw and contender steps to Compare as
 * delegates, so both modes are measured by the same loop. Quantile then summarises the collected
 * times.
 */
using System.Diagnostics;

namespace Benchmarks;

/// <summary>
/// The comparisons of <see cref="DownloadBenchmarks"/> ("web": FileDownloadRequest) and
/// <see cref="AssetsDownloadBenchmarks"/> ("assets": the assets service) in alternating rounds: each round
/// runs both ways back to back (in turn first), so a machine whose load changes over the run treats both
/// alike. Runs on the calling thread, which is the frame loop's thread in the assets mode. Run with:
/// dotnet run -c Release --project bench/Benchmarks -- download-throughput [rounds] [web|assets] [frame ms]
/// </summary>
public static class DownloadThroughput
{
    /// <summary>
    /// Returns 0 after a completed comparison and 2 for an unknown mode; the ratio is only printed
    /// and does not affect the code. A failed transfer throws out of Compare, after the finally
    /// block has cleaned up. Only assets mode uses frameMilliseconds.
    /// </summary>
    public static int Run(int rounds, string mode, int frameMilliseconds)
    {
        switch (mode)
        {
            case "web":
            {
                var bench = new DownloadBenchmarks { Parallel = 20 };
                bench.Setup().GetAwaiter().GetResult();
                try
                {
                    Compare(rounds, "FileDownloadRequest", bench.RemoveDownloads, () => bench.RawHttpClient().GetAwaiter().GetResult(), bench.FileDownloadRequests);
                }
                finally
                {
                    bench.Cleanup().GetAwaiter().GetResult();
                }
                return 0;
            }
            case "assets":
            {
                var bench = new AssetsDownloadBenchmarks { Parallel = 20, FrameMilliseconds = frameMilliseconds };
                bench.Setup();
                try
                {
                    Console.WriteLine($"frame loop sleeps {frameMilliseconds} ms between frames");
                    Compare(rounds, "AssetsService", bench.RemoveDownloads, () => bench.RawHttpClient().GetAwaiter().GetResult(), bench.AssetsServiceTemporaryResources);
                }
                finally
                {
                    bench.Cleanup();
                }
                return 0;
            }
            default:
                Console.Error.WriteLine("Mode is 'web' or 'assets'.");
                return 2;
        }
    }

    private static void Compare(int rounds, string name, Action clear, Action raw, Action contender)
    {
        // Three untimed passes of both ways, so that start-up costs stay out of the timed rounds.
        for (var i = 0; i < 3; i++)
        {
            clear();
            raw();
            clear();
            contender();
        }
        var rawTimes = new List<double>();
        var contenderTimes = new List<double>();
        var ratios = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            double rawMs = 0, contenderMs = 0;
            for (var turn = 0; turn < 2; turn++)
            {
                // Even rounds run raw first, odd rounds the contender: round 0 is raw then
                // contender, round 1 the reverse.
                var rawTurn = (round + turn) % 2 == 0;
                // Clearing happens before the watch starts, so deleting old files is not timed.
                clear();
                var watch = Stopwatch.StartNew();
                if (rawTurn) raw();
                else contender();
                watch.Stop();
                if (rawTurn) rawMs = watch.Elapsed.TotalMilliseconds;
                else contenderMs = watch.Elapsed.TotalMilliseconds;
            }
            rawTimes.Add(rawMs);
            contenderTimes.Add(contenderMs);
            // Above 1 means the contender was faster: 100 ms raw against 125 ms gives 0.80.
            ratios.Add(rawMs / contenderMs);
        }
        // Must match the Parallel value set in Run and the 5 MB file size of both benchmarks. A
        // median of 500 ms then prints as 200 MB/s.
        const double megabytes = 20 * 5;
        var label = (name + ":").PadRight(22);
        Console.WriteLine($"{rounds} rounds of 20 parallel 5 MB downloads");
        Console.WriteLine($"{"raw HttpClient:",-22}median {Median(rawTimes):F1} ms ({megabytes * 1000 / Median(rawTimes):F0} MB/s)");
        Console.WriteLine($"{label}median {Median(contenderTimes):F1} ms ({megabytes * 1000 / Median(contenderTimes):F0} MB/s)");
        Console.WriteLine($"throughput of {name} / raw, per round: median {Median(ratios):F2}, quartiles {Quantile(ratios, 0.25):F2} .. {Quantile(ratios, 0.75):F2} (target >= 0.90)");
    }

    private static double Median(List<double> values) => Quantile(values, 0.5);

    /// <summary>
    /// Interpolates linearly between the two nearest sorted values, and needs at least one value.
    /// For 10, 20, 30, 40 and q 0.25 the position is 0.75, giving 17.5.
    /// </summary>
    private static double Quantile(List<double> values, double q)
    {
        var sorted = values.Order().ToList();
        var position = q * (sorted.Count - 1);
        var low = (int)Math.Floor(position);
        // Clamped so that the last position, or a list of one value, does not index past the end.
        var high = Math.Min(low + 1, sorted.Count - 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (position - low);
    }
}
