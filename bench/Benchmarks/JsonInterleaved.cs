using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;

namespace Benchmarks;

/// <summary>
/// The JSON benchmark bodies in short alternating rounds within one process, so a noisy machine
/// slows every contender alike: prints each body's median time and its median ratio to
/// JsonDocument, round by round. With a second build's output folder it also runs that build's
/// bodies, loaded beside this one, for a before/after comparison.
/// </summary>
public static class JsonInterleaved
{
    private static readonly string[] Bodies =
    [
        nameof(JsonBenchmarks.ParseConfig), nameof(JsonBenchmarks.ParseConfig_AllMaps), nameof(JsonBenchmarks.WriteConfig),
        nameof(JsonBenchmarks.ParseQueue), nameof(JsonBenchmarks.ParseQueue_AllMaps), nameof(JsonBenchmarks.WriteQueue),
    ];

    public static int Run(int rounds, string? otherBuild)
    {
        Veyra.EngineLog.ConsoleEnabled = false;
        var builds = new List<(string Name, Func<object?>[] Bodies)> { ("this", Load(new JsonBenchmarks())) };
        if (otherBuild is not null) builds.Add(("other", LoadFrom(Path.GetFullPath(otherBuild))));
        var baseline = new JsonBenchmarks();
        baseline.Setup();
        Func<object?>[] documents = [() => baseline.ParseConfig_JsonDocument(), () => baseline.ParseQueue_JsonDocument()];

        var times = builds.Select(_ => Bodies.Select(_ => new List<double>()).ToArray()).ToArray();
        var ratios = builds.Select(_ => Bodies.Select(_ => new List<double>()).ToArray()).ToArray();
        for (var round = 0; round < rounds; round++)
        {
            for (var k = 0; k < Bodies.Length; k++)
            {
                var queue = Bodies[k].Contains("Queue", StringComparison.Ordinal);
                var repeat = queue ? 8 : 1500;
                var document = Time(documents[queue ? 1 : 0], repeat);
                // Alternate who goes first, so neither always meets a warmer or a colder machine.
                for (var i = 0; i < builds.Count; i++)
                {
                    var b = (i + round) % builds.Count;
                    var t = Time(builds[b].Bodies[k], repeat);
                    times[b][k].Add(t);
                    ratios[b][k].Add(t / document);
                }
            }
        }

        Console.WriteLine($"{rounds} rounds; times in microseconds (median); for a parse, its ratio to JsonDocument's parse of the same text in the same round (median)");
        for (var k = 0; k < Bodies.Length; k++)
        {
            var line = $"{Bodies[k],-20}";
            // A write is no parse: its ratio to JsonDocument's parse would say nothing.
            var parse = Bodies[k].StartsWith("Parse", StringComparison.Ordinal);
            for (var b = 0; b < builds.Count; b++)
                line += string.Create(CultureInfo.InvariantCulture, $"  {builds[b].Name} {Median(times[b][k]),10:F2}") +
                        (parse ? string.Create(CultureInfo.InvariantCulture, $" ({Median(ratios[b][k]):F3}x)") : "         ");
            if (builds.Count == 2) line += string.Create(CultureInfo.InvariantCulture, $"  this/other {Median(times[0][k]) / Median(times[1][k]):F3}");
            Console.WriteLine(line);
        }
        return 0;
    }

    private static Func<object?>[] Load(JsonBenchmarks benchmarks)
    {
        benchmarks.Setup();
        return Bodies.Select(name => typeof(JsonBenchmarks).GetMethod(name)!.CreateDelegate<Func<object?>>(benchmarks)).ToArray();
    }

    // Another build's benchmarks with its own framework, in a load context of their own.
    private static Func<object?>[] LoadFrom(string folder)
    {
        var context = new FolderLoadContext(folder);
        var assembly = context.LoadFromAssemblyPath(Path.Combine(folder, "Benchmarks.dll"));
        var type = assembly.GetType(typeof(JsonBenchmarks).FullName!)!;
        var instance = Activator.CreateInstance(type)!;
        context.LoadFromAssemblyPath(Path.Combine(folder, "Veyra.dll")).GetType("Veyra.EngineLog")!.GetProperty("ConsoleEnabled")!.SetValue(null, false);
        type.GetMethod(nameof(JsonBenchmarks.Setup))!.Invoke(instance, null);
        return Bodies.Select(name => type.GetMethod(name)!.CreateDelegate<Func<object?>>(instance)).ToArray();
    }

    private static double Time(Func<object?> body, int repeat)
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < repeat; i++) body();
        return watch.Elapsed.TotalMicroseconds / repeat;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private sealed class FolderLoadContext(string folder) : AssemblyLoadContext(isCollectible: false)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            var path = Path.Combine(folder, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
