using BenchmarkDotNet.Running;

// Run with: dotnet run -c Release --project bench/Benchmarks -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Benchmarks.SettingsBenchmarks).Assembly).Run(args);

public partial class Program;
