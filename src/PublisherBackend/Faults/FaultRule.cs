using System.Text.Json.Serialization;

namespace PublisherBackend.Faults;

/// <summary>
/// A fault for one endpoint: wait <see cref="DelayMs"/>, then either drop the connection
/// (<see cref="Abort"/>), answer <see cref="Status"/> (with <see cref="Body"/> as it is, when given;
/// a body alone answers 200), or let the request through when none is set. With <see cref="AfterBytes"/>
/// the wait and the drop happen in the middle of the response body instead, once that many bytes of it
/// are sent. <see cref="BytesPerSecond"/> paces the body so it arrives slowly but steadily. Applies to the
/// next <see cref="Count"/> requests (all when null), each with probability <see cref="Fraction"/>.
/// </summary>
public sealed record FaultRule
{
    [JsonPropertyName("endpoint")] public string Endpoint { get; init; } = BackendEndpoint.Any;
    [JsonPropertyName("status")] public int? Status { get; init; }
    [JsonPropertyName("delayMs")] public int DelayMs { get; init; }
    [JsonPropertyName("abort")] public bool Abort { get; init; }
    [JsonPropertyName("count")] public int? Count { get; init; }
    [JsonPropertyName("fraction")] public double Fraction { get; init; } = 1.0;
    [JsonPropertyName("bytesPerSecond")] public int? BytesPerSecond { get; init; }
    [JsonPropertyName("afterBytes")] public long? AfterBytes { get; init; }

    /// <summary>The exact answer body (e.g. "not json"), instead of the usual JSON error.</summary>
    [JsonPropertyName("body")] public string? Body { get; init; }

    /// <summary>Content type of <see cref="Body"/>; "text/plain" when not given.</summary>
    [JsonPropertyName("contentType")] public string? ContentType { get; init; }

    /// <summary>The status answered: <see cref="Status"/>, or 200 for a rule that gives only a body.</summary>
    [JsonIgnore] public int? AnswerStatus => Status ?? (Body != null ? 200 : null);

    /// <summary>Why the rule cannot be used, or null when it can.</summary>
    public string? Validate()
    {
        if (Endpoint != BackendEndpoint.Any && !BackendEndpoint.All.Contains(Endpoint))
            return $"unknown endpoint '{Endpoint}'; known: {string.Join(", ", BackendEndpoint.All)}, *";
        if (Status is { } s && (s < 100 || s > 599)) return $"status {s} is not an HTTP status code";
        if (DelayMs < 0 || DelayMs > 600_000) return "delayMs must be between 0 and 600000";
        if (Count is < 1) return "count must be at least 1 (leave it out for every request)";
        if (double.IsNaN(Fraction) || Fraction <= 0 || Fraction > 1) return "fraction must be in (0, 1]";
        if (BytesPerSecond is < 1) return "bytesPerSecond must be at least 1";
        if (AfterBytes is < 0) return "afterBytes must be 0 or more";
        if (AfterBytes != null && (Status != null || Body != null)) return "afterBytes cannot go with status or body: the answer is sent before the body";
        if (AfterBytes != null && !Abort && DelayMs == 0) return "afterBytes needs abort or delayMs";
        if (Body != null && Abort) return "a rule cannot both drop the connection and answer a body";
        if (ContentType != null && Body == null) return "contentType needs a body";
        if (Body != null && Status is 204 or 304) return $"status {Status} has no body";
        if (Status == null && Body == null && !Abort && DelayMs == 0 && BytesPerSecond == null)
            return "the rule does nothing: give status, body, abort, delayMs or bytesPerSecond";
        return null;
    }
}
