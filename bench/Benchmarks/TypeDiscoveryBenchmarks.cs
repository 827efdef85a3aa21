/*
 * Times type discovery from a cleared cache and from a table already built, so the difference
 * shows what building costs.
 */
using BenchmarkDotNet.Attributes;
using Lumora.FilteredLogger;
using Lumora.Utility;

namespace Benchmarks;

/// <summary>Start-up type discovery: building the type table over every application assembly, then a discovery by interface.</summary>
[MemoryDiagnoser]
public class TypeDiscoveryBenchmarks
{
    [Benchmark]
    public int BuildTableAndDiscover()
    {
        // Without the reset, only the first invocation would pay for building the table.
        ReflectionUtility.ResetCache();
        return ReflectionUtility.GetInheritingTypes(typeof(ILoggerOutputConfigLoader)).Count;
    }

    [Benchmark]
    public int BuildTableWithFormerNames()
    {
        ReflectionUtility.ResetCache();
        // The lookup runs first; the count is returned only if the name resolves, otherwise 0.
        return ReflectionUtility.GetTypeIncludingFormerNames("Lumora.Data.Container") is null ? 0 : ReflectionUtility.GetAllTypes().Count;
    }

    [GlobalSetup(Target = nameof(DiscoverWithBuiltTable))]
    public void BuildOnce() => ReflectionUtility.CacheTypes();

    [Benchmark]
    public int DiscoverWithBuiltTable() => ReflectionUtility.GetInheritingTypes(typeof(ILoggerOutputConfigLoader)).Count;
}
