/*
 * Builds the table on first use and extends it whenever the runtime loads another assembly.
 * EnsureTypeCache loads the application's assemblies, subscribes to later loads and scans what is
 * present; the load event takes the same route through AddAssembly. Gate guards the fields, and
 * EnsureTypeCache and AddAssembly expect their caller to hold it. Lookups ask the table first and
 * then the platform, which also knows the types of ignored assemblies.
 */
using System.Reflection;

namespace Lumora.Utility;

// The type table: every type of the application's assemblies under its full name, first assembly wins.
public static partial class ReflectionUtility
{
    /// <summary>
    /// Null means not built. Readers call EnsureTypeCache under Gate before they touch it.
    /// </summary>
    private static Dictionary<string, Type>? _typeCache;
    /// <summary>
    /// Replaced by a longer array when types arrive, not written in place, so GetAllTypes can hand
    /// it out without a copy and a caller's loop is not disturbed.
    /// </summary>
    private static Type[] _orderedTypes = Array.Empty<Type>();
    /// <summary>
    /// An assembly can show up both in the first scan and in the load event; this set lets it
    /// through once.
    /// </summary>
    private static HashSet<Assembly>? _scannedAssemblies;
    /// <summary>
    /// Survives ResetCache, as loaded assemblies stay loaded.
    /// </summary>
    private static bool _applicationAssembliesLoaded;
    private static bool _subscribed;

    /// <summary>Full type name to type.</summary>
    public static IReadOnlyDictionary<string, Type> typeCache
    {
        // A copy, because a later assembly load adds to the live dictionary.
        get { lock (Gate) { EnsureTypeCache(); return new Dictionary<string, Type>(_typeCache!, StringComparer.Ordinal); } }
    }

    /// <summary>Builds the type table now (normally it is built on first use).</summary>
    public static void CacheTypes()
    {
        lock (Gate) EnsureTypeCache();
    }

    /// <summary>Forgets the table and the former names so the next use rebuilds them (tests, benchmarks).</summary>
    public static void ResetCache()
    {
        lock (Gate)
        {
            // While this is null the load handler adds nothing; the rebuild scans all loaded
            // assemblies anyway.
            _typeCache = null;
            _orderedTypes = Array.Empty<Type>();
            _scannedAssemblies = null;
            _formerTypeNamesMap = null;
            // The application has to add its own former names again after this.
            _addedFormerNames.Clear();
        }
    }

    /// <summary>
    /// Matches the full name by ordinal, case-sensitive comparison. "System.Int32" is not in the
    /// table, as its assembly is ignored, and comes from the platform lookup.
    /// </summary>
    public static Type? GetType(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Gate)
        {
            EnsureTypeCache();
            if (_typeCache!.TryGetValue(name, out var type)) return type;
        }
        // Runs after Gate is released, since Type.GetType can load an assembly.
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
        // Computed on each call, so it includes assemblies loaded later, and it does not build the
        // type table.
        return AppDomain.CurrentDomain.GetAssemblies().Where(IsTableAssembly).ToArray();
    }

    private static bool IsTableAssembly(Assembly assembly) =>
        !assembly.IsDynamic && !ReflectionUtilityIgnoredAssemblies.IsIgnored(assembly.GetName().Name);

    private static void EnsureTypeCache()
    {
        if (_typeCache is not null) return;
        EnsureApplicationAssembliesLoaded();
        // Subscribing comes before the scan: an assembly that another thread loads meanwhile
        // either appears in the list below or waits in the handler for Gate and is added
        // afterwards.
        SubscribeToAssemblyLoads();
        // Must be set before the loop, because AddAssembly does nothing while the table is null.
        _typeCache = new Dictionary<string, Type>(StringComparer.Ordinal);
        _scannedAssemblies = new HashSet<Assembly>();
        _orderedTypes = Array.Empty<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies()) AddAssembly(assembly);
    }

    private static void AddAssembly(Assembly assembly)
    {
        // The set is asked last, so only assemblies that belong in the table are recorded as
        // scanned.
        if (_typeCache is null || !IsTableAssembly(assembly) || !_scannedAssemblies!.Add(assembly)) return;
        var added = new List<Type>();
        foreach (var type in SafeGetTypes(assembly))
        {
            var fullName = type.FullName;
            // A full name already taken by an earlier assembly keeps its type; the later one
            // enters neither the dictionary nor the ordered array.
            if (fullName is null || !_typeCache.TryAdd(fullName, type)) continue;
            added.Add(type);
        }
        if (added.Count == 0) return;
        var ordered = new Type[_orderedTypes.Length + added.Count];
        _orderedTypes.CopyTo(ordered, 0);
        added.CopyTo(ordered, _orderedTypes.Length);
        _orderedTypes = ordered;
        // Keeps an existing map in step. If it is not built yet, EnsureFormerNames will read these
        // types from _orderedTypes.
        if (_formerTypeNamesMap is not null) AddFormerNamesOf(added, _formerTypeNamesMap);
    }

    private static void SubscribeToAssemblyLoads()
    {
        if (_subscribed) return;
        _subscribed = true;
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
        {
            // The event arrives on the thread that loads the assembly. If that thread already
            // holds Gate, the lock is simply entered again.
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
            // Set before the loading starts, so the work is done once and a nested call returns at
            // once.
            _applicationAssembliesLoaded = true;
        }
        var baseDirectory = Path.GetFullPath(AppContext.BaseDirectory);
        var names = new List<AssemblyName>();
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string tpa)
        {
            foreach (var path in tpa.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                // The list also names the shared framework's assemblies; only those under the
                // application's directory are wanted.
                if (!path.StartsWith(baseDirectory, StringComparison.Ordinal)) continue;
                var simple = Path.GetFileNameWithoutExtension(path);
                if (!ReflectionUtilityIgnoredAssemblies.IsIgnored(simple)) names.Add(new AssemblyName(simple));
            }
        }
        // Holds the simple names of all loaded assemblies, ignored ones included, so TryLoad skips
        // them.
        var loaded = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? string.Empty), StringComparer.Ordinal);
        var pending = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(IsTableAssembly));
        foreach (var name in names) TryLoad(name, loaded, pending);
        // Follows references breadth first. It ends because TryLoad queues a simple name at most
        // once.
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
        // The name is added before the load is tried, so one that fails is not tried again for the
        // next assembly that refers to it.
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
            // Types holds null where a type failed to load; the rest of the assembly is still
            // usable.
            return e.Types.Where(t => t is not null)!;
        }
        catch (Exception)
        {
            return Array.Empty<Type>();
        }
    }

    private static Type? LookupWithAssembly(string fullName, string typePart, string assemblyPart)
    {
        lock (Gate)
        {
            EnsureTypeCache();
            // The table may hold another assembly's type of that name. If A and B both define N.T
            // and A came first, "N.T, B" fails this test and B is asked itself. Once the named
            // assembly is found its answer is final, even null.
            if (_typeCache!.TryGetValue(typePart, out var type) && type.Assembly.GetName().Name == assemblyPart) return type;
            // The table keeps the first of equal full names; a later assembly is asked directly.
            foreach (var assembly in _scannedAssemblies!)
                if (assembly.GetName().Name == assemblyPart)
                    return assembly.GetType(typePart, throwOnError: false);
        }
        // Reached when the named assembly is not in the table, such as an ignored one.
        return PlatformLookup(fullName);
    }

    private static Type? PlatformLookup(string name)
    {
        // Even with throwOnError false, a malformed name or an unloadable assembly can throw; both
        // count as not found.
        try
        {
            return Type.GetType(name, throwOnError: false);
        }
        catch (Exception e) when (e is ArgumentException or FileLoadException or BadImageFormatException or TypeLoadException)
        {
            return null;
        }
    }
}
