/*
 * Turns strings and property trees into JSON text and re-indents finished JSON. WriteTree walks a
 * tree recursively into one StringBuilder and sends keys and quoted values through AppendQuoted.
 * The escaping methods share one precomputed character set: a search finds the first match, and
 * AppendEscapedFrom takes over only if there is one. PrettyPrint stands apart and works character
 * by character, without parsing or validating its input.
 */
using System.Buffers;
using System.Text;

namespace Lumora.Serialization.Json;

/// <summary>Escaping, tree writing and pretty printing of JSON text.</summary>
internal static class JsonText
{
    // Characters written as escapes: the short forms, the quote and backslash, and invisible or
    // line-breaking characters that would be unsafe in a JSON text read by other tools.
    private static readonly SearchValues<char> NeedsEscape = SearchValues.Create(BuildEscapeSet());

    /// <summary>
    /// Characters left out here, such as '/' and surrogates, pass through escaping unchanged.
    /// </summary>
    private static string BuildEscapeSet()
    {
        var sb = new StringBuilder();
        // The counter is an int because the last range ends at 0xFFFF: a char would wrap to 0
        // there and the loop would never end.
        void Range(int from, int to) { for (var c = from; c <= to; c++) sb.Append((char)c); }
        Range(0x00, 0x1F);
        sb.Append('"').Append('\\');
        Range(0x7F, 0x9F);
        sb.Append('\u00AD');
        Range(0x0600, 0x0604);
        sb.Append('\u070F').Append('\u17B4').Append('\u17B5');
        Range(0x200C, 0x200F);
        Range(0x2028, 0x202F);
        Range(0x2060, 0x206F);
        sb.Append('\uFEFF');
        Range(0xFFF0, 0xFFFF);
        return sb.ToString();
    }

    /// <summary>
    /// Null gives an empty string, and text with nothing to escape comes back as the same instance.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var first = text.AsSpan().IndexOfAny(NeedsEscape);
        if (first < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        AppendEscapedFrom(sb, text, first);
        return sb.ToString();
    }

    public static void AppendEscaped(StringBuilder sb, string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var first = text.AsSpan().IndexOfAny(NeedsEscape);
        if (first < 0)
        {
            sb.Append(text);
            return;
        }
        AppendEscapedFrom(sb, text, first);
    }

    /// <summary>
    /// Null is written as an empty JSON string, not as the null literal.
    /// </summary>
    public static void AppendQuoted(StringBuilder sb, string? text)
    {
        sb.Append('"');
        AppendEscaped(sb, text);
        sb.Append('"');
    }

    /// <summary>
    /// The caller must pass the index of a character in NeedsEscape, since the switch escapes
    /// whatever stands there. For a, line feed, b with first = 1 it copies a, writes \n, finds
    /// nothing more from index 2 and appends b.
    /// </summary>
    private static void AppendEscapedFrom(StringBuilder sb, string text, int first)
    {
        var span = text.AsSpan();
        sb.Append(span[..first]);
        var i = first;
        while (i < span.Length)
        {
            var c = span[i];
            switch (c)
            {
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    sb.Append("\\u").Append(((int)c).ToString("x4"));
                    break;
            }
            i++;
            // Copies the run up to the next match in one piece, so i stands on a character to
            // escape whenever the loop repeats. After a final escape the rest is empty and the
            // search gives -1.
            var next = span[i..].IndexOfAny(NeedsEscape);
            if (next < 0)
            {
                sb.Append(span[i..]);
                return;
            }
            sb.Append(span.Slice(i, next));
            i += next;
        }
    }

    /// <summary>
    /// Leaves come before child trees: a non-sequential tree with leaf a = 1 and a like child b
    /// holding c = 2 gives {"a":1,"b":{"c":2}}. A sequential layout drops the keys.
    /// </summary>
    public static void WriteTree(StringBuilder sb, PropertyTree tree)
    {
        var sequential = tree.HasSequentialLayout;
        sb.Append(sequential ? '[' : '{');
        var first = true;
        // By index: trees fresh from the reader are written without building their maps.
        var leafCount = tree.PropertyCount;
        for (var k = 0; k < leafCount; k++)
        {
            var value = tree.GetPropertyTextAt(k, out var key, out _, out var enquote);
            if (!first) sb.Append(',');
            first = false;
            if (!sequential)
            {
                AppendQuoted(sb, key);
                sb.Append(':');
            }
            // Text that is not enquoted goes out unescaped, so it must already be valid JSON, such
            // as a number.
            if (enquote) AppendQuoted(sb, value);
            else sb.Append(value);
        }
        var childCount = tree.PropertyTreeCount;
        for (var k = 0; k < childCount; k++)
        {
            var (key, child) = tree.GetPropertyTreeAt(k);
            if (!first) sb.Append(',');
            first = false;
            if (!sequential)
            {
                AppendQuoted(sb, key);
                sb.Append(':');
            }
            WriteTree(sb, child);
        }
        sb.Append(sequential ? ']' : '}');
    }

    /// <summary>Re-indents compact JSON: one member per line, a tab per level, a blank after ':'.</summary>
    public static string PrettyPrint(string json)
    {
        var sb = new StringBuilder(json.Length * 2);
        var indent = 0;
        var inString = false;
        for (var i = 0; i < json.Length; i++)
        {
            var c = json[i];
            if (inString)
            {
                sb.Append(c);
                // Takes the character after a backslash along with it, so an escaped quote does
                // not end the string.
                if (c == '\\' && i + 1 < json.Length) sb.Append(json[++i]);
                else if (c == '"') inString = false;
                continue;
            }
            switch (c)
            {
                case '"':
                    inString = true;
                    sb.Append(c);
                    break;
                case '{':
                case '[':
                    sb.Append(c);
                    // Keeps an empty object or array on one line; the closing bracket is consumed
                    // here, so indent must not change.
                    if (i + 1 < json.Length && (json[i + 1] == '}' || json[i + 1] == ']'))
                    {
                        sb.Append(json[++i]);
                        break;
                    }
                    indent++;
                    NewLine(sb, indent);
                    break;
                case '}':
                case ']':
                    // Clamped because surplus closing brackets would make indent negative, and
                    // Append throws on a negative repeat count.
                    indent = Math.Max(0, indent - 1);
                    NewLine(sb, indent);
                    sb.Append(c);
                    break;
                case ',':
                    sb.Append(c);
                    NewLine(sb, indent);
                    break;
                case ':':
                    sb.Append(": ");
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    private static void NewLine(StringBuilder sb, int indent)
    {
        sb.Append('\n');
        sb.Append('\t', indent);
    }
}
