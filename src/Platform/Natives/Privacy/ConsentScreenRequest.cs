/*
 * Turns the consent screen's request text into entries and, once the user has answered, turns
 * those same entries back into the response text. Parse builds the object, a ConsentScreenSession
 * then changes Granted on its entries in place, and CanConfirm and ToResponseJson read the choices
 * as they stand at the moment of the call. A broken structure is refused with an exception, while
 * a missing or wrongly typed text or flag falls back to null or false.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Natives.Privacy;

/// <summary>
/// The consent screen's request as the native side reads it ("body", "confirmButtonTitle",
/// "consents", "pauseVeyra"), and the response it writes back ({"consents":[...]} with every entry,
/// hidden ones included, carrying the user's "granted").
/// </summary>
public sealed class ConsentScreenRequest
{
    public string? Body { get; init; }
    public string? ConfirmButtonTitle { get; init; }
    public IReadOnlyList<ConsentScreenEntry> Entries { get; init; } = [];
    public bool PauseVeyra { get; init; }

    /// <summary>Reads a request; a malformed one throws <see cref="FormatException"/> with the reason.</summary>
    public static ConsentScreenRequest Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException("The consent request is not valid JSON: " + e.Message, e);
        }
        // The text "null" parses to a null node without an exception, so it is refused here along
        // with arrays and bare values.
        if (root is not JsonObject obj) throw new FormatException("The consent request must be a JSON object.");
        var entries = new List<ConsentScreenEntry>();
        // A missing or null "consents" leaves the list empty; such a request can be confirmed at
        // once, because CanConfirm finds no entry to object to.
        if (obj["consents"] is JsonArray consents)
        {
            foreach (var item in consents)
            {
                if (item is not JsonObject c) throw new FormatException("Every consent entry must be a JSON object.");
                var links = new List<ConsentScreenLink>();
                // Items that are not objects are skipped, so a link's index counts the kept links,
                // not the positions in "consentUrls".
                if (c["consentUrls"] is JsonArray urls)
                    foreach (var u in urls)
                        if (u is JsonObject link) links.Add(new ConsentScreenLink(Text(link, "label"), Text(link, "url")));
                entries.Add(new ConsentScreenEntry
                {
                    Type = TypeOf(c["type"]),
                    Required = Flag(c, "required"),
                    Prompt = Text(c, "prompt"),
                    Links = links,
                    Hidden = Flag(c, "hidden"),
                    Granted = Flag(c, "granted"),
                });
            }
        }
        else if (obj["consents"] is not null) throw new FormatException("\"consents\" must be an array.");
        return new ConsentScreenRequest
        {
            Body = Text(obj, "body"),
            ConfirmButtonTitle = Text(obj, "confirmButtonTitle"),
            Entries = entries,
            PauseVeyra = Flag(obj, "pauseVeyra"),
        };
    }

    /// <summary>Whether every required entry is accepted, so the user may confirm.</summary>
    public bool CanConfirm => Entries.All(e => !e.Required || e.Granted);

    /// <summary>The response JSON with every entry and its current choice.</summary>
    public string ToResponseJson()
    {
        var consents = new JsonArray();
        foreach (var e in Entries)
        {
            // A JSON node can have only one parent, so each entry needs a new array of its own.
            var urls = new JsonArray();
            foreach (var l in e.Links) urls.Add(new JsonObject { ["label"] = l.Label, ["url"] = l.Url });
            consents.Add(new JsonObject
            {
                ["type"] = e.Type,
                ["required"] = e.Required,
                ["prompt"] = e.Prompt,
                ["consentUrls"] = urls,
                ["hidden"] = e.Hidden,
                ["granted"] = e.Granted,
            });
        }
        return new JsonObject { ["consents"] = consents }.ToJsonString();
    }

    private static string? Text(JsonObject obj, string key) => obj[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>
    /// Only a JSON true counts: the string "true" and the number 1 both give false.
    /// </summary>
    private static bool Flag(JsonObject obj, string key) => obj[key] is JsonValue v && v.TryGetValue<bool>(out var b) && b;

    /// <summary>
    /// A missing or null type, an object or an array gives 0, a plain link. 2 and "7" are read as 2
    /// and 7, and 2.0 fails the integer read but passes as a whole double. 2.5, 3000000000, true
    /// and "abc" reach the exception.
    /// </summary>
    private static int TypeOf(JsonNode? node)
    {
        if (node is not JsonValue v) return 0;
        if (v.TryGetValue<int>(out var n)) return n;
        if (v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
        if (v.TryGetValue<string>(out var s) && int.TryParse(s, out var parsed)) return parsed;
        throw new FormatException("A consent entry's \"type\" must be a number.");
    }
}
