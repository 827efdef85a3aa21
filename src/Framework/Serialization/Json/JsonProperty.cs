namespace Lumora.Serialization.Json;

/// <summary>
/// A JSON leaf: its text exactly as it stood in the document (strings unescaped, numbers and
/// literals verbatim) and its kind. Only string leaves are written back between quotes.
/// </summary>
public class JsonProperty : SmartProperty<string>
{
    public JsonProperty(string value) : this(value, JsonObjectType.String) { }

    public JsonProperty(string value, JsonObjectType type) : base(value)
    {
        ObjectType = type;
        EnquoteValue = type == JsonObjectType.String;
    }

    public JsonObjectType ObjectType { get; set; }

    public bool EnquoteValue { get; set; }

    /// <summary>The JSON kind of any text leaf: a plain smart property holds a string.</summary>
    internal static JsonObjectType KindOf(SmartProperty<string> leaf) => leaf is JsonProperty json ? json.ObjectType : JsonObjectType.String;
}
