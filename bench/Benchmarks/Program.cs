using BenchmarkDotNet.Running;

// Run with: dotnet run -c Release --project bench/Benchmarks -- --filter '*'
// Memory of one large download: dotnet run -c Release --project bench/Benchmarks -- download-memory [megabytes] [web|assets]
// Download throughput in alternating rounds: dotnet run -c Release --project bench/Benchmarks -- download-throughput [rounds] [web|assets] [frame ms]
// Start-up to ads initialised, cold then warm in one process: dotnet run -c Release --project bench/Benchmarks -- startup [runs] [fps]
if (args.Length > 0 && args[0] == "startup")
{
    if (Environment.GetEnvironmentVariable("STARTUP_JIT_PROFILE") is { Length: > 0 } dir)
    {
        Directory.CreateDirectory(dir);
        System.Runtime.ProfileOptimization.SetProfileRoot(dir);
        System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
    }
    return Benchmarks.StartupReport.Run(args.Length > 1 ? int.Parse(args[1]) : 5, args.Length > 2 ? int.Parse(args[2]) : 60);
}
if (args.Length > 0 && args[0] == "download-memory")
    return Benchmarks.DownloadMemory.Run(args.Length > 1 ? int.Parse(args[1]) : 200, args.Length > 2 ? args[2] : "web");
if (args.Length > 0 && args[0] == "download-throughput")
    return Benchmarks.DownloadThroughput.Run(args.Length > 1 ? int.Parse(args[1]) : 40, args.Length > 2 ? args[2] : "web", args.Length > 3 ? int.Parse(args[3]) : 1);
// Creative downloads through the cross-promotion manager in alternating rounds: dotnet run -c Release --project bench/Benchmarks -- creative-throughput [rounds] [frame ms]
if (args.Length > 0 && args[0] == "creative-throughput")
    return Benchmarks.CreativeDownloadBenchmarks.RunRounds(args.Length > 1 ? int.Parse(args[1]) : 30, args.Length > 2 ? int.Parse(args[2]) : 1);
// Lab sessions one after another, with their wall times and the peak memory: dotnet run -c Release --project bench/Benchmarks -- lab-sessions [sessions] [step]
if (args.Length > 0 && args[0] == "lab-sessions")
    return Benchmarks.LabSessions.Run(args.Length > 1 ? int.Parse(args[1]) : 100, args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 0.1);
// The JSON benchmark bodies and JsonDocument in alternating rounds, optionally beside another build's output folder:
// dotnet run -c Release --project bench/Benchmarks -- json-interleaved [rounds] [other build's bench/Benchmarks/bin/Release/net10.0]
if (args.Length > 0 && args[0] == "json-interleaved")
    return Benchmarks.JsonInterleaved.Run(args.Length > 1 ? int.Parse(args[1]) : 25, args.Length > 2 ? args[2] : null);
// The start-up benchmark's runs write their numbers to a file of this run; its columns and table read it.
var startupResults = Path.Combine(Path.GetTempPath(), "quorra-startup-results-" + Environment.ProcessId + ".jsonl");
Environment.SetEnvironmentVariable(Benchmarks.StartupBenchmarks.ResultsVariable, startupResults);
BenchmarkSwitcher.FromAssembly(typeof(Benchmarks.DownloadBenchmarks).Assembly).Run(args);
Benchmarks.StartupBenchmarks.PrintRuns();
File.Delete(startupResults);
return 0;
