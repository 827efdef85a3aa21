using BenchmarkDotNet.Running;

// Run with: dotnet run -c Release --project bench/Benchmarks -- --filter '*'
// Memory of one large download: dotnet run -c Release --project bench/Benchmarks -- download-memory [megabytes]
// Download throughput in alternating rounds: dotnet run -c Release --project bench/Benchmarks -- download-throughput [rounds]
if (args.Length > 0 && args[0] == "download-memory")
    return await Benchmarks.DownloadMemory.Run(args.Length > 1 ? int.Parse(args[1]) : 200);
if (args.Length > 0 && args[0] == "download-throughput")
    return await Benchmarks.DownloadThroughput.Run(args.Length > 1 ? int.Parse(args[1]) : 40);
BenchmarkSwitcher.FromAssembly(typeof(Benchmarks.DownloadBenchmarks).Assembly).Run(args);
return 0;
