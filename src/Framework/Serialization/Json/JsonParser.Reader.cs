using System.Runtime.CompilerServices;

namespace Lumora.Serialization.Json;

public static partial class JsonParser
{
    /// <summary>
    /// The state of one read: where it is in the text, the open trees, the members read but not yet
    /// added, and the quoted text or key waiting for what follows. Each token has its own method.
    /// </summary>
    private ref struct Reader
    {
        private readonly string _text;
        private readonly ReadOnlySpan<char> _span;
        private readonly Workspace _workspace;
        private readonly Span<string?> _strings;
        private Frame[] _stack;
        private int _leafCount;        // in use in the workspace's leaf and child lists
        private int _childCount;
        private int _depth;            // frames in use; _stack[_depth - 1] is the open tree
        private PropertyTree? _root;
        private string? _key;          // key read, waiting for its value
        private bool _hasQuoted;       // quoted text read, not yet known as key or value
        private int _quotedStart;      // where it lies: in the text, or (escaped) at the start of _scratch
        private int _quotedLength;
        private bool _quotedEscaped;
        private bool _memberDone;      // a member just ended; only ',' or a closer may follow
        private bool _afterComma;
        private char[]? _scratch;
        private int _position;

        public Reader(string text, Workspace workspace, int cacheSize)
        {
            _text = text;
            _span = text.AsSpan();
            _workspace = workspace;
            _strings = workspace.Strings.AsSpan(0, cacheSize);
            _stack = workspace.Stack;
        }

        public PropertyTree Read()
        {
            var span = _span;
            while (_position < span.Length)
            {
                var c = span[_position];
                switch (c)
                {
                    case '"': ConsumeQuoted(); break;
                    case ':': ConsumeColon(); break;
                    case ',': ConsumeComma(); break;
                    case '{':
                    case '[': ConsumeOpen(c); break;
                    case '}':
                    case ']': ConsumeClose(c); break;
                    default:
                        if (char.IsWhiteSpace(c)) _position++;
                        else ConsumeUnquoted(c);
                        break;
                }
            }
            if (_depth > 0 || _hasQuoted) throw UnexpectedEnd(_text, span.Length);
            return _root ?? new PropertyTree();
        }

        // A quoted text; whether it is a key or a value shows only at the next token.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void ConsumeQuoted()
        {
            if (_depth == 0 || _hasQuoted || _memberDone) throw NotAllowed(_text, _position, '"');
            var start = _position + 1;
            _quotedStart = start;
            // Most texts have no escape: their end is the first stop, found here without a call.
            var stop = FindStop(_span[start..]);
            if (stop < 0) throw UnexpectedEnd(_text, _span.Length);
            _quotedEscaped = _span[start + stop] != '"';
            if (_quotedEscaped) _position = ReadEscaped(_text, start, stop, ref _scratch, out _quotedLength);
            else
            {
                _quotedLength = stop;
                _position = start + stop + 1;
            }
            _hasQuoted = true;
            _afterComma = false;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void ConsumeColon()
        {
            if (_depth == 0 || !_hasQuoted || _key is not null) throw NoKey(_text, _position);
            ref var frame = ref _stack[_depth - 1];
            if (frame.Tree.HasSequentialLayout) throw NoKey(_text, _position);
            var quoted = Quoted();
            var signature = KeySignature(quoted);
            if ((frame.KeySignatures & signature) != 0) frame.MayRepeatKey = true;
            frame.KeySignatures |= signature;
            _key = Cached(KeyTable, quoted, MaxCachedLength);
            _hasQuoted = false;
            _position++;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void ConsumeComma()
        {
            if (_depth == 0) throw NotAllowed(_text, _position, ',');
            if (_hasQuoted) AddQuotedLeaf(',');
            else if (!_memberDone) throw NotAllowed(_text, _position, ',');
            _memberDone = false;
            _afterComma = true;
            _position++;
        }

        private void ConsumeOpen(char c)
        {
            if (_hasQuoted || _memberDone) throw NotAllowed(_text, _position, c);
            var child = new PropertyTree(c == '[');
            if (_depth == 0)
            {
                if (_root is not null) throw NotAllowed(_text, _position, c);
                _root = child;
            }
            else
            {
                if (_depth >= MaxDepth) throw TooDeep(_text, _position);
                ref var parent = ref _stack[_depth - 1];
                var key = MemberKey(ref parent, _position, c);
                var w = _workspace;
                if (_childCount == w.Children.Length) w.GrowChildren();
                w.Children[_childCount] = new PropertyTree.ReadMember { Key = key, Value = child };
                w.ChildPlaces[_childCount++] = parent.Members++;
            }
            if (_depth == _stack.Length) _stack = _workspace.GrowStack();
            _stack[_depth++] = new Frame { Tree = child, FirstLeaf = _leafCount, FirstChild = _childCount };
            _afterComma = false;
            _position++;
        }

        private void ConsumeClose(char c)
        {
            if (_depth == 0) throw NotAllowed(_text, _position, c);
            if (_hasQuoted) AddQuotedLeaf(c);
            else if (_afterComma || _key is not null) throw NotAllowed(_text, _position, c);
            ref var frame = ref _stack[_depth - 1];
            var tree = frame.Tree;
            if ((c == ']') != tree.HasSequentialLayout) throw NotAllowed(_text, _position, c);
            Fill(tree, new ReadTree(_workspace, frame.FirstLeaf, _leafCount, frame.FirstChild, _childCount), frame.MayRepeatKey);
            _leafCount = frame.FirstLeaf;
            _childCount = frame.FirstChild;
            _stack[--_depth] = default;
            _memberDone = _depth > 0;
            _afterComma = false;
            _position++;
        }

        // A literal, a number or an improper value: it runs up to the next ',', '}' or ']'.
        private void ConsumeUnquoted(char c)
        {
            if (_depth == 0 || _hasQuoted || _memberDone) throw NotAllowed(_text, _position, c);
            var span = _span;
            var start = _position;
            var i = start;
            while (i < span.Length)
            {
                var v = span[i];
                if (IsStructural(v))
                {
                    if (v is ',' or '}' or ']') break;
                    if (v == '"') throw QuoteInValue(_text, i);
                    if (v == ':') throw NoKey(_text, i);
                    throw NotAllowed(_text, i, v);
                }
                i++;
            }
            _position = i;
            var end = i;
            while (end > start && char.IsWhiteSpace(span[end - 1])) end--;
            var type = Classify(span[start..end], _strings, out var value);
            AddLeaf(value, type, start, c);
            _memberDone = true;
            _afterComma = false;
        }

        // One test per unit for the seven characters that end or break an unquoted value.
        private const ulong StructuralLow = 1ul << '"' | 1ul << ',' | 1ul << ':';
        private const ulong StructuralHigh = 1ul << ('[' - 64) | 1ul << (']' - 64) | 1ul << ('{' - 64) | 1ul << ('}' - 64);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool IsStructural(char v) =>
            v < 64 ? (StructuralLow >> v & 1) != 0 : v < 128 && (StructuralHigh >> (v - 64) & 1) != 0;

        private readonly ReadOnlySpan<char> Quoted() =>
            _quotedEscaped ? _scratch.AsSpan(0, _quotedLength) : _span.Slice(_quotedStart, _quotedLength);

        // The quoted text read before a ',' or a closer is a string value.
        private void AddQuotedLeaf(char c)
        {
            AddLeaf(Cached(_strings, Quoted(), MaxCachedValueLength), JsonObjectType.String, _position, c);
            _hasQuoted = false;
        }

        private void AddLeaf(string value, JsonObjectType type, int position, char c)
        {
            ref var frame = ref _stack[_depth - 1];
            var key = MemberKey(ref frame, position, c);
            var w = _workspace;
            if (_leafCount == w.Leaves.Length) w.GrowLeaves();
            w.Leaves[_leafCount] = new PropertyTree.ReadMember { Key = key, Value = value };
            w.LeafKinds[_leafCount] = type;
            w.LeafPlaces[_leafCount++] = frame.Members++;
        }

        // Inside an array the running index; inside an object the key read before, which is used up.
        private string MemberKey(ref Frame frame, int position, char c)
        {
            var key = frame.Tree.HasSequentialLayout ? IndexKey(frame.NextIndex++) : _key ?? throw NotAllowed(_text, position, c);
            _key = null;
            return key;
        }
    }
}
