using System.Text.Json;
using Lab.Simulation;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Lab.Tests.Simulation;

/// <summary>One simulator for every test, as a worker process keeps one for all its sessions.</summary>
public sealed class SimulatorFixture : IDisposable
{
    public SessionSimulator Simulator { get; } = new();

    public void Dispose() => Simulator.Dispose();
}

[CollectionDefinition(Name)]
public sealed class SimulatorCollection : ICollectionFixture<SimulatorFixture>
{
    public const string Name = "simulator";
}

internal static class Plans
{
    /// <summary>A plan of one configuration per values text ("key=value;key=value").</summary>
    public static LabPlan With(string mediationJson, params string[] configurations) => new()
    {
        Seed = 7,
        MediationJson = mediationJson,
        Configurations = configurations.Select((c, i) => new LabConfiguration("c" + i, ValuesJson(c))).ToList(),
    };

    public static string ValuesJson(string pairs) => JsonSerializer.Serialize(
        pairs.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]));

    /// <summary>A returning player who grants consent and asks at the given times.</summary>
    public static SimulatedPlayer Asking(double length, params GameRequest[] requests) => new()
    {
        Country = "USA",
        Device = "phone",
        FirstSession = false,
        ConsentGranted = true,
        LengthSeconds = length,
        Requests = requests,
    };

    public static string Serialized(SessionResult result) => JsonSerializer.Serialize(result);
}
