using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace PublisherBackend.Recording;

/// <summary>One request as the backend received it, with what it answered.</summary>
public sealed record ReceivedRequest
{
    public long Id { get; init; }
    public required string Kind { get; init; }
    public DateTimeOffset Time { get; init; }
    public required string Method { get; init; }
    public required string Path { get; init; }
    public IReadOnlyDictionary<string, string> Query { get; init; } = new Dictionary<string, string>();
    public string? ContentType { get; init; }

    /// <summary>The parsed body, every field kept as sent.</summary>
    public JsonNode? Body { get; init; }

    /// <summary>The body text when it was not valid JSON, or the start of a long refused body.</summary>
    public string? RawBody { get; init; }

    /// <summary>True when <see cref="RawBody"/> holds only the first bytes of the body.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool RawBodyTruncated { get; init; }

    public int Status { get; init; }

    /// <summary>Why the request was refused or failed, if it was.</summary>
    public string? Error { get; init; }

    /// <summary>The endpoint a fault was injected into (for records of kind "faults").</summary>
    public string? Endpoint { get; init; }

    /// <summary>The body field <paramref name="name"/> as text, or null.</summary>
    public string? Field(string name) =>
        Body is JsonObject o && o.TryGetPropertyValue(name, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : null;
}
