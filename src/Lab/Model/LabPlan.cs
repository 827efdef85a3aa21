namespace Lab;

/// <summary>
/// Everything one run of the lab simulates. The coordinator writes it once (JSON, System.Text.Json defaults) and every
/// worker reads the same file, so a session's inputs never depend on which worker runs it.
/// </summary>
public sealed record LabPlan
{
    public int Sessions { get; init; } = 1000;

    /// <summary>Each session's own seed comes from this and the session's number (<see cref="SessionSeeds"/>).</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The remote configurations compared; every one runs the same sessions (same players, same seeds).</summary>
    public IReadOnlyList<LabConfiguration> Configurations { get; init; } = [];

    public PlayerModel Player { get; init; } = new();

    /// <summary>The mediation stand-in's settings in the stand-in's own JSON file format; null: its defaults.</summary>
    public string? MediationJson { get; init; }

    /// <summary>The cross-promotion campaign in the backend's campaign file format; null: the shipped campaign.</summary>
    public string? CampaignJson { get; init; }

    /// <summary>Game time per simulated frame, in seconds.</summary>
    public double StepSeconds { get; init; } = 0.1;
}

/// <summary>A named remote configuration: the text of a values file in the backend's format.</summary>
public sealed record LabConfiguration(string Name, string RemoteValuesJson);
