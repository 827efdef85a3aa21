using System.Text.Json;

namespace Platform.Social;

/// <summary>An answer of the social-network SDK: the raw JSON text, an error, or a cancellation.</summary>
public sealed class SocialResult
{
    public SocialResult(string? rawResult, string? error = null, bool cancelled = false)
    {
        RawResult = rawResult ?? "";
        Error = error;
        Cancelled = cancelled;
        ResultDictionary = ParseObject(RawResult);
    }

    public string RawResult { get; }

    public string? Error { get; }

    public bool Cancelled { get; }

    /// <summary>The top-level members of <see cref="RawResult"/> as texts (nested values as JSON text).</summary>
    public IReadOnlyDictionary<string, string> ResultDictionary { get; }

    private static Dictionary<string, string> ParseObject(string raw)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (raw.Length == 0) return map;
        try
        {
            using var document = JsonDocument.Parse(raw);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return map;
            foreach (var property in document.RootElement.EnumerateObject())
                map[property.Name] = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() ?? "" : property.Value.GetRawText();
        }
        catch (JsonException)
        {
        }
        return map;
    }
}
