/*
 * Holds one setting's value until the reader knows which type the key needs. FromText and FromJson
 * record the kind, the text and whether it came from the command line; the As methods then convert
 * on demand. That origin decides strictness: command-line text is parsed into the type asked for,
 * while JSON must already have the right kind. Each failed conversion throws a FormatException
 * naming the key.
 */
using System.Globalization;
using System.Text.Json;

namespace Platform.Device;

/// <summary>A profile value as read from JSON (typed) or from the command line (text).</summary>
internal readonly struct RawValue
{
    private readonly JsonValueKind _kind;
    private readonly string? _text;
    private readonly string[]? _items;
    private readonly bool _fromText;

    private RawValue(JsonValueKind kind, string? text, string[]? items, bool fromText)
    {
        _kind = kind;
        _text = text;
        _items = items;
        _fromText = fromText;
    }

    public string? Text => _text;

    /// <summary>
    /// Stored as a string kind, so the flag alone lets "8080" pass AsInt here while a quoted "8080"
    /// in JSON is refused.
    /// </summary>
    public static RawValue FromText(string text) => new(JsonValueKind.String, text, null, true);

    /// <summary>
    /// Numbers keep their raw JSON text, so parsing waits for AsInt or AsFloat. An array with any
    /// non-string element gets null items, which AsList rejects; an empty array stays valid.
    /// </summary>
    public static RawValue FromJson(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => new(e.ValueKind, e.GetString(), null, false),
        JsonValueKind.Number => new(e.ValueKind, e.GetRawText(), null, false),
        JsonValueKind.True or JsonValueKind.False => new(e.ValueKind, e.GetRawText(), null, false),
        JsonValueKind.Array => new(e.ValueKind, e.GetRawText(),
            e.EnumerateArray().All(i => i.ValueKind == JsonValueKind.String) ? e.EnumerateArray().Select(i => i.GetString()!).ToArray() : null, false),
        _ => new(e.ValueKind, e.ValueKind == JsonValueKind.Null ? null : e.GetRawText(), null, false),
    };

    public string Describe() => _kind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.String => "\"" + _text + "\"",
        _ => _text ?? _kind.ToString(),
    };

    public int AsInt(string key)
    {
        // Only digits with a leading sign pass, so 1.0, 1e3 and values beyond the int range are
        // refused from either source.
        if ((_fromText || _kind == JsonValueKind.Number) && int.TryParse(_text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        throw new FormatException(key + " must be a whole number, got " + Describe());
    }

    public float AsFloat(string key)
    {
        if ((_fromText || _kind == JsonValueKind.Number)
            && float.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return v;
        throw new FormatException(key + " must be a number, got " + Describe());
    }

    public bool AsBool(string key)
    {
        if (_kind is JsonValueKind.True) return true;
        if (_kind is JsonValueKind.False) return false;
        if (_fromText && bool.TryParse(_text, out var v)) return v;
        throw new FormatException(key + " must be true or false, got " + Describe());
    }

    public string AsText(string key)
    {
        if (_kind == JsonValueKind.String && _text is not null) return _text;
        throw new FormatException(key + " must be a text, got " + Describe());
    }

    public string? AsOptionalText(string key)
    {
        if (_kind == JsonValueKind.Null) return null;
        var text = AsText(key);
        // Empty command-line text means null, whereas an empty JSON string stays an empty string.
        return _fromText && text.Length == 0 ? null : text;
    }

    public IReadOnlyList<string> AsList(string key)
    {
        // Blank entries vanish: "a, ,b" gives a and b, and empty text gives an empty list.
        if (_fromText) return (_text ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (_kind == JsonValueKind.Array && _items is not null) return _items;
        throw new FormatException(key + " must be an array of texts, got " + Describe());
    }
}
