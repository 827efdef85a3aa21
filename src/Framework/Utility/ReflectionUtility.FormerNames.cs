/*
 * Finds types by names they no longer have. GetTypeIncludingFormerNames cuts the version details
 * off a name, tries it as a present name and only then turns to ResolveFormerName, which takes
 * arrays and constructed generics apart by recursion and looks the plain names up in a map. That
 * map is built on first use from the attributes on the table's types plus the names the
 * application added. Gate, the lock of the type table, guards both dictionaries, and AddAssembly
 * extends the map once it exists.
 */
using System.Text.RegularExpressions;

namespace Lumora.Utility;

// Former type names and the parser of type names with assembly and generic arguments they need.
public static partial class ReflectionUtility
{
    // Former names added by the application: the type table itself only caches the loaded assemblies.
    private sealed class FormerNames : global::Veyra.StaticState<FormerNames>
    {
        /// <summary>
        /// Null until EnsureFormerNames has built it, and set back to null by ResetCache.
        /// </summary>
        public Dictionary<string, string>? Map;
        /// <summary>
        /// Kept apart from Map so that a name can be added before the map exists, without forcing
        /// the assembly scan; EnsureFormerNames merges it in.
        /// </summary>
        public readonly Dictionary<string, string> Added = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Returned by ref, so an assignment to this property writes into the current state object as
    /// if it were a plain field.
    /// </summary>
    private static ref Dictionary<string, string>? _formerTypeNamesMap => ref FormerNames.Current.Map;
    private static Dictionary<string, string> _addedFormerNames => FormerNames.Current.Added;

    [GeneratedRegex(@", ((Culture|PublicKeyToken)=\w*)|(, Version=\d+.\d+.\d+.\d+)")]
    private static partial Regex AssemblyDetailsPattern();

    /// <summary>Former type name to current type name with assembly.</summary>
    public static IReadOnlyDictionary<string, string> formerTypeNamesMap
    {
        // Copied under the lock, because AddFormerTypeName and AddAssembly go on writing into the
        // live map.
        get { lock (Gate) { EnsureFormerNames(); return new Dictionary<string, string>(_formerTypeNamesMap!, StringComparer.Ordinal); } }
    }

    /// <summary>Forgets the former names the application added (the type table stays).</summary>
    internal static void ResetFormerNames()
    {
        lock (Gate) FormerNames.Reset();
    }

    /// <summary>
    /// The type for a full name or a type name with assembly, also when given under a former name
    /// recorded by <see cref="FormerlyKnownAsAttribute"/> or <see cref="AddFormerTypeName(string, string)"/>.
    /// </summary>
    public static Type? GetTypeIncludingFormerNames(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // Map keys go through the same stripping and trimming, so a name saved with any assembly
        // version meets its key.
        var stripped = StripAssemblyFullyQualifiedTypeName(name).Trim();
        SplitAssembly(stripped, out var typePart, out var assemblyPart);
        // Present names come first: a former name that some type bears today resolves to that
        // type, not to the renamed one.
        var type = assemblyPart.Length == 0 ? GetType(stripped) : LookupWithAssembly(stripped, typePart, assemblyPart);
        if (type is not null) return type;
        // Reached only after the lookup failed, for example by "N.Box`1[[N.Old, A]]". The same
        // name followed by ", B" does not end in "]]" and goes on to ResolveFormerName.
        if (stripped.EndsWith("]]", StringComparison.Ordinal))
        {
            Exceptions.Throw(new ArgumentException(string.Format("Invalid type name exception for type '{0}'. Generic types names are required to have assembly name specified", name)));
            return null;
        }
        return ResolveFormerName(typePart, assemblyPart, 0);
    }

    public static void AddFormerTypeName(string formerName, Type currentType)
    {
        ArgumentNullException.ThrowIfNull(currentType);
        // The type is recorded by name, so both overloads fill the same map and the name is looked
        // up again at each resolution.
        AddFormerTypeName(formerName, GetTypeNameWithAssembly(currentType));
    }

    public static void AddFormerTypeName(string formerName, string currentName)
    {
        ArgumentException.ThrowIfNullOrEmpty(formerName);
        ArgumentException.ThrowIfNullOrEmpty(currentName);
        var key = StripAssemblyFullyQualifiedTypeName(formerName).Trim();
        var value = StripAssemblyFullyQualifiedTypeName(currentName).Trim();
        lock (Gate)
        {
            // Written to both places: the map is not rebuilt while it exists, and Added feeds a
            // map that is still to be built. Adding the same former name again replaces the
            // earlier target.
            _addedFormerNames[key] = value;
            if (_formerTypeNamesMap is not null) _formerTypeNamesMap[key] = value;
        }
    }

    /// <summary>Removes the version, culture and public-key-token parts of an assembly-qualified name.</summary>
    public static string StripAssemblyFullyQualifiedTypeName(string name) =>
        string.IsNullOrEmpty(name) ? name : AssemblyDetailsPattern().Replace(name, string.Empty);

    /// <summary>The full type name, a comma, a blank and the assembly's simple name.</summary>
    public static string GetTypeNameWithAssembly(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // The assembly-qualified name is null for a generic type parameter, hence the fallbacks.
        return StripAssemblyFullyQualifiedTypeName(type.AssemblyQualifiedName ?? type.FullName ?? type.Name);
    }

    /// <summary>
    /// Call with Gate held. The type table must come first, since it fills _orderedTypes;
    /// assemblies that arrive after the map is set are added by AddAssembly.
    /// </summary>
    private static void EnsureFormerNames()
    {
        if (_formerTypeNamesMap is not null) return;
        EnsureTypeCache();
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        AddFormerNamesOf(_orderedTypes, map);
        // Merged last and by indexer, so a name the application added overrides one taken from an
        // attribute.
        foreach (var (k, v) in _addedFormerNames) map[k] = v;
        _formerTypeNamesMap = map;
    }

    /// <summary>
    /// Also called by AddAssembly with just the new types, so the live map grows without a rebuild.
    /// </summary>
    private static void AddFormerNamesOf(IEnumerable<Type> types, Dictionary<string, string> map)
    {
        foreach (var type in types)
        {
            object[] attributes;
            // Reading attributes can fail, for instance when an assembly they need is missing;
            // that type is skipped and the others still get their names. Inheritance is off, so a
            // derived type does not claim its base's former names.
            try { attributes = type.GetCustomAttributes(typeof(FormerlyKnownAsAttribute), false); }
            catch (Exception) { continue; }
            if (attributes.Length == 0) continue;
            var current = GetTypeNameWithAssembly(type);
            // TryAdd lets the first claim on a former name stand, be it from an earlier type or
            // from the application.
            foreach (FormerlyKnownAsAttribute attribute in attributes)
                if (!string.IsNullOrEmpty(attribute.PreviousName))
                    map.TryAdd(StripAssemblyFullyQualifiedTypeName(attribute.PreviousName).Trim(), current);
        }
    }

    /// <summary>
    /// Tries "N.Old, Asm" before plain "N.Old". A name recorded without an assembly therefore
    /// answers a qualified request, while one recorded with an assembly needs that assembly in the
    /// request.
    /// </summary>
    private static string? MapFormerName(string typePart, string assemblyPart)
    {
        lock (Gate)
        {
            EnsureFormerNames();
            if (assemblyPart.Length > 0 && _formerTypeNamesMap!.TryGetValue(typePart + ", " + assemblyPart, out var withAssembly)) return withAssembly;
            return _formerTypeNamesMap!.TryGetValue(typePart, out var current) ? current : null;
        }
    }

    /// <summary>
    /// Works from the outside in. "N.Box`1[[N.Old, A]], B" arrives as type "N.Box`1[[N.Old, A]]"
    /// and assembly "B"; the definition "N.Box`1" is sought in B, the argument "N.Old" in A, and
    /// the two are joined again. Null at any level makes the whole result null.
    /// </summary>
    private static Type? ResolveFormerName(string typePart, string assemblyPart, int depth)
    {
        // Each recursive call adds one, which bounds the work on deeply nested names.
        if (depth > 16) return null;
        // Peels one array rank per call: "N.Old[][]" resolves "N.Old" two levels down and wraps it
        // twice on the way back.
        if (typePart.EndsWith("[]", StringComparison.Ordinal))
            return ResolveFormerName(typePart[..^2], assemblyPart, depth + 1)?.MakeArrayType();

        var open = typePart.IndexOf('[');
        if (open > 0 && typePart.EndsWith(']'))
        {
            var definitionName = typePart[..open];
            var arguments = SplitGenericArguments(typePart[(open + 1)..^1]);
            if (arguments is null) return null;
            // Often only an argument was renamed, so the definition is tried under its present
            // name first; the arguments below are treated alike.
            var definition = ResolveName(definitionName, assemblyPart) ?? ResolveFormerName(definitionName, assemblyPart, depth + 1);
            if (definition is null || !definition.IsGenericTypeDefinition) return null;
            var resolved = new Type[arguments.Count];
            for (var i = 0; i < arguments.Count; i++)
            {
                SplitAssembly(arguments[i], out var argType, out var argAssembly);
                var arg = ResolveName(argType, argAssembly) ?? ResolveFormerName(argType, argAssembly, depth + 1);
                if (arg is null) return null;
                resolved[i] = arg;
            }
            // MakeGenericType throws when the number of arguments is wrong or a constraint is not
            // met, which counts here as not found.
            try { return definition.MakeGenericType(resolved); }
            catch (ArgumentException) { return null; }
        }

        var current = MapFormerName(typePart, assemblyPart);
        if (current is null) return null;
        SplitAssembly(current, out var currentType, out var currentAssembly);
        // The mapped name is resolved as a present name and not looked up in the map again, so
        // entries that point at each other cannot loop, and a target must be a name in use today.
        return ResolveName(currentType, currentAssembly);
    }

    /// <summary>
    /// Looks up present names only. The parts are joined again because the platform lookup wants
    /// the qualified form.
    /// </summary>
    private static Type? ResolveName(string typePart, string assemblyPart) =>
        assemblyPart.Length == 0 ? GetType(typePart) : LookupWithAssembly(typePart + ", " + assemblyPart, typePart, assemblyPart);

    // Arguments of "A, Asm],[B" style lists: each argument is wrapped in brackets when it carries an assembly.
    private static List<string>? SplitGenericArguments(string text)
    {
        // Takes the text between the outer brackets and splits it at commas of depth 0: "[A,
        // X],[B, Y]" gives "A, X" and "B, Y", and "A,B" gives "A" and "B". Brackets that do not
        // balance give null.
        var result = new List<string>();
        var depth = 0;
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            switch (text[i])
            {
                case '[': depth++; break;
                case ']': depth--; if (depth < 0) return null; break;
                case ',' when depth == 0:
                    result.Add(Unwrap(text[start..i]));
                    start = i + 1;
                    break;
            }
        }
        if (depth != 0) return null;
        result.Add(Unwrap(text[start..]));
        return result;

        static string Unwrap(string s)
        {
            s = s.Trim();
            // Removes one pair only. An argument that is itself generic starts with its name, not
            // a bracket, and keeps its own brackets.
            return s.Length >= 2 && s[0] == '[' && s[^1] == ']' ? s[1..^1].Trim() : s;
        }
    }

    /// <summary>
    /// Expects a stripped name, as the last comma would otherwise precede a version detail.
    /// "N.Box`1[[A, X]], B" gives "N.Box`1[[A, X]]" and "B"; without an outer comma the assembly
    /// part is empty.
    /// </summary>
    private static void SplitAssembly(string name, out string typePart, out string assemblyPart)
    {
        // The assembly part follows the last comma outside generic brackets.
        var depth = 0;
        for (var i = name.Length - 1; i >= 0; i--)
        {
            var c = name[i];
            if (c == ']') depth++;
            else if (c == '[') depth--;
            else if (c == ',' && depth == 0)
            {
                typePart = name[..i].Trim();
                assemblyPart = name[(i + 1)..].Trim();
                return;
            }
        }
        typePart = name.Trim();
        assemblyPart = string.Empty;
    }
}
