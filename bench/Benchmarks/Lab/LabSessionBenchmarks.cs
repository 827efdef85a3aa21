using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Lab;

namespace Benchmarks;

/// <summary>
/// One simulated 10-minute session of the lab (the game's start-up, the SDK and cross-promotion against the
/// process's backend, the default player model) in a simulator that has run sessions before, as in a worker.
/// The default frame step against a ten times larger one shows what the frames cost beside the set-up.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 20)]
[MemoryDiagnoser]
public class LabSessionBenchmarks
{
    private SessionSimulator _simulator = null!;
    private LabPlan _plan = null!;
    private int _session;

    [Params(0.1, 1.0)]
    public double Step { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _simulator = new SessionSimulator();
        _plan = LabSessions.TenMinutePlan(Step);
        _simulator.Run(_plan, 0, 0);
    }

    [Benchmark]
    public SessionResult TenMinuteSession() => _simulator.Run(_plan, 0, ++_session % 1000);

    [GlobalCleanup]
    public void Cleanup() => _simulator.Dispose();
}

/// <summary>
/// Sessions one after another in this process, with the wall time of each and the process's peak memory:
/// <c>dotnet run -c Release --project bench/Benchmarks -- lab-sessions [sessions] [step]</c>.
/// </summary>
public static class LabSessions
{
    public static LabPlan TenMinutePlan(double step) => new()
    {
        Seed = 11,
        StepSeconds = step,
        Player = new PlayerModel { SessionMinutesMedian = 10, SessionMinutesSpread = 0 },
        Configurations =
        [
            new LabConfiguration("paced", "{\"KestrelInterstitialInterval\":\"3\",\"KestrelInterstitialMaxNumber\":\"2\",\"KestrelRewardedInterval\":\"3\",\"KestrelBannerInterval\":\"3\"}"),
        ],
    };

    public static int Run(int sessions, double step)
    {
        var c = CultureInfo.InvariantCulture;
        var plan = TenMinutePlan(step);
        var times = new List<double>();
        using var digest = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        var total = Stopwatch.StartNew();
        using (var simulator = new SessionSimulator())
        {
            for (var s = 0; s < sessions; s++)
            {
                var watch = Stopwatch.StartNew();
                var result = simulator.Run(plan, 0, s);
                times.Add(watch.Elapsed.TotalMilliseconds);
                digest.AppendData(System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(result));
            }
        }
        var wall = total.Elapsed.TotalSeconds;
        var warm = times.Skip(1).OrderBy(t => t).ToList();
        using var process = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(c, $"lab: {sessions} sessions of 10 simulated minutes, step {step} s, in {wall:0.00} s wall"));
        Console.WriteLine(string.Create(c, $"lab: first session {times[0]:0} ms; after it median {Median(warm):0.0} ms, p90 {warm[(int)(warm.Count * 0.9)]:0.0} ms, max {warm[^1]:0.0} ms"));
        Console.WriteLine(string.Create(c, $"lab: {sessions * 10 / wall:0.0} simulated session-minutes per wall-second on this one core"));
        // The same sessions in another process must give the same digest.
        Console.WriteLine("lab: digest of the results " + Convert.ToHexString(digest.GetHashAndReset())[..16]);
        Console.WriteLine(string.Create(c, $"lab: peak working set {process.PeakWorkingSet64 / (1024.0 * 1024):0} MB, managed heap now {GC.GetTotalMemory(false) / (1024.0 * 1024):0} MB"));
        return 0;
    }

    private static double Median(List<double> sorted) => sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
}
