using System.Collections;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Lumora.Utility;

/// <summary>
/// The application's type table (full name to type, first assembly wins), former type names,
/// discovery by base type and instance creation. The table covers every assembly of the
/// application: those shipped beside it are loaded when the table is built, and assemblies
/// loaded later are added as they arrive.
/// </summary>
public static partial class ReflectionUtility
{
    private static readonly object Gate = new();
    private static Dictionary<string, Type>? _typeCache;
    private static Type[] _orderedTypes = Array.Empty<Type>();
    private static HashSet<Assembly>? _scannedAssemblies;

    // Former names added by the application; the type table above only caches the loaded assemblies.
    private sealed class FormerNames : global::Veyra.StaticState<FormerNames>
    {
        public Dictionary<string, string>? Map;
        public readonly Dictionary<string, string> Added = new(StringComparer.Ordinal);
    }

    private static ref Dictionary<string, string>? _formerTypeNamesMap => ref FormerNames.Current.Map;
    private static Dictionary<string, string> _addedFormerNames => FormerNames.Current.Added;
    private static bool _applicationAssembliesLoaded;
    private static bool _subscribed;

    [GeneratedRegex(@", ((Culture|PublicKeyToken)=\w*)|(, Version=\d+.\d+.\d+.\d+)")]
    private static partial Regex AssemblyDetailsPattern();

    /// <summary>Full type name to type.</summary>
    public static IReadOnlyDictionary<string, Type> typeCache
    {
        get { lock (Gate) { EnsureTypeCache(); return new Dictionary<string, Type>(_typeCache!, StringComparer.Ordinal); } }
    }

    /// <summary>Former type name to current type name with assembly.</summary>
    public static IReadOnlyDictionary<string, string> formerTypeNamesMap
    {
        get { lock (Gate) { EnsureFormerNames(); return new Dictionary<string, string>(_formerTypeNamesMap!, StringComparer.Ordinal); } }
    }

    /// <summary>Builds the type table now (normally it is built on first use).</summary>
    public static void CacheTypes()
    {
        lock (Gate) EnsureTypeCache();
    }

    /// <summary>Forgets the table and the former names so the next use rebuilds them (tests, benchmarks).</summary>
    /// <summary>Forgets the former names the application added (the type table stays).</summary>
    internal static void ResetFormerNames()
    {
        lock (Gate) FormerNames.Reset();
    }

    public static void ResetCache()
    {
        lock (Gate)
        {
            _typeCache = null;
            _orderedTypes = Array.Empty<Type>();
            _scannedAssemblies = null;
            _formerTypeNamesMap = null;
            _addedFormerNames.Clear();
        }
    }

    public static Type? GetType(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Gate)
        {
            EnsureTypeCache();
            if (_typeCache!.TryGetValue(name, out var type)) return type;
        }
        return PlatformLookup(name);
    }

    public static bool TryGetType(string name, out Type? type)
    {
        type = GetType(name);
        return type is not null;
    }

    /// <summary>All types of the table, in assembly load order and declaration order.</summary>
    public static IReadOnlyList<Type> GetAllTypes()
    {
        lock (Gate)
        {
            EnsureTypeCache();
            return _orderedTypes;
        }
    }

    /// <summary>The non-ignored assemblies of the application, its shipped assemblies loaded first.</summary>
    public static IReadOnlyList<Assembly> GetApplicationAssemblies()
    {
        EnsureApplicationAssembliesLoaded();
        return AppDomain.CurrentDomain.GetAssemblies().Where(IsTableAssembly).ToArray();
    }

    /// <summary>
    /// The type for a full name or a type name with assembly, also when given under a former name
    /// recorded by <see cref="FormerlyKnownAsAttribute"/> or <see cref="AddFormerTypeName(string, string)"/>.
    /// </summary>
    public static Type? GetTypeIncludingFormerNames(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var stripped = StripAssemblyFullyQualifiedTypeName(name).Trim();
        SplitAssembly(stripped, out var typePart, out var assemblyPart);
        var type = assemblyPart.Length == 0 ? GetType(stripped) : LookupWithAssembly(stripped, typePart, assemblyPart);
        if (type is not null) return type;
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
        return StripAssemblyFullyQualifiedTypeName(type.AssemblyQualifiedName ?? type.FullName ?? type.Name);
    }

    /// <summary>
    /// Types of the table (or of <paramref name="customAssembly"/>) that inherit or implement
    /// <paramref name="baseType"/>, concrete classes only unless asked, minus those deriving from
    /// any of <paramref name="excludingDerivingFrom"/>.
    /// </summary>
    public static List<Type> GetInheritingTypes(Type baseType, bool includeAbstract = false, bool includeInterfaces = false,
        Assembly? customAssembly = null, Type[]? excludingDerivingFrom = null, bool includeBaseType = false)
    {
        ArgumentNullException.ThrowIfNull(baseType);
        IEnumerable<Type> candidates = customAssembly is not null ? SafeGetTypes(customAssembly) : GetAllTypes();
        var result = new List<Type>();
        foreach (var type in candidates)
        {
            if (type == baseType && !includeBaseType) continue;
            if (type.IsInterface) { if (!includeInterfaces) continue; }
            else if (type.IsAbstract && !includeAbstract) continue;
            if (!InheritsOrImplements(type, baseType)) continue;
            if (excludingDerivingFrom is not null && excludingDerivingFrom.Any(ex => ex is not null && InheritsOrImplements(type, ex))) continue;
            result.Add(type);
        }
        return result;
    }

    /// <summary>True when <paramref name="baseType"/> is assignable from <paramref name="checkedType"/>, or is a generic definition that it constructs.</summary>
    public static bool InheritsOrImplements(Type checkedType, Type baseType)
    {
        if (checkedType is null || baseType is null) return false;
        if (baseType.IsAssignableFrom(checkedType)) return true;
        if (!baseType.IsGenericTypeDefinition) return false;
        for (var t = checkedType; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == baseType) return true;
        if (baseType.IsInterface)
            foreach (var i in checkedType.GetInterfaces())
                if (i.IsGenericType && i.GetGenericTypeDefinition() == baseType) return true;
        return false;
    }

    /// <summary>An instance of <paramref name="type"/>: engine assets through the engine's factory, others through the matching constructor.</summary>
    public static object? CreateInstance(Type? type, params object?[]? args)
    {
        if (type is null) return null;
        if (typeof(global::Veyra.Asset).IsAssignableFrom(type)) return global::Veyra.Asset.Create(type);
        if (args is null || args.Length == 0) return Activator.CreateInstance(type, nonPublic: true);
        return Activator.CreateInstance(type, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
    }

    public static object? CreateInstance(string typeFullName, params object?[]? args) =>
        CreateInstance(GetTypeIncludingFormerNames(typeFullName), args);

    /// <summary>Instance fields declared by <paramref name="t"/> in declaration order, then those of its bases up to the root.</summary>
    public static List<FieldInfo> GetAllFieldsForType(Type? t)
    {
        var fields = new List<FieldInfo>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var current = t; current is not null; current = current.BaseType)
            fields.AddRange(current.GetFields(flags).OrderBy(f => f.MetadataToken));
        return fields;
    }

    public static bool IsListOrArray(Type type)
    {
        if (type is null) return false;
        if (type.IsArray) return true;
        if (!type.IsGenericType) return false;
        if (type.IsInterface && IsGenericListInterface(type.GetGenericTypeDefinition())) return true;
        return type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>));
    }

    public static bool IsDictionary(Type type)
    {
        if (type is null || !type.IsGenericType) return false;
        if (type.IsInterface && type.GetGenericTypeDefinition() == typeof(IDictionary<,>)) return true;
        return type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
    }

    /// <summary>An array's element type or a list's type argument.</summary>
    public static Type? GetArrayTypeElementType(Type type)
    {
        if (type is null) return null;
        if (type.IsArray) return type.GetElementType();
        if (type.IsGenericType) return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>Null for reference types, the zero value for public, non-generic value types.</summary>
    public static object? GetDefaultValue(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsValueType) return null;
        if (type.ContainsGenericParameters)
        {
            Exceptions.Throw(new ArgumentException(string.Format("The supplied value type <{0}> contains generic parameters, so the default value cannot be retrieved", type)));
            return null;
        }
        if (!type.IsVisible)
        {
            Exceptions.Throw(new ArgumentException(string.Format("The supplied value type <{0}> is not a publicly-visible type, so the default value cannot be retrieved", type)));
            return null;
        }
        return Activator.CreateInstance(type);
    }

    // --- type table -------------------------------------------------------------------------

    private static bool IsTableAssembly(Assembly assembly) =>
        !assembly.IsDynamic && !ReflectionUtilityIgnoredAssemblies.IsIgnored(assembly.GetName().Name);

    private static void EnsureTypeCache()
    {
        if (_typeCache is not null) return;
        EnsureApplicationAssembliesLoaded();
        SubscribeToAssemblyLoads();
        _typeCache = new Dictionary<string, Type>(StringComparer.Ordinal);
        _scannedAssemblies = new HashSet<Assembly>();
        _orderedTypes = Array.Empty<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies()) AddAssembly(assembly);
    }

    private static void AddAssembly(Assembly assembly)
    {
        if (_typeCache is null || !IsTableAssembly(assembly) || !_scannedAssemblies!.Add(assembly)) return;
        var added = new List<Type>();
        foreach (var type in SafeGetTypes(assembly))
        {
            var fullName = type.FullName;
            if (fullName is null || !_typeCache.TryAdd(fullName, type)) continue;
            added.Add(type);
        }
        if (added.Count == 0) return;
        var ordered = new Type[_orderedTypes.Length + added.Count];
        _orderedTypes.CopyTo(ordered, 0);
        added.CopyTo(ordered, _orderedTypes.Length);
        _orderedTypes = ordered;
        if (_formerTypeNamesMap is not null) AddFormerNamesOf(added, _formerTypeNamesMap);
    }

    private static void SubscribeToAssemblyLoads()
    {
        if (_subscribed) return;
        _subscribed = true;
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
        {
            lock (Gate) AddAssembly(e.LoadedAssembly);
        };
    }

    /// <summary>
    /// Loads the application's own assemblies that nothing has touched yet, so discovery sees
    /// services and plug-ins whose assemblies the runtime would load only on first use.
    /// </summary>
    private static void EnsureApplicationAssembliesLoaded()
    {
        lock (Gate)
        {
            if (_applicationAssembliesLoaded) return;
            _applicationAssembliesLoaded = true;
        }
        var baseDirectory = Path.GetFullPath(AppContext.BaseDirectory);
        var names = new List<AssemblyName>();
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string tpa)
        {
            foreach (var path in tpa.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                if (!path.StartsWith(baseDirectory, StringComparison.Ordinal)) continue;
                var simple = Path.GetFileNameWithoutExtension(path);
                if (!ReflectionUtilityIgnoredAssemblies.IsIgnored(simple)) names.Add(new AssemblyName(simple));
            }
        }
        var loaded = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? string.Empty), StringComparer.Ordinal);
        var pending = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(IsTableAssembly));
        foreach (var name in names) TryLoad(name, loaded, pending);
        while (pending.Count > 0)
        {
            var assembly = pending.Dequeue();
            AssemblyName[] references;
            try { references = assembly.GetReferencedAssemblies(); }
            catch (Exception) { continue; }
            foreach (var reference in references) TryLoad(reference, loaded, pending);
        }
    }

    private static void TryLoad(AssemblyName name, HashSet<string> loaded, Queue<Assembly> pending)
    {
        var simple = name.Name;
        if (simple is null || ReflectionUtilityIgnoredAssemblies.IsIgnored(simple) || !loaded.Add(simple)) return;
        try
        {
            pending.Enqueue(Assembly.Load(name));
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            // Not every referenced name is loadable here (reference-only facades, other platforms).
        }
    }

    private static IEnumerable<Type> SafeGetTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
        catch (Exception)
        {
            return Array.Empty<Type>();
        }
    }

    // --- former names -----------------------------------------------------------------------

    private static void EnsureFormerNames()
    {
        if (_formerTypeNamesMap is not null) return;
        EnsureTypeCache();
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        AddFormerNamesOf(_orderedTypes, map);
        foreach (var (k, v) in _addedFormerNames) map[k] = v;
        _formerTypeNamesMap = map;
    }

    private static void AddFormerNamesOf(IEnumerable<Type> types, Dictionary<string, string> map)
    {
        foreach (var type in types)
        {
            object[] attributes;
            try { attributes = type.GetCustomAttributes(typeof(FormerlyKnownAsAttribute), false); }
            catch (Exception) { continue; }
            if (attributes.Length == 0) continue;
            var current = GetTypeNameWithAssembly(type);
            foreach (FormerlyKnownAsAttribute attribute in attributes)
                if (!string.IsNullOrEmpty(attribute.PreviousName))
                    map.TryAdd(StripAssemblyFullyQualifiedTypeName(attribute.PreviousName).Trim(), current);
        }
    }

    private static string? MapFormerName(string typePart, string assemblyPart)
    {
        lock (Gate)
        {
            EnsureFormerNames();
            if (assemblyPart.Length > 0 && _formerTypeNamesMap!.TryGetValue(typePart + ", " + assemblyPart, out var withAssembly)) return withAssembly;
            return _formerTypeNamesMap!.TryGetValue(typePart, out var current) ? current : null;
        }
    }

    private static Type? ResolveFormerName(string typePart, string assemblyPart, int depth)
    {
        if (depth > 16) return null;
        if (typePart.EndsWith("[]", StringComparison.Ordinal))
            return ResolveFormerName(typePart[..^2], assemblyPart, depth + 1)?.MakeArrayType();

        var open = typePart.IndexOf('[');
        if (open > 0 && typePart.EndsWith(']'))
        {
            var definitionName = typePart[..open];
            var arguments = SplitGenericArguments(typePart[(open + 1)..^1]);
            if (arguments is null) return null;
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
            try { return definition.MakeGenericType(resolved); }
            catch (ArgumentException) { return null; }
        }

        var current = MapFormerName(typePart, assemblyPart);
        if (current is null) return null;
        SplitAssembly(current, out var currentType, out var currentAssembly);
        return ResolveName(currentType, currentAssembly);
    }

    private static Type? ResolveName(string typePart, string assemblyPart) =>
        assemblyPart.Length == 0 ? GetType(typePart) : LookupWithAssembly(typePart + ", " + assemblyPart, typePart, assemblyPart);

    // Arguments of "A, Asm],[B" style lists: each argument is wrapped in brackets when it carries an assembly.
    private static List<string>? SplitGenericArguments(string text)
    {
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
            return s.Length >= 2 && s[0] == '[' && s[^1] == ']' ? s[1..^1].Trim() : s;
        }
    }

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

    private static Type? LookupWithAssembly(string fullName, string typePart, string assemblyPart)
    {
        lock (Gate)
        {
            EnsureTypeCache();
            if (_typeCache!.TryGetValue(typePart, out var type) && type.Assembly.GetName().Name == assemblyPart) return type;
            // The table keeps the first of equal full names; a later assembly is asked directly.
            foreach (var assembly in _scannedAssemblies!)
                if (assembly.GetName().Name == assemblyPart)
                    return assembly.GetType(typePart, throwOnError: false);
        }
        return PlatformLookup(fullName);
    }

    private static Type? PlatformLookup(string name)
    {
        try
        {
            return Type.GetType(name, throwOnError: false);
        }
        catch (Exception e) when (e is ArgumentException or FileLoadException or BadImageFormatException or TypeLoadException)
        {
            return null;
        }
    }

    private static bool IsGenericListInterface(Type definition) =>
        definition == typeof(IList<>) || definition == typeof(ICollection<>) || definition == typeof(IEnumerable<>)
        || definition == typeof(IReadOnlyList<>) || definition == typeof(IReadOnlyCollection<>);

    internal static bool IsNonGenericDictionary(Type type) => typeof(IDictionary).IsAssignableFrom(type) && !IsDictionary(type);
}
