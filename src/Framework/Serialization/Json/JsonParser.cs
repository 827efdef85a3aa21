using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Lumora.Serialization.Json;

/// <summary>
/// Single-pass JSON reader into property trees. Works without recursion; nesting deeper than
/// <see cref="MaxDepth"/> and every malformed text end in <see cref="InvalidJsonFormatException"/>.
/// </summary>
public static partial class JsonParser
{
    public const int MaxDepth = 1000;

    private static readonly string[] IndexKeys = CreateIndexKeys(1024);

    // Keys and short values repeat a lot in real documents (every ad has an "id", every creative a
    // "type" of "html"); within a call, a small table hands out one string per distinct text.
    private const int MaxCachedLength = 32;
    private const int MaxCachedValueLength = 8;

    internal static string IndexKey(int index) =>
        (uint)index < (uint)IndexKeys.Length ? IndexKeys[index] : index.ToString(CultureInfo.InvariantCulture);

    private struct Frame
    {
        public PropertyTree Tree;
        public int NextIndex;
        public int FirstMember; // members of this tree start here in the member list
        public int Leaves;
        public int Trees;
    }

    // A member read but not yet added to its tree.
    // One reference for the value rather than one per kind: every reference stored costs a write barrier.
    private struct Member
    {
        public string Key;
        public object Value; // a JsonProperty or a PropertyTree
        public bool IsLeaf;
    }

    // Trees up to this size keep their members in an array until their maps are needed.
    private const int MaxCompactObject = 16;
    private const int MaxCompactArray = 64;

    // Working arrays of one call, kept per thread and cleared after each call, so no text or tree
    // outlives its call: allocating them anew is a noticeable part of reading a small document.
    private sealed class Workspace
    {
        public Frame[] Stack = new Frame[16];
        public Member[] Members = new Member[64];
        public readonly string?[] Strings = new string?[MaxCacheSize];

        public Member[] GrowMembers()
        {
            Array.Resize(ref Members, Members.Length * 2);
            return Members;
        }

        public Frame[] GrowStack()
        {
            Array.Resize(ref Stack, Stack.Length * 2);
            return Stack;
        }

        // Members and frames in use always form a prefix of their arrays.
        public void Clear(int cacheSize)
        {
            var used = 0;
            while (used < Members.Length && Members[used].Key is not null) used++;
            Array.Clear(Members, 0, used);
            used = 0;
            while (used < Stack.Length && Stack[used].Tree is not null) used++;
            Array.Clear(Stack, 0, used);
            Array.Clear(Strings, 0, cacheSize);
            if (Members.Length > MaxKeptMembers) Members = new Member[64];
            if (Stack.Length > MaxKeptFrames) Stack = new Frame[16];
        }
    }

    private const int MaxCacheSize = 1024;
    private const int MaxKeptMembers = 4096;
    private const int MaxKeptFrames = 256;

    [ThreadStatic] private static Workspace? t_workspace;

    public static PropertyTree ParseJsonToPropertyTree(string text)
    {
        if (string.IsNullOrEmpty(text)) return new PropertyTree();
        var workspace = t_workspace ?? new Workspace();
        t_workspace = null; // a parse started from inside this one gets its own
        var cacheSize = CacheSize(text.Length);
        try
        {
            return Parse(text, workspace, cacheSize);
        }
        finally
        {
            workspace.Clear(cacheSize);
            t_workspace = workspace;
        }
    }

    private static PropertyTree Parse(string text, Workspace workspace, int cacheSize)
    {
        var reader = new Reader(text, workspace, cacheSize);
        return reader.Read();
    }

    [MethodImpl(MethodImplOptions.NoInlining)] // keeps the map code out of the scanning loop
    private static void Fill(PropertyTree tree, Member[] members, int first, int end, int leaves, int trees)
    {
        var count = end - first;
        if (count == 0) return;
        var sequential = tree.HasSequentialLayout;
        if (count <= (sequential ? MaxCompactArray : MaxCompactObject) && (sequential || DistinctKeys(members, first, end)))
        {
            // Leaves first, then children, each in document order.
            var read = new PropertyTree.ReadMember[count];
            int l = 0, t = leaves;
            for (var k = first; k < end; k++)
            {
                ref var m = ref members[k];
                read[m.IsLeaf ? l++ : t++] = new PropertyTree.ReadMember { Key = m.Key, Value = m.Value };
            }
            tree.SetReadMembers(read, leaves);
            return;
        }
        tree.ReserveMembers(leaves, trees);
        for (var k = first; k < end; k++)
        {
            ref var m = ref members[k];
            if (m.IsLeaf) tree.AddReadProperty(m.Key, Unsafe.As<JsonProperty>(m.Value));
            else tree.AddReadPropertyTree(m.Key, Unsafe.As<PropertyTree>(m.Value));
        }
    }

    // Keys compared only when a cheap signature collides, which is rare in small objects.
    private static bool DistinctKeys(Member[] members, int first, int end)
    {
        var seen = 0ul;
        for (var a = first; a < end; a++)
        {
            var key = members[a].Key;
            var bit = 1ul << (key.Length == 0 ? 0 : (key.Length * 7 + key[0] * 3 + key[^1]) & 63);
            if ((seen & bit) != 0)
            {
                for (var b = first; b < a; b++)
                    if (string.Equals(members[b].Key, key)) return false;
            }
            seen |= bit;
        }
        return true;
    }

    private static JsonObjectType Classify(ReadOnlySpan<char> raw, Span<string?> strings, out string value)
    {
        // Numbers are the common case: they start with a digit or '-', no literal does.
        if (raw.Length > 0 && (char.IsAsciiDigit(raw[0]) || raw[0] == '-'))
        {
            value = Cached(strings, raw, MaxCachedValueLength);
            if (IsJsonNumber(raw)) return JsonObjectType.Number;
            return Improper(value);
        }
        switch (raw)
        {
            case "true":
                value = "true";
                return JsonObjectType.Boolean;
            case "false":
                value = "false";
                return JsonObjectType.Boolean;
            case "null":
                value = "null";
                return JsonObjectType.Null;
        }
        value = Cached(strings, raw, MaxCachedValueLength);
        return Improper(value);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static JsonObjectType Improper(string value)
    {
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

    // Room for the distinct keys of a document: small texts get a small table.
    private static int CacheSize(int textLength)
    {
        var size = 64;
        while (size < MaxCacheSize && size * 64 < textLength) size *= 2;
        return size;
    }

    // One string per distinct short text within a call; a slot holds the latest text that hashed to it.
    private static string Cached(Span<string?> table, ReadOnlySpan<char> s, int maxLength)
    {
        if (s.Length == 0) return string.Empty;
        if (s.Length > maxLength) return s.ToString();
        ref var slot = ref table[(int)(Hash(s) & (uint)(table.Length - 1))];
        var hit = slot;
        if (hit is not null && hit.Length == s.Length && SameText(s, hit)) return hit;
        return slot = s.ToString();
    }

    // Texts of equal length; up to 16 units are compared in two overlapping loads, no call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SameText(ReadOnlySpan<char> s, string hit)
    {
        var n = s.Length;
        if (n > 16) return s.SequenceEqual(hit);
        ref var a = ref Unsafe.As<char, byte>(ref MemoryMarshal.GetReference(s));
        ref var b = ref Unsafe.As<char, byte>(ref MemoryMarshal.GetReference(hit.AsSpan()));
        var tail = (nuint)(n * 2);
        if (n >= 8)
        {
            tail -= 16;
            return Unsafe.ReadUnaligned<Vector128<byte>>(ref a) == Unsafe.ReadUnaligned<Vector128<byte>>(ref b)
                && Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref a, tail)) == Unsafe.ReadUnaligned<Vector128<byte>>(ref Unsafe.Add(ref b, tail));
        }
        if (n >= 4)
        {
            tail -= 8;
            return Unsafe.ReadUnaligned<ulong>(ref a) == Unsafe.ReadUnaligned<ulong>(ref b)
                && Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref a, tail)) == Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref b, tail));
        }
        for (var k = 0; k < n; k++)
            if (s[k] != hit[k]) return false;
        return true;
    }

    // Cheap and good enough for a cache slot: length, the first and the last four units.
    private static uint Hash(ReadOnlySpan<char> s)
    {
        ulong h;
        if (s.Length >= 4)
        {
            var bytes = MemoryMarshal.AsBytes(s);
            h = MemoryMarshal.Read<ulong>(bytes) * 0x9E3779B97F4A7C15ul ^ MemoryMarshal.Read<ulong>(bytes[^8..]) * 0xC2B2AE3D27D4EB4Ful;
        }
        else
        {
            h = s[0] | (ulong)s[^1] << 16 | (ulong)s[s.Length / 2] << 32;
            h *= 0x9E3779B97F4A7C15ul;
        }
        h ^= (ulong)s.Length;
        return (uint)(h ^ h >> 29 ^ h >> 41);
    }

    // Reads the quoted text starting at text[i] == '"' and returns the position after the closing
    // quote. Without escapes the text lies in the source after the opening quote; with escapes its
    // unescaped form is written to the start of scratch.
    private static int ReadString(string text, int i, ref char[]? scratch, out int length, out bool escaped)
    {
        var start = i + 1;
        var rest = text.AsSpan(start);
        var stop = FindStop(rest);
        if (stop < 0) throw UnexpectedEnd(text, text.Length);
        if (rest[stop] == '"')
        {
            length = stop;
            escaped = false;
            return start + stop + 1;
        }

        var used = 0;
        var pos = start;
        while (true)
        {
            var segment = text.AsSpan(pos);
            var next = FindStop(segment);
            if (next < 0) throw UnexpectedEnd(text, text.Length);
            // Unescaping never lengthens a text: room for the segment and one escaped unit will do.
            if (scratch is null || scratch.Length < used + next + 1)
                Array.Resize(ref scratch, Math.Max(64, Math.Max(used + next + 1, (scratch?.Length ?? 0) * 2)));
            segment[..next].CopyTo(scratch.AsSpan(used));
            used += next;
            pos += next;
            if (text[pos] == '"')
            {
                length = used;
                escaped = true;
                return pos + 1;
            }
            // Backslash.
            if (pos + 1 >= text.Length) throw UnexpectedEnd(text, text.Length);
            var e = text[pos + 1];
            char unit;
            switch (e)
            {
                case '"': unit = '"'; break;
                case '\\': unit = '\\'; break;
                case '/': unit = '/'; break;
                case 'b': unit = '\b'; break;
                case 'f': unit = '\f'; break;
                case 'n': unit = '\n'; break;
                case 'r': unit = '\r'; break;
                case 't': unit = '\t'; break;
                case 'u':
                {
                    var available = Math.Min(4, text.Length - (pos + 2));
                    var hex = text.AsSpan(pos + 2, available);
                    var code = available < 4 ? -1 : HexUnit(hex);
                    if (code < 0)
                        throw new InvalidJsonFormatException(string.Format(CultureInfo.InvariantCulture, "The incoming unicode sequence '0x{0}' can not be parsed to an integer!", hex.ToString()));
                    unit = (char)code;
                    pos += 4;
                    break;
                }
                default:
                    throw new InvalidJsonFormatException(string.Format(CultureInfo.InvariantCulture, "The incoming character '{0}' ({1}) is not a valid escaped character!", e, (int)e));
            }
            scratch[used++] = unit;
            pos += 2;
        }
    }

    // The first '"' or '\\' in rest, or -1. Keys and short values end within a few units: two
    // vector compares find their end without the set-up of a general search.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int FindStop(ReadOnlySpan<char> rest)
    {
        if (Vector128.IsHardwareAccelerated && rest.Length >= 16)
        {
            ref var first = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(rest));
            var quote = Vector128.Create((ushort)'"');
            var backslash = Vector128.Create((ushort)'\\');
            var head = Vector128.LoadUnsafe(ref first);
            var found = (Vector128.Equals(head, quote) | Vector128.Equals(head, backslash)).ExtractMostSignificantBits();
            if (found != 0) return BitOperations.TrailingZeroCount(found);
            head = Vector128.LoadUnsafe(ref first, 8);
            found = (Vector128.Equals(head, quote) | Vector128.Equals(head, backslash)).ExtractMostSignificantBits();
            if (found != 0) return 8 + BitOperations.TrailingZeroCount(found);
            var stop = rest[16..].IndexOfAny('"', '\\');
            return stop < 0 ? -1 : stop + 16;
        }
        return rest.IndexOfAny('"', '\\');
    }

    // Four hex digits as a number, or -1 when one is not a hex digit.
    private static int HexUnit(ReadOnlySpan<char> hex)
    {
        var code = 0;
        foreach (var h in hex)
        {
            var digit = h is >= '0' and <= '9' ? h - '0' : (h | 0x20) is >= 'a' and <= 'f' ? (h | 0x20) - 'a' + 10 : -1;
            if (digit < 0) return -1;
            code = code << 4 | digit;
        }
        return code;
    }

    private static string[] CreateIndexKeys(int count)
    {
        var keys = new string[count];
        for (var k = 0; k < count; k++) keys[k] = k.ToString(CultureInfo.InvariantCulture);
        return keys;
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
