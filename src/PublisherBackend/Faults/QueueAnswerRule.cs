using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace PublisherBackend.Faults;

/// <summary>
/// A canned answer for the next <see cref="Count"/> queue requests (all when null): either <see cref="Body"/> as
/// it is, or the answer the campaign gives, reshaped: another <see cref="App"/>, the arrays of
/// <see cref="DropUnits"/> left out ("*" leaves out the whole "ad_units" object), and the "assets" of the
/// elements at <see cref="StripAssetsAt"/> removed in every array. Answered with <see cref="Status"/>.
/// </summary>
public sealed record QueueAnswerRule
{
    [JsonPropertyName("count")] public int? Count { get; init; } = 1;
    [JsonPropertyName("status")] public int Status { get; init; } = 200;
    [JsonPropertyName("body")] public string? Body { get; init; }
    [JsonPropertyName("app")] public string? App { get; init; }
    [JsonPropertyName("dropUnits")] public IReadOnlyList<string> DropUnits { get; init; } = [];
    [JsonPropertyName("stripAssetsAt")] public IReadOnlyList<int> StripAssetsAt { get; init; } = [];

    /// <summary>Leaves out the whole "ad_units" object.</summary>
    public const string AllUnits = "*";

    /// <summary>Why the rule cannot be used, or null when it can.</summary>
    public string? Validate()
    {
        if (Count is < 1) return "count must be at least 1 (leave it out for every request)";
        if (Status is < 200 or > 599) return $"status {Status} is not a final HTTP status code";
        if (Status is 204 or 304 && Body != null) return $"status {Status} has no body";
        if (Body != null && (App != null || DropUnits.Count > 0 || StripAssetsAt.Count > 0))
            return "body is answered as it is: it cannot go with app, dropUnits or stripAssetsAt";
        if (StripAssetsAt.Any(i => i < 0)) return "stripAssetsAt holds element positions, 0 or more";
        return null;
    }

    /// <summary>The campaign's answer reshaped by this rule (null stays null: nothing to reshape).</summary>
    public JsonObject? Reshape(JsonObject? answer)
    {
        if (answer == null) return null;
        if (App != null) answer["app"] = App;
        if (DropUnits.Contains(AllUnits))
        {
            answer.Remove("ad_units");
            return answer;
        }
        if (answer["ad_units"] is not JsonObject units) return answer;
        foreach (var unit in DropUnits) units.Remove(unit);
        foreach (var (_, array) in units)
        {
            if (array is not JsonArray elements) continue;
            foreach (var at in StripAssetsAt)
                if (at < elements.Count && elements[at] is JsonObject element) element.Remove("assets");
        }
        return answer;
    }
}
