using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Benchmarks;

/// <summary>
/// The game's start-up, headless, from the start scene's first frame to ads initialised (see <see cref="StartupRun"/>),
/// in fresh processes: each launch's first run is cold (its code compiles as it goes), the runs after it warm.
/// Compiled as the game is (quick compilation off). Run with:
/// dotnet run -c Release --project bench/Benchmarks -- --filter '*Startup*'
/// The mean is the whole run (set-up, frames, shutdown); the columns are the start-up's own numbers, and a table
/// of every run follows the summary.
/// </summary>
[Config(typeof(Config))]
public class StartupBenchmarks
{
    /// <summary>Environment variable naming the file every run appends its numbers to (set by the runner).</summary>
    public const string ResultsVariable = "STARTUP_BENCH_RESULTS";

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.ColdStart).WithLaunchCount(3).WithWarmupCount(0).WithIterationCount(4)
                .WithEnvironmentVariable("DOTNET_TC_QuickJit", "0"));
            AddColumn(new StartupColumn("InitAds frame", r => Median(r, x => x.InitAdsFrame).ToString("0", CultureInfo.InvariantCulture)));
            AddColumn(new StartupColumn("Frames", r => Median(r, x => x.Frames).ToString("0", CultureInfo.InvariantCulture)));
            AddColumn(new StartupColumn("To ads ms", r => Median(r, x => x.WallMs).ToString("0", CultureInfo.InvariantCulture)));
            AddColumn(new StartupColumn("SDK ms", r => Median(r, x => x.SdkMs).ToString("0.0", CultureInfo.InvariantCulture)));
            AddColumn(new StartupColumn("SDK share", r => Median(r, x => x.SdkShareOfWall).ToString("P1", CultureInfo.InvariantCulture)));
            AddColumn(new StartupColumn("SDK of busy", r => Median(r, x => x.SdkShareOfBusy).ToString("P1", CultureInfo.InvariantCulture)));
            AddColumn(new StartupColumn("Cold worst ms", r => Max(r.Where(x => x.Cold), x => x.WorstFrameMs)));
            AddColumn(new StartupColumn("Warm worst ms", r => Max(r.Where(x => !x.Cold), x => x.WorstFrameMs)));
            AddColumn(new StartupColumn("Warm >16ms", r => r.Where(x => !x.Cold).Sum(x => x.Result.FramesOver16Ms).ToString(CultureInfo.InvariantCulture)));
        }

        private static double Median(List<Row> rows, Func<StartupResult, double> value)
        {
            var sorted = rows.Select(x => value(x.Result)).Order().ToList();
            return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
        }

        private static string Max(IEnumerable<Row> rows, Func<StartupResult, double> value)
        {
            var list = rows.ToList();
            return list.Count == 0 ? "-" : list.Max(x => value(x.Result)).ToString("0.0", CultureInfo.InvariantCulture);
        }
    }

    [Params(true, false)]
    public bool WarmUp { get; set; }

    [Benchmark]
    public StartupResult StartupToAdsInitialised()
    {
        var result = StartupRun.Once(warmUp: WarmUp);
        if (Environment.GetEnvironmentVariable(ResultsVariable) is { Length: > 0 } path)
        {
            var line = JsonSerializer.Serialize(new Row(WarmUp, Environment.ProcessId, result));
            lock (typeof(StartupBenchmarks)) File.AppendAllText(path, line + Environment.NewLine);
        }
        return result;
    }

    /// <summary>One run as the file holds it; <see cref="Cold"/> is set when read (first run of its process).</summary>
    public sealed record Row(bool WarmUp, int Process, StartupResult Result)
    {
        public bool Cold { get; set; }
    }

    public static List<Row> Read()
    {
        if (Environment.GetEnvironmentVariable(ResultsVariable) is not { Length: > 0 } path || !File.Exists(path)) return [];
        var rows = File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonSerializer.Deserialize<Row>(l)!).ToList();
        foreach (var first in rows.GroupBy(r => r.Process).Select(g => g.First())) first.Cold = true;
        return rows;
    }

    /// <summary>Prints every run, cold first, per case.</summary>
    public static void PrintRuns()
    {
        var rows = Read();
        if (rows.Count == 0) return;
        Console.WriteLine();
        Console.WriteLine("Start-up runs (first frame of the start scene to ads initialised, headless, 60 frames per second):");
        foreach (var group in rows.GroupBy(r => r.WarmUp))
        {
            Console.WriteLine(group.Key ? "with the start-up warm-up:" : "without the start-up warm-up:");
            foreach (var row in group.OrderBy(r => r.Process))
            {
                StartupReport.Print(row.Cold ? "cold" : "warm", row.Result);
            }
        }
    }

    private sealed class StartupColumn(string name, Func<List<Row>, string> value) : IColumn
    {
        public string Id => "Startup." + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => name + " of the start-up runs (see the table below the summary)";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var warmUp = benchmarkCase.Parameters["WarmUp"] is true;
            var rows = Read().Where(r => r.WarmUp == warmUp).ToList();
            return rows.Count == 0 ? "-" : value(rows);
        }
    }
}
