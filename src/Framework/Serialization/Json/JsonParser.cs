using System.Globalization;
using System.Text;

namespace Lumora.Serialization.Json;

/// <summary>
/// Single-pass JSON reader into property trees. Works without recursion; nesting deeper than
/// <see cref="MaxDepth"/> and every malformed text end in <see cref="InvalidJsonFormatException"/>.
/// </summary>
public static class JsonParser
{
    public const int MaxDepth = 1000;

    private static readonly string[] IndexKeys = Enumerable.Range(0, 1024).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    internal static string IndexKey(int index) =>
        (uint)index < (uint)IndexKeys.Length ? IndexKeys[index] : index.ToString(CultureInfo.InvariantCulture);

    private struct Frame
    {
        public PropertyTree Tree;
        public int NextIndex;
    }

    public static PropertyTree ParseJsonToPropertyTree(string text)
    {
        if (string.IsNullOrEmpty(text)) return new PropertyTree();

        var span = text.AsSpan();
        var n = span.Length;
        var stack = new Frame[16];
        var depth = 0; // frames in use; stack[depth - 1] is the open tree
        PropertyTree? root = null;
        string? key = null;          // key read, waiting for its value
        string? quoted = null;       // quoted text read, not yet known as key or value
        var memberDone = false;      // a member just ended; only ',' or a closer may follow
        var afterComma = false;
        StringBuilder? scratch = null;
        var i = 0;

        while (i < n)
        {
            var c = span[i];
            switch (c)
            {
                case '"':
                    if (depth == 0 || quoted is not null || memberDone) throw NotAllowed(text, i, c);
                    quoted = ReadString(text, ref i, ref scratch);
                    afterComma = false;
                    continue;

                case ':':
                    if (depth == 0 || quoted is null || key is not null || stack[depth - 1].Tree.HasSequentialLayout) throw NoKey(text, i);
                    key = quoted;
                    quoted = null;
                    i++;
                    continue;

                case ',':
                    if (depth == 0) throw NotAllowed(text, i, c);
                    if (quoted is not null)
                    {
                        AddLeaf(stack, depth, ref key, quoted, JsonObjectType.String, text, i, c);
                        quoted = null;
                    }
                    else if (!memberDone) throw NotAllowed(text, i, c);
                    memberDone = false;
                    afterComma = true;
                    i++;
                    continue;

                case '{':
                case '[':
                {
                    if (quoted is not null || memberDone) throw NotAllowed(text, i, c);
                    var child = new PropertyTree(c == '[');
                    if (depth == 0)
                    {
                        if (root is not null) throw NotAllowed(text, i, c);
                        root = child;
                    }
                    else
                    {
                        if (depth >= MaxDepth) throw TooDeep(text, i);
                        ref var parent = ref stack[depth - 1];
                        string member;
                        if (parent.Tree.HasSequentialLayout) member = IndexKey(parent.NextIndex++);
                        else member = key ?? throw NotAllowed(text, i, c);
                        key = null;
                        parent.Tree.AddPropertyTree(member, child);
                    }
                    if (depth == stack.Length) Array.Resize(ref stack, stack.Length * 2);
                    stack[depth++] = new Frame { Tree = child };
                    afterComma = false;
                    i++;
                    continue;
                }

                case '}':
                case ']':
                {
                    if (depth == 0) throw NotAllowed(text, i, c);
                    if (quoted is not null)
                    {
                        AddLeaf(stack, depth, ref key, quoted, JsonObjectType.String, text, i, c);
                        quoted = null;
                    }
                    else if (afterComma || key is not null) throw NotAllowed(text, i, c);
                    var tree = stack[depth - 1].Tree;
                    if ((c == ']') != tree.HasSequentialLayout) throw NotAllowed(text, i, c);
                    stack[--depth] = default;
                    memberDone = depth > 0;
                    afterComma = false;
                    i++;
                    continue;
                }

                default:
                {
                    if (char.IsWhiteSpace(c))
                    {
                        i++;
                        continue;
                    }
                    if (depth == 0 || quoted is not null || memberDone) throw NotAllowed(text, i, c);
                    var start = i;
                    while (i < n)
                    {
                        var v = span[i];
                        if (v is ',' or '}' or ']') break;
                        if (v == '"') throw QuoteInValue(text, i);
                        if (v == ':') throw NoKey(text, i);
                        if (v is '{' or '[') throw NotAllowed(text, i, v);
                        i++;
                    }
                    var end = i;
                    while (end > start && char.IsWhiteSpace(span[end - 1])) end--;
                    var value = text.Substring(start, end - start);
                    AddLeaf(stack, depth, ref key, value, Classify(value), text, start, c);
                    memberDone = true;
                    afterComma = false;
                    continue;
                }
            }
        }

        if (depth > 0 || quoted is not null) throw UnexpectedEnd(text, n);
        return root ?? new PropertyTree();
    }

    private static void AddLeaf(Frame[] stack, int depth, ref string? key, string value, JsonObjectType type, string text, int position, char c)
    {
        ref var frame = ref stack[depth - 1];
        string member;
        if (frame.Tree.HasSequentialLayout) member = IndexKey(frame.NextIndex++);
        else member = key ?? throw NotAllowed(text, position, c);
        key = null;
        frame.Tree.AddProperty(member, new JsonProperty(value, type));
    }

    private static JsonObjectType Classify(string value)
    {
        switch (value)
        {
            case "true":
            case "false":
                return JsonObjectType.Boolean;
            case "null":
                return JsonObjectType.Null;
        }
        if (IsJsonNumber(value)) return JsonObjectType.Number;
        Log.ErrorFormat("The value {0} is not a proper unescaped value in JSON. This will throw exceptions in future updates", value);
        return JsonObjectType.String;
    }

    /// <summary>-?(0|[1-9][0-9]*)(.[0-9]+)?([eE][+-]?[0-9]+)?</summary>
    internal static bool IsJsonNumber(ReadOnlySpan<char> s)
    {
        var i = 0;
        var n = s.Length;
        if (i < n && s[i] == '-') i++;
        if (i >= n) return false;
        if (s[i] == '0') i++;
        else if (s[i] is >= '1' and <= '9') { while (i < n && char.IsAsciiDigit(s[i])) i++; }
        else return false;
        if (i < n && s[i] == '.')
        {
            i++;
            var digits = i;
            while (i < n && char.IsAsciiDigit(s[i])) i++;
            if (i == digits) return false;
        }
        if (i < n && (s[i] == 'e' || s[i] == 'E'))
        {
            i++;
            if (i < n && (s[i] == '+' || s[i] == '-')) i++;
            var digits = i;
            while (i < n && char.IsAsciiDigit(s[i])) i++;
            if (i == digits) return false;
        }
        return i == n;
    }

    // Reads the quoted text starting at text[i] == '"'; leaves i after the closing quote.
    private static string ReadString(string text, ref int i, ref StringBuilder? scratch)
    {
        var start = i + 1;
        var rest = text.AsSpan(start);
        var stop = rest.IndexOfAny('"', '\\');
        if (stop < 0) throw UnexpectedEnd(text, text.Length);
        if (rest[stop] == '"')
        {
            i = start + stop + 1;
            return text.Substring(start, stop);
        }

        var sb = scratch ??= new StringBuilder();
        sb.Clear();
        var pos = start;
        while (true)
        {
            var segment = text.AsSpan(pos);
            var next = segment.IndexOfAny('"', '\\');
            if (next < 0) throw UnexpectedEnd(text, text.Length);
            sb.Append(segment[..next]);
            pos += next;
            if (text[pos] == '"')
            {
                i = pos + 1;
                return sb.ToString();
            }
            // Backslash.
            if (pos + 1 >= text.Length) throw UnexpectedEnd(text, text.Length);
            var e = text[pos + 1];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                {
                    var available = Math.Min(4, text.Length - (pos + 2));
                    var hex = text.AsSpan(pos + 2, available);
                    if (available < 4 || !int.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                        throw new InvalidJsonFormatException(string.Format(CultureInfo.InvariantCulture, "The incoming unicode sequence '0x{0}' can not be parsed to an integer!", hex.ToString()));
                    sb.Append((char)code);
                    pos += 4;
                    break;
                }
                default:
                    throw new InvalidJsonFormatException(string.Format(CultureInfo.InvariantCulture, "The incoming character '{0}' ({1}) is not a valid escaped character!", e, (int)e));
            }
            pos += 2;
        }
    }

    private static string Excerpt(string text, int position)
    {
        var start = Math.Clamp(position - 10, 0, text.Length);
        return text.Substring(start, Math.Min(30, text.Length - start));
    }

    private static InvalidJsonFormatException NoKey(string text, int position) => new(string.Format(CultureInfo.InvariantCulture,
        "JSON error at '{0}' '{1}': Read a ':' character, but there is no key before it.", position, Excerpt(text, position)));

    private static InvalidJsonFormatException QuoteInValue(string text, int position) => new(string.Format(CultureInfo.InvariantCulture,
        "JSON error at '{0}' '{1}': Read a '\"' character, but currently parsing unenquoted value, this is not allowed!", position, Excerpt(text, position)));

    private static InvalidJsonFormatException NotAllowed(string text, int position, char c) => new(string.Format(CultureInfo.InvariantCulture,
        "JSON error at '{0}' '{2}': Read a '{1}' character, but because currently not parsing neither key, nor value, this is not allowed.", position, c, Excerpt(text, position)));

    private static InvalidJsonFormatException UnexpectedEnd(string text, int position) => new(string.Format(CultureInfo.InvariantCulture,
        "JSON error at '{0}' '{1}': The text ended inside an unfinished value, key or tree.", position, Excerpt(text, position)));

    private static InvalidJsonFormatException TooDeep(string text, int position) => new(string.Format(CultureInfo.InvariantCulture,
        "JSON error at '{0}' '{1}': Nesting deeper than {2} levels is not supported.", position, Excerpt(text, position), MaxDepth));
}
