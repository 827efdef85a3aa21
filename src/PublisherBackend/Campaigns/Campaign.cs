using System.Text.Json;
using System.Text.Json.Serialization;

namespace PublisherBackend.Campaigns;

/// <summary>The promoted apps, in the waterfall order the ad server answers with.</summary>
public sealed class Campaign
{
    internal static readonly JsonSerializerOptions FileOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        // The file is for people to read and edit, not for embedding in a page.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    [JsonPropertyName("promotedApps")] public List<PromotedApp> PromotedApps { get; set; } = [];

    /// <summary>Reads a campaign file's text; throws <see cref="FormatException"/> with the reason.</summary>
    public static Campaign Parse(string json)
    {
        Campaign? campaign;
        try
        {
            campaign = JsonSerializer.Deserialize<Campaign>(json, FileOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException(e.Message, e);
        }
        if (campaign == null) throw new FormatException("the campaign is null");
        if (campaign.Validate() is { } problem) throw new FormatException(problem);
        return campaign;
    }

    public string ToJson() => JsonSerializer.Serialize(this, FileOptions);

    /// <summary>Why the campaign cannot be served, or null.</summary>
    public string? Validate()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < PromotedApps.Count; i++)
        {
            var app = PromotedApps[i];
            if (app == null) return $"promotedApps[{i}] is null";
            if (string.IsNullOrWhiteSpace(app.AppId)) return $"promotedApps[{i}] has no appId";
            if (!seen.Add(app.AppId)) return $"appId '{app.AppId}' is listed twice";
            if (app.Units == null) return $"'{app.AppId}' has no units";
            foreach (var unit in app.Units.Keys)
            {
                if (!AdUnitName.All.Contains(unit))
                    return $"'{app.AppId}' has unknown ad unit '{unit}'; known: {string.Join(", ", AdUnitName.All)}";
            }
            if (app.Color.Length > 0 && Content.Rgb.TryParse(app.Color) == null)
                return $"'{app.AppId}' has color '{app.Color}'; expected #rrggbb";
        }
        return null;
    }
}
