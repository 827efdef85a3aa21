using System.Globalization;
using System.Text;
using System.Xml;

namespace Tessaro.Pocket;

/// <summary>
/// A strict reader of XML property lists with the value kinds the SDK's configuration uses: dict (string keys,
/// insertion order kept), array, string, integer (64-bit), real, true and false. Anything else, text where no
/// text belongs, a key without a value or a key given twice is refused with the line and position. A document
/// type declaration is skipped, never processed: no entity is defined and nothing outside the text is read.
/// </summary>
public static class PropertyList
{
    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Ignore,
        XmlResolver = null,
        MaxCharactersFromEntities = 1024, // nothing is expanded with the declaration skipped; a bound all the same
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        IgnoreWhitespace = false,
    };

    /// <summary>The root value: a <c>Dictionary&lt;string, object&gt;</c>, <c>List&lt;object&gt;</c>, string, long, double or bool.</summary>
    public static object Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var reader = XmlReader.Create(new StringReader(text), Settings);
        try
        {
            if (reader.MoveToContent() != XmlNodeType.Element || reader.Name != "plist")
                throw Fail(reader, "the root element must be <plist>, not " + Describe(reader));
            if (reader.IsEmptyElement) throw Fail(reader, "<plist> holds no value");
            reader.Read();
            if (!SkipToElement(reader, "plist")) throw Fail(reader, "<plist> holds no value");
            var root = ReadValue(reader);
            if (SkipToElement(reader, "plist")) throw Fail(reader, "<plist> holds more than one value; " + Describe(reader) + " follows the first");
            reader.Read();
            while (!reader.EOF) reader.Read(); // the XML reader refuses a second root or stray text
            return root;
        }
        catch (XmlException e)
        {
            throw new PropertyListException(e.Message, e.LineNumber, e.LinePosition, e);
        }
    }

    /// <summary>The text form a value is compared through: strings as they are, numbers in invariant form, booleans as "True"/"False".</summary>
    public static string TextOf(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        List<object> list => "[" + string.Join(", ", list.Select(TextOf)) + "]",
        Dictionary<string, object> dict => "{" + string.Join(", ", dict.Select(p => p.Key + ": " + TextOf(p.Value))) + "}",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    // Reads the element the reader is on; leaves the reader on the node after its end.
    private static object ReadValue(XmlReader reader)
    {
        switch (reader.Name)
        {
            case "string": return ReadText(reader);
            case "integer":
            {
                var text = ReadText(reader, out var line, out var position).Trim();
                if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
                    throw new PropertyListException($"<integer> holds \"{text}\", not a whole number", line, position);
                return value;
            }
            case "real":
            {
                var text = ReadText(reader, out var line, out var position).Trim();
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
                    throw new PropertyListException($"<real> holds \"{text}\", not a number", line, position);
                return value;
            }
            case "true":
            case "false":
            {
                var name = reader.Name;
                var text = ReadText(reader, out var line, out var position);
                if (text.Trim().Length > 0) throw new PropertyListException($"<{name}/> must be empty", line, position);
                return name == "true";
            }
            case "array": return ReadArray(reader);
            case "dict": return ReadDict(reader);
            case "key": throw Fail(reader, "<key> outside a <dict>");
            default: throw Fail(reader, "unsupported element " + Describe(reader));
        }
    }

    private static List<object> ReadArray(XmlReader reader)
    {
        var items = new List<object>();
        if (reader.IsEmptyElement)
        {
            reader.Read();
            return items;
        }
        reader.Read();
        while (SkipToElement(reader, "array")) items.Add(ReadValue(reader));
        reader.Read();
        return items;
    }

    private static Dictionary<string, object> ReadDict(XmlReader reader)
    {
        var entries = new Dictionary<string, object>(StringComparer.Ordinal);
        if (reader.IsEmptyElement)
        {
            reader.Read();
            return entries;
        }
        reader.Read();
        while (SkipToElement(reader, "dict"))
        {
            if (reader.Name != "key") throw Fail(reader, Describe(reader) + " in a <dict> where a <key> was expected");
            var key = ReadText(reader, out var line, out var position);
            if (entries.ContainsKey(key)) throw new PropertyListException($"key \"{key}\" appears twice in one <dict>", line, position);
            if (!SkipToElement(reader, "dict")) throw Fail(reader, $"key \"{key}\" has no value");
            if (reader.Name == "key") throw Fail(reader, $"key \"{key}\" has no value");
            entries.Add(key, ReadValue(reader));
        }
        reader.Read();
        return entries;
    }

    /// <summary>
    /// Moves over white space to the next element (true) or to the end of the container <paramref name="container"/>
    /// (false). Any other text in a container is an error.
    /// </summary>
    private static bool SkipToElement(XmlReader reader, string container)
    {
        while (true)
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.Element: return true;
                case XmlNodeType.EndElement: return false;
                case XmlNodeType.Whitespace:
                case XmlNodeType.SignificantWhitespace:
                    reader.Read();
                    break;
                case XmlNodeType.Text:
                case XmlNodeType.CDATA:
                    throw Fail(reader, $"text \"{Shorten(reader.Value.Trim())}\" directly in <{container}>");
                case XmlNodeType.None:
                    throw Fail(reader, $"the document ends inside <{container}>");
                default:
                    throw Fail(reader, "unexpected " + reader.NodeType + " in <" + container + ">");
            }
        }
    }

    private static string ReadText(XmlReader reader) => ReadText(reader, out _, out _);

    // The text of a text-only element; leaves the reader after its end.
    private static string ReadText(XmlReader reader, out int line, out int position)
    {
        var name = reader.Name;
        (line, position) = Where(reader);
        if (reader.IsEmptyElement)
        {
            reader.Read();
            return "";
        }
        var text = new StringBuilder();
        reader.Read();
        while (reader.NodeType != XmlNodeType.EndElement)
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.Text:
                case XmlNodeType.CDATA:
                case XmlNodeType.Whitespace:
                case XmlNodeType.SignificantWhitespace:
                    text.Append(reader.Value);
                    break;
                case XmlNodeType.Element:
                    throw Fail(reader, $"<{name}> may hold only text, not " + Describe(reader));
                case XmlNodeType.None:
                    throw Fail(reader, $"the document ends inside <{name}>");
                default:
                    throw Fail(reader, "unexpected " + reader.NodeType + " in <" + name + ">");
            }
            reader.Read();
        }
        reader.Read();
        return text.ToString();
    }

    private static PropertyListException Fail(XmlReader reader, string reason)
    {
        var (line, position) = Where(reader);
        return new PropertyListException(reason, line, position);
    }

    private static (int Line, int Position) Where(XmlReader reader) =>
        reader is IXmlLineInfo info && info.HasLineInfo() ? (info.LineNumber, info.LinePosition) : (0, 0);

    private static string Describe(XmlReader reader) => reader.NodeType switch
    {
        XmlNodeType.Element => "<" + reader.Name + ">",
        XmlNodeType.None => "the end of the document",
        _ => reader.NodeType.ToString(),
    };

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
