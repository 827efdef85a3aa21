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

    // Keys also repeat from one document to the next (every queue response, every patch of the
    // configuration), so they have a table of their own that outlives the call: one bounded table
    // for the process, at most a few hundred short names. A slot is read and replaced whole, and a
    // hit is compared in full, so readers on several threads share it without a lock.
    private const int KeyTableSize = 1024;
    private static readonly string?[] KeyTable = new string?[KeyTableSize];

    internal static string IndexKey(int index) =>
        (uint)index < (uint)IndexKeys.Length ? IndexKeys[index] : index.ToString(CultureInfo.InvariantCulture);

    private struct Frame
    {
        public PropertyTree Tree;
        public int NextIndex;
        public int FirstLeaf;       // this tree's leaves and children start here in their lists
        public int FirstChild;
        public int Members;         // read so far: the next member's place in the document
        public ulong KeySignatures; // one bit per key read, see KeySignature
        public bool MayRepeatKey;   // two keys shared a bit: only a comparison tells
    }

    // Trees up to this size keep their members in an array until their maps are needed.
    private const int MaxCompactObject = 16;
    private const int MaxCompactArray = 64;

    // Working arrays of one call, kept per thread and cleared after each call, so no value or tree
    // outlives its call: allocating them anew is a noticeable part of reading a small document.
    // Leaves and children read but not yet added to their tree wait in two lists, in the layout a
    // fresh tree keeps, so a tree takes each list in one block copy: every reference stored one by
    // one costs a write barrier. Their places in the document matter only for repeated keys.
    private sealed class Workspace
    {
        private const int FirstLeaves = 64, FirstChildren = 16;

        public Frame[] Stack = new Frame[16];
        public PropertyTree.ReadMember[] Leaves = [];
        public JsonObjectType[] LeafKinds = [];
        public int[] LeafPlaces = [];
        public PropertyTree.ReadMember[] Children = [];
        public int[] ChildPlaces = [];
        public readonly string?[] Strings = new string?[MaxCacheSize];

        public Workspace()
        {
            ResizeLeaves(FirstLeaves);
            ResizeChildren(FirstChildren);
        }

        public void GrowLeaves() => ResizeLeaves(Leaves.Length * 2);

        public void GrowChildren() => ResizeChildren(Children.Length * 2);

        private void ResizeLeaves(int size)
        {
            Array.Resize(ref Leaves, size);
            Array.Resize(ref LeafKinds, size);
            Array.Resize(ref LeafPlaces, size);
        }

        private void ResizeChildren(int size)
        {
            Array.Resize(ref Children, size);
            Array.Resize(ref ChildPlaces, size);
        }

        public Frame[] GrowStack()
        {
            Array.Resize(ref Stack, Stack.Length * 2);
            return Stack;
        }

        // Entries and frames in use always form a prefix of their arrays.
        public void Clear(int cacheSize)
        {
            ClearPrefix(Leaves);
            ClearPrefix(Children);
            var used = 0;
            while (used < Stack.Length && Stack[used].Tree is not null) used++;
            Array.Clear(Stack, 0, used);
            Array.Clear(Strings, 0, cacheSize);
            if (Leaves.Length > MaxKeptMembers) ResizeLeaves(FirstLeaves);
            if (Children.Length > MaxKeptMembers) ResizeChildren(FirstChildren);
            if (Stack.Length > MaxKeptFrames) Stack = new Frame[16];
        }

        private static void ClearPrefix(PropertyTree.ReadMember[] members)
        {
            var used = 0;
            while (used < members.Length && members[used].Key is not null) used++;
            Array.Clear(members, 0, used);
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

    // The members read for one tree: leaves (bare texts) and children, each in document order.
    private readonly ref struct ReadTree
    {
        public readonly Span<PropertyTree.ReadMember> Leaves;
        public readonly ReadOnlySpan<JsonObjectType> LeafKinds;
        public readonly ReadOnlySpan<int> LeafPlaces;
        public readonly Span<PropertyTree.ReadMember> Children;
        public readonly ReadOnlySpan<int> ChildPlaces;

        public ReadTree(Workspace w, int firstLeaf, int leafEnd, int firstChild, int childEnd)
        {
            Leaves = w.Leaves.AsSpan(firstLeaf, leafEnd - firstLeaf);
            LeafKinds = w.LeafKinds.AsSpan(firstLeaf, leafEnd - firstLeaf);
            LeafPlaces = w.LeafPlaces.AsSpan(firstLeaf, leafEnd - firstLeaf);
            Children = w.Children.AsSpan(firstChild, childEnd - firstChild);
            ChildPlaces = w.ChildPlaces.AsSpan(firstChild, childEnd - firstChild);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)] // keeps the map code out of the scanning loop
    private static void Fill(PropertyTree tree, in ReadTree members, bool mayRepeatKey)
    {
        var leaves = members.Leaves.Length;
        var count = leaves + members.Children.Length;
        if (count == 0) return;
        var sequential = tree.HasSequentialLayout;
        var distinct = sequential || !mayRepeatKey || DistinctKeys(members);
        if (distinct && count <= (sequential ? MaxCompactArray : MaxCompactObject))
        {
            // Leaves first, then children: the layout the tree keeps.
            var read = new PropertyTree.ReadMember[count];
            members.Leaves.CopyTo(read);
            members.Children.CopyTo(read.AsSpan(leaves));
            var strings = 0ul;
            for (var k = 0; k < leaves; k++)
                if (members.LeafKinds[k] == JsonObjectType.String) strings |= 1ul << k;
            tree.SetReadMembers(read, leaves, strings);
            return;
        }
        tree.ReserveMembers(leaves, members.Children.Length);
        // Without repeated keys each list goes in on its own; with them, the document order decides.
        int l = 0, c = 0;
        while (l < leaves || c < members.Children.Length)
        {
            var leafFirst = c == members.Children.Length || (l < leaves && (distinct || members.LeafPlaces[l] < members.ChildPlaces[c]));
            if (leafFirst)
            {
                ref var m = ref members.Leaves[l];
                tree.AddReadProperty(m.Key, new JsonProperty(Unsafe.As<string>(m.Value), members.LeafKinds[l]));
                l++;
            }
            else
            {
                ref var m = ref members.Children[c];
                tree.AddReadPropertyTree(m.Key, Unsafe.As<PropertyTree>(m.Value));
                c++;
            }
        }
    }

    // Asked only when two keys of an object share a signature bit.
    private static bool DistinctKeys(in ReadTree members)
    {
        var leaves = members.Leaves;
        var children = members.Children;
        for (var a = 0; a < leaves.Length + children.Length; a++)
        {
            var key = a < leaves.Length ? leaves[a].Key : children[a - leaves.Length].Key;
            for (var b = 0; b < a; b++)
                if (string.Equals(b < leaves.Length ? leaves[b].Key : children[b - leaves.Length].Key, key)) return false;
        }
        return true;
    }

    // A cheap bit of a key, taken while its text is at hand: keys of one object that get distinct
    // bits are distinct, so most objects never compare their keys.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong KeySignature(ReadOnlySpan<char> key) =>
        1ul << (key.Length == 0 ? 0 : (key.Length * 7 + key[0] * 3 + key[^1]) & 63);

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

    // Reads a quoted text with escapes, from its first unit at start, and returns the position
    // after the closing quote; its unescaped form is written to the start of scratch. The reader has
    // found the first backslash (firstStop units on) and finds the end of texts without escapes itself.
    private static int ReadEscaped(string text, int start, int firstStop, ref char[]? scratch, out int length)
    {
        var used = 0;
        var pos = start;
        var next = firstStop;
        while (true)
        {
            // Unescaping never lengthens a text: room for the segment and one escaped unit will do.
            if (scratch is null || scratch.Length < used + next + 1)
                Array.Resize(ref scratch, Math.Max(64, Math.Max(used + next + 1, (scratch?.Length ?? 0) * 2)));
            text.AsSpan(pos, next).CopyTo(scratch.AsSpan(used));
            used += next;
            pos += next;
            if (text[pos] == '"')
            {
                length = used;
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
            next = FindStop(text.AsSpan(pos));
            if (next < 0) throw UnexpectedEnd(text, text.Length);
        }
    }

    // The first '"' or '\\' in rest, or -1. Quoted texts of a document are mostly short: vector
    // compares in steps of eight units find their end without the set-up of a general search,
    // which takes over only for long texts.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int FindStop(ReadOnlySpan<char> rest)
    {
        if (!Vector128.IsHardwareAccelerated) return rest.IndexOfAny('"', '\\');
        ref var first = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(rest));
        var quote = Vector128.Create((ushort)'"');
        var backslash = Vector128.Create((ushort)'\\');
        var steps = Math.Min(rest.Length, 128) - 8;
        var offset = 0;
        for (; offset <= steps; offset += 8)
        {
            var block = Vector128.LoadUnsafe(ref first, (nuint)offset);
            var found = (Vector128.Equals(block, quote) | Vector128.Equals(block, backslash)).ExtractMostSignificantBits();
            if (found != 0) return offset + BitOperations.TrailingZeroCount(found);
        }
        var stop = rest[offset..].IndexOfAny('"', '\\');
        return stop < 0 ? -1 : stop + offset;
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
