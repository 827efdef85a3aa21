namespace Lumora.Utility;

/// <summary>
/// Assemblies whose types never enter the type table: the runtime and its class libraries, the
/// engine layer and its native wrappers, test frameworks, benchmarking and build tooling.
/// </summary>
public static class ReflectionUtilityIgnoredAssemblies
{
    /// <summary>Simple names ignored when equal.</summary>
    public static readonly IReadOnlyCollection<string> ignoredAssemblies = new HashSet<string>(StringComparer.Ordinal)
    {
        // Runtime and class library.
        "mscorlib", "netstandard", "System", "System.Private.CoreLib", "System.Runtime", "System.Core", "System.Xml",
        "System.Xml.Linq", "System.Collections", "System.Collections.Concurrent", "System.Linq", "System.Console",
        "System.Private.Uri", "System.Private.Xml", "System.Text.Json", "System.Memory", "System.Net.Http",
        "WindowsBase", "Accessibility",
        // Engine layer and the native libraries it wraps.
        "Veyra", "Raylib-cs", "Jitter2", "SQLitePCLRaw.core", "SQLitePCLRaw.batteries_v2", "SQLitePCLRaw.provider.e_sqlite3",
        // Test frameworks and runners.
        "testhost", "xunit.core", "xunit.assert", "xunit.abstractions", "xunit.execution.dotnet",
        "xunit.runner.visualstudio.testadapter", "xunit.runner.utility.netcoreapp10", "xunit.runner.reporters.netcoreapp10",
        // Benchmarking and tooling.
        "BenchmarkDotNet", "BenchmarkDotNet.Annotations", "BenchmarkDotNet.Diagnostics.Windows", "Perfolizer", "Pragmastat",
        "Iced", "CommandLine", "Gee.External.Capstone", "Newtonsoft.Json", "NuGet.Frameworks", "Mono.Cecil",
        "ICSharpCode.SharpZipLib", "Humanizer",
    };

    /// <summary>Families ignored by prefix: the platform's libraries and tooling come in too many assemblies to list.</summary>
    public static readonly IReadOnlyList<string> ignoredAssemblyPrefixes = new[]
    {
        "System.", "Microsoft.", "Internal.", "xunit.", "BenchmarkDotNet.", "SQLitePCLRaw.", "Mono.", "NuGet.", "testhost.",
    };

    public static bool IsIgnored(string? simpleName)
    {
        if (string.IsNullOrEmpty(simpleName)) return true;
        if (ignoredAssemblies.Contains(simpleName)) return true;
        foreach (var prefix in ignoredAssemblyPrefixes)
            if (simpleName.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }
}
