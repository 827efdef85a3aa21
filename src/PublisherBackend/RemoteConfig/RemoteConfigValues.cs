using System.Text.Json;
using System.Text.Json.Nodes;
using PublisherBackend.Hosting;

namespace PublisherBackend.RemoteConfig;

/// <summary>
/// The remote-configuration values file: a JSON object whose values are served as strings.
/// A value written as an object or array (handy for "CORE_CONFIG_DIFF") is served as its
/// compact JSON text; numbers and booleans as their JSON text.
/// </summary>
public static class RemoteConfigValues
{
    public const string FileName = "remote-config.json";

    public const string DefaultContent = """
        {
          "CORE_CONFIG_DIFF": "",
          "BannerRefreshTime": "20",
          "TESTER_GUI_ON": "TRUE"
        }
        """;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    /// <summary>Parses the file text; throws <see cref="FormatException"/> with the reason.</summary>
    public static IReadOnlyDictionary<string, string> Parse(string json)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json, documentOptions: ReadOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException(RepeatedKey.Describe(json, ReadOptions.CommentHandling) ?? e.Message, e);
        }
        if (node is not JsonObject obj) throw new FormatException("a JSON object of key/value pairs is expected");

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in obj)
        {
            values[key] = value switch
            {
                null => "",
                JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
                _ => value.ToJsonString(),
            };
        }
        return values;
    }
}
