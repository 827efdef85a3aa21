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
}
