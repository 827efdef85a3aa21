using System.Text.Json;

namespace Lab.Workers;

/// <summary>The one way results and plans are written, so the same data always gives the same bytes.</summary>
public static class LabJson
{
    /// <summary>System.Text.Json defaults: compact, members in declaration order, doubles in their shortest exact form.</summary>
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.General);

    public static string Write(SessionResult result) => JsonSerializer.Serialize(result, Options);

    public static SessionResult ReadResult(string json) =>
        JsonSerializer.Deserialize<SessionResult>(json, Options) ?? throw new JsonException("a result line is null");

    public static string Write(LabPlan plan) => JsonSerializer.Serialize(plan, new JsonSerializerOptions(Options) { WriteIndented = true });

    public static LabPlan ReadPlan(string json) =>
        JsonSerializer.Deserialize<LabPlan>(json, Options) ?? throw new JsonException("the plan is null");

    /// <summary>The plan in a file; null (with the reason on standard error) when it cannot be read.</summary>
    public static LabPlan? ReadPlanFile(string path)
    {
        try
        {
            return ReadPlan(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Console.Error.WriteLine($"{path}: cannot read the plan: {e.Message}");
            return null;
        }
    }
}
