using System.Text.Json;
using System.Text.Json.Nodes;

namespace PublisherBackend.Hosting;

/// <summary>Type checks of body fields, each giving a readable reason on failure.</summary>
internal static class Fields
{
    /// <summary>A required, non-empty string field.</summary>
    public static string? RequireString(JsonObject body, string name, out string? error)
    {
        error = null;
        if (!body.TryGetPropertyValue(name, out var node) || node is null)
        {
            error = $"the field \"{name}\" is missing";
            return null;
        }
        if (node.GetValueKind() != JsonValueKind.String)
        {
            error = $"the field \"{name}\" must be a string, got {node.GetValueKind()}";
            return null;
        }
        var value = node.GetValue<string>();
        if (value.Length == 0) error = $"the field \"{name}\" is empty";
        return error == null ? value : null;
    }

    /// <summary>Checks that each named field, when present, is a string or null.</summary>
    public static string? OptionalStrings(JsonObject body, params string[] names)
    {
        foreach (var name in names)
        {
            if (body.TryGetPropertyValue(name, out var node) && node is not null && node.GetValueKind() != JsonValueKind.String)
                return $"the field \"{name}\" must be a string or null, got {node.GetValueKind()}";
        }
        return null;
    }
}
