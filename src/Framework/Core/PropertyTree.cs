using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Lumora.Serialization.Json;

namespace Lumora;

/// <summary>
/// One JSON object or array: leaves (text properties) and child trees in two insertion-ordered
/// maps. A key is either a leaf or a child, never both. Paths separated by '/' reach into children.
/// </summary>
[FormerlyKnownAs("Lumora.Data.PropertyTree")]
[FormerlyKnownAs("Lumora.Data.Container")]
[FormerlyKnownAs("Lumora.Container")]
public class PropertyTree
{
    public const char ConfigTreeSeparatorChar = '/';

    private OrderedDictionary<string, SmartProperty<string>>? _properties;
    private OrderedDictionary<string, PropertyTree>? _propertyTrees;

    // A small tree fresh from the JSON reader keeps its members in one array (leaves first, then
    // children, each in document order, keys distinct) until someone needs the maps: most trees of
    // a document are only looked up, walked or written, and building their maps was most of the
    // cost of reading a large document. Lookups scan the array; changes build the maps first.
    private ReadMember[]? _read;
    private int _readLeaves;

    // Leaves read from JSON start as their bare text: most are only read or written, never
    // subscribed to, and one object per leaf was the largest share of what a document cost. The
    // leaf object is made on first request and then stays in the slot, so every caller gets the
    // same one. Bit k is set when bare leaf k is a string; the other kinds show in their text.
    private ulong _readStrings;

    // A leaf (a SmartProperty<string>, or its bare text) or a child (PropertyTree): the position tells which.
    internal struct ReadMember
    {
        public string Key;
        public object Value;
    }

    /// <summary>True while a merge runs; change events wait until it ends.</summary>
    public bool disableEvents;

    public PropertyTree() { }

    public PropertyTree(bool hasSequentialLayout) => HasSequentialLayout = hasSequentialLayout;

    /// <summary>Takes over the maps and the layout of <paramref name="source"/> (no copy).</summary>
    protected PropertyTree(PropertyTree source)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.BuildMaps();
        _properties = source._properties;
        _propertyTrees = source._propertyTrees;
        HasSequentialLayout = source.HasSequentialLayout;
    }

    /// <summary>Leaves by key, in insertion order.</summary>
    public OrderedDictionary<string, SmartProperty<string>> properties
    {
        get
        {
            BuildMaps();
            return _properties ??= new OrderedDictionary<string, SmartProperty<string>>();
        }
    }

    /// <summary>Child trees by key, in insertion order.</summary>
    public OrderedDictionary<string, PropertyTree> propertyTrees
    {
        get
        {
            BuildMaps();
            return _propertyTrees ??= new OrderedDictionary<string, PropertyTree>();
        }
    }

    /// <summary>True when the tree came from a JSON array; its members are keyed "0", "1", ...</summary>
    public bool HasSequentialLayout { get; set; }

    public event Action? ObjectChanged;

    public int PropertyCount => _read is not null ? _readLeaves : _properties?.Count ?? 0;

    public int PropertyTreeCount => _read is { } read ? read.Length - _readLeaves : _propertyTrees?.Count ?? 0;

    // Fast paths for readers that must not create empty maps.
    internal OrderedDictionary<string, SmartProperty<string>>? PropertiesOrNull
    {
        get
        {
            BuildMaps();
            return _properties;
        }
    }

    internal OrderedDictionary<string, PropertyTree>? PropertyTreesOrNull
    {
        get
        {
            BuildMaps();
            return _propertyTrees;
        }
    }

    // The JSON reader fills a fresh tree in one go: maps sized for its members up front, keys
    // known to be valid. The member semantics are those of AddProperty and AddPropertyTree.
    internal void ReserveMembers(int leaves, int trees)
    {
        BuildMaps();
        if (leaves > 0) _properties ??= new OrderedDictionary<string, SmartProperty<string>>(leaves);
        if (trees > 0) _propertyTrees ??= new OrderedDictionary<string, PropertyTree>(trees);
    }

    internal void AddReadProperty(string key, SmartProperty<string> property)
    {
        if (_propertyTrees is { Count: > 0 } trees) trees.Remove(key);
        properties[key] = property;
    }

    internal void AddReadPropertyTree(string key, PropertyTree tree)
    {
        if (_properties is { Count: > 0 } leaves) leaves.Remove(key);
        propertyTrees[key] = tree;
    }

    public bool ContainsKey(string key) => ContainsPropertyKey(key) || ContainsPropertyTreeKey(key);

    public bool ContainsPropertyKey(string key) => key is not null && TryGetOwnLeaf(key, makeLeaf: false, out _, out _);

    public bool ContainsPropertyTreeKey(string key) => key is not null && TryGetOwnTree(key, out _);

    // In-order walks over every member that need no maps: index below PropertyCount / PropertyTreeCount.
    /// <summary>
    /// The leaf at <paramref name="index"/> as its key, text and JSON kind, without making a leaf
    /// object for it: for readers that only want the text. <paramref name="enquote"/> tells whether
    /// it is written between quotes.
    /// </summary>
    internal string GetPropertyTextAt(int index, out string key, out JsonObjectType kind, out bool enquote)
    {
        if (_read is { } read)
        {
            if ((uint)index >= (uint)_readLeaves) throw new ArgumentOutOfRangeException(nameof(index));
            key = read[index].Key;
            if (read[index].Value is string text)
            {
                kind = ReadKind(index, text);
                enquote = kind == JsonObjectType.String;
                return text;
            }
            return TextOf(Unsafe.As<SmartProperty<string>>(read[index].Value), out kind, out enquote);
        }
        var (mapKey, leaf) = (_properties ?? throw new ArgumentOutOfRangeException(nameof(index))).GetAt(index);
        key = mapKey;
        return TextOf(leaf, out kind, out enquote);
    }

    private static string TextOf(SmartProperty<string> leaf, out JsonObjectType kind, out bool enquote)
    {
        kind = JsonProperty.KindOf(leaf);
        enquote = leaf is not JsonProperty json || json.EnquoteValue;
        return leaf.storedValue;
    }

    private JsonObjectType ReadKind(int index, string text)
    {
        if ((_readStrings >> index & 1) != 0) return JsonObjectType.String;
        return text switch
        {
            "true" or "false" => JsonObjectType.Boolean,
            "null" => JsonObjectType.Null,
            _ => JsonObjectType.Number,
        };
    }

    // The leaf object of read member index, made from its bare text on first request. Readers on
    // other threads may race here: the first object stored wins and all of them get that one.
    private SmartProperty<string> LeafAt(ReadMember[] read, int index)
    {
        var value = read[index].Value;
        if (value is not string text) return Unsafe.As<SmartProperty<string>>(value);
        var made = new JsonProperty(text, ReadKind(index, text));
        var seen = Interlocked.CompareExchange(ref read[index].Value, made, text);
        return ReferenceEquals(seen, text) ? made : Unsafe.As<SmartProperty<string>>(seen);
    }

    internal KeyValuePair<string, PropertyTree> GetPropertyTreeAt(int index)
    {
        if (_read is { } read)
        {
            if ((uint)index >= (uint)(read.Length - _readLeaves)) throw new ArgumentOutOfRangeException(nameof(index));
            var member = read[_readLeaves + index];
            return new(member.Key, (PropertyTree)member.Value);
        }
        return (_propertyTrees ?? throw new ArgumentOutOfRangeException(nameof(index))).GetAt(index);
    }

    /// <summary>
    /// Takes the members read from JSON: <paramref name="members"/> holds the leaves, then the
    /// children, keys distinct. A leaf may be its bare text; bit k of <paramref name="strings"/>
    /// marks bare leaf k as a string (at most 64 leaves).
    /// </summary>
    internal void SetReadMembers(ReadMember[] members, int leaves, ulong strings)
    {
        if (leaves > 64) throw new ArgumentOutOfRangeException(nameof(leaves));
        _read = members;
        _readLeaves = leaves;
        _readStrings = strings;
    }

    private void BuildMaps()
    {
        var read = _read;
        if (read is null) return;
        var leaves = _readLeaves;
        if (leaves > 0)
        {
            var map = new OrderedDictionary<string, SmartProperty<string>>(leaves);
            for (var k = 0; k < leaves; k++) map.Add(read[k].Key, LeafAt(read, k));
            _properties = map;
        }
        if (read.Length > leaves)
        {
            var map = new OrderedDictionary<string, PropertyTree>(read.Length - leaves);
            for (var k = leaves; k < read.Length; k++) map.Add(read[k].Key, (PropertyTree)read[k].Value);
            _propertyTrees = map;
        }
        Volatile.Write(ref _read, null); // the maps are in place before the array goes
    }

    private bool TryGetOwnLeaf(string key, [NotNullWhen(true)] out SmartProperty<string>? leaf) =>
        TryGetOwnLeaf(key, makeLeaf: true, out leaf, out _);

    // The own leaf at key: its text, and its object when makeLeaf is set. Readers that only want
    // the text leave a bare leaf bare, so a lookup of a fresh tree makes no object.
    private bool TryGetOwnLeaf(string key, bool makeLeaf, out SmartProperty<string>? leaf, out string? text)
    {
        if (_read is { } read)
        {
            for (var k = 0; k < _readLeaves; k++)
            {
                if (!string.Equals(read[k].Key, key)) continue;
                if (makeLeaf || read[k].Value is not string bare)
                {
                    leaf = LeafAt(read, k);
                    text = leaf.storedValue;
                }
                else
                {
                    leaf = null;
                    text = bare;
                }
                return true;
            }
        }
        else if (_properties is not null && _properties.TryGetValue(key, out leaf))
        {
            text = leaf.storedValue;
            return true;
        }
        leaf = null;
        text = null;
        return false;
    }

    private bool TryGetOwnTree(string key, [NotNullWhen(true)] out PropertyTree? tree)
    {
        if (_read is { } read)
        {
            for (var k = _readLeaves; k < read.Length; k++)
            {
                if (string.Equals(read[k].Key, key))
                {
                    tree = (PropertyTree)read[k].Value;
                    return true;
                }
            }
            tree = null;
            return false;
        }
        if (_propertyTrees is not null) return _propertyTrees.TryGetValue(key, out tree);
        tree = null;
        return false;
    }

    /// <summary>Adds (or replaces) the leaf <paramref name="key"/> with a text leaf.</summary>
    public void AddProperty(string key, string value) => AddProperty(key, new JsonProperty(value));

    /// <summary>Adds (or replaces) the leaf <paramref name="key"/>; a child under that key is removed.</summary>
    public void AddProperty(string key, SmartProperty<string> property)
    {
        if (!CheckKey(key)) return;
        ArgumentNullException.ThrowIfNull(property);
        BuildMaps();
        _propertyTrees?.Remove(key);
        properties[key] = property;
    }

    /// <summary>Adds the leaf, or changes the text of the existing one and raises its change events.</summary>
    public void AddOrUpdateProperty(string key, string value)
    {
        if (!CheckKey(key)) return;
        if (TryGetOwnLeaf(key, out var existing))
        {
            var old = existing.storedValue;
            if (existing.Update(value)) existing.SendUpdateEvent(old);
            return;
        }
        AddProperty(key, value);
    }

    /// <summary>The leaf at <paramref name="key"/> (a '/' path allowed), or null.</summary>
    public SmartProperty<string>? GetProperty(string key) => FindLeaf(key, makeLeaf: true, out var leaf, out _) ? leaf : null;

    /// <summary>The text of the leaf at <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public string? GetProperty(string key, string? defaultValue) => FindLeaf(key, makeLeaf: false, out _, out var text) ? text : defaultValue;

    // The leaf at a '/' path, as in TryGetOwnLeaf.
    private bool FindLeaf(string key, bool makeLeaf, out SmartProperty<string>? leaf, out string? text)
    {
        leaf = null;
        text = null;
        if (!CheckKey(key)) return false;
        var tree = this;
        var rest = key;
        while (true)
        {
            if (tree.TryGetOwnLeaf(rest, makeLeaf, out leaf, out text)) return true;
            var slash = rest.IndexOf(ConfigTreeSeparatorChar, StringComparison.Ordinal);
            if (slash < 0) return false;
            if (!tree.TryGetOwnTree(rest[..slash], out var child)) return false;
            tree = child;
            rest = rest[(slash + 1)..];
        }
    }

    public bool RemoveProperty(string key)
    {
        if (!CheckKey(key)) return false;
        BuildMaps();
        return _properties is not null && _properties.Remove(key);
    }

    /// <summary>Adds (or replaces) the child <paramref name="key"/>; a leaf under that key is removed.</summary>
    public void AddPropertyTree(string key, PropertyTree tree)
    {
        if (!CheckKey(key)) return;
        ArgumentNullException.ThrowIfNull(tree);
        BuildMaps();
        _properties?.Remove(key);
        propertyTrees[key] = tree;
    }

    /// <summary>The child at <paramref name="key"/> (a '/' path allowed), or null.</summary>
    public PropertyTree? GetPropertyTree(string key)
    {
        if (!CheckKey(key)) return null;
        var tree = this;
        var rest = key;
        while (true)
        {
            if (tree.TryGetOwnTree(rest, out var found)) return found;
            var slash = rest.IndexOf(ConfigTreeSeparatorChar, StringComparison.Ordinal);
            if (slash < 0) return null;
            if (!tree.TryGetOwnTree(rest[..slash], out var child))
            {
                Log.WarningFormat("Requested path {0} cannot be resolved in property tree ", key);
                return null;
            }
            tree = child;
            rest = rest[(slash + 1)..];
        }
    }

    public bool RemovePropertyTree(string key)
    {
        if (!CheckKey(key)) return false;
        BuildMaps();
        return _propertyTrees is not null && _propertyTrees.Remove(key);
    }

    /// <summary>
    /// Merges <paramref name="patch"/> into this tree: children merge recursively or are taken over,
    /// leaves are added or updated, and a "null" leaf may replace a child. Change events of the
    /// updated leaves are raised after the merge, then <see cref="OnObjectChanged"/>.
    /// </summary>
    public void Update(PropertyTree patch)
    {
        ArgumentNullException.ThrowIfNull(patch);
        BuildMaps();
        patch.BuildMaps();
        List<(SmartProperty<string> Leaf, string Old)>? changed = null;
        disableEvents = true;
        try
        {
            if (patch._propertyTrees is not null)
            {
                foreach (var (key, patchChild) in patch._propertyTrees)
                {
                    if (_propertyTrees is not null && _propertyTrees.TryGetValue(key, out var own))
                    {
                        own.Update(patchChild);
                    }
                    else
                    {
                        _properties?.Remove(key);
                        propertyTrees[key] = patchChild;
                    }
                }
            }
            if (patch._properties is not null)
            {
                foreach (var (key, patchLeaf) in patch._properties)
                {
                    if (_propertyTrees is not null && _propertyTrees.ContainsKey(key))
                    {
                        if (patchLeaf.storedValue == "null")
                        {
                            _propertyTrees.Remove(key);
                            properties[key] = patchLeaf;
                        }
                        else
                        {
                            Log.Warning("The change from PropertyTree to Property is not supported for values other than 'null'!");
                        }
                        continue;
                    }
                    if (_properties is null || !_properties.TryGetValue(key, out var own))
                    {
                        properties[key] = patchLeaf;
                        continue;
                    }
                    var old = own.storedValue;
                    if (own.Update(patchLeaf.storedValue)) (changed ??= new()).Add((own, old));
                    // The leaf's JSON kind follows its new text, so a number replaced by a text is written quoted.
                    if (own is JsonProperty ownJson && patchLeaf is JsonProperty patchJson)
                    {
                        ownJson.ObjectType = patchJson.ObjectType;
                        ownJson.EnquoteValue = patchJson.EnquoteValue;
                    }
                }
            }
        }
        finally
        {
            disableEvents = false;
        }
        if (changed is not null)
            foreach (var (leaf, old) in changed) leaf.SendUpdateEvent(old);
        OnObjectChanged();
    }

    /// <summary>Raises <see cref="ObjectChanged"/>.</summary>
    public virtual void OnObjectChanged() => ObjectChanged?.Invoke();

    public override string ToString() => Json.GetJsonFromPropertyTree(this);

    // Containers were folded into property trees; the old entry points stay only to fail loudly.
    public bool ContainsContainerKey(string key) => throw ContainerRemoved();
    public void AddContainer(string key, object container) => throw ContainerRemoved();
    public object GetContainer(string key) => throw ContainerRemoved();
    public bool RemoveContainer(string key) => throw ContainerRemoved();
    public IReadOnlyDictionary<string, object> Containers => throw ContainerRemoved();

    internal static NotSupportedException ContainerRemoved() => new("This operation is no longer supported, due to Container being removed");

    private static bool CheckKey(string key)
    {
        if (key is not null) return true;
        Exceptions.Throw(new ArgumentNullException(nameof(key)));
        return false;
    }
}
