/*
 * Runs the life cycle of the services behind a static facade class, which it reaches by
 * reflection. Initialize loads the configuration, may wait for a remote configuration handler, and
 * hands over to StartServices, which builds an entry per service, sorts the entries by dependency
 * and creates their instances. RunSequence and OnServiceInitialized then alternate, one service at
 * a time, until Finish reports the result. Deinitialize needs a successful start; it walks the
 * sorted list backwards through callbacks and ends by emptying the facade. The flags and the
 * identity of coreServiceInitializers tell a current callback from a late one.
 */
using System.Reflection;
using System.Text;
using Lumora.Config;
using Lumora.Utility;
using ConfigDocument = Lumora.Config.Config;

namespace Lumora.Initialization;

/// <summary>
/// The service registry behind a facade class: discovers the services, resolves configured
/// implementations, orders them by their declarations, creates one instance of each and starts
/// them one after another; stops them in reverse order.
/// </summary>
/// <typeparam name="TService">Base type of every managed service.</typeparam>
/// <typeparam name="TInitializer">Entry type for configured service interfaces.</typeparam>
/// <typeparam name="TTypeKeyAttribute">The attribute that marks configured service interfaces.</typeparam>
public class CoreInitializer<TService, TInitializer, TTypeKeyAttribute>
    where TService : class, ICoreServiceBase
    where TInitializer : TypeConfigurableCoreServiceInitializer<TService>
    where TTypeKeyAttribute : Attribute
{
    /// <summary>Static members of the facade, public and non-public.</summary>
    public const BindingFlags PropertiesBindingFlags = (BindingFlags)56;

    public readonly Type coreClassType;
    public IRemoteConfigHandler? remoteConfigHandler;
    public PropertyInfo? remoteConfigHandlerPropertyInfo;
    /// <summary>
    /// Null before the first start and after a stop. StartServices stores the unsorted list first
    /// and the sorted one later; callbacks compare this reference to find out whether their run is
    /// still the current one.
    /// </summary>
    public List<CoreServiceInitializer<TService>>? coreServiceInitializers;
    public Action<bool>? initializationCallback;
    public Action? deinitializationCallback;
    /// <summary>
    /// Position in the sorted list of the service being started. It moves on after a success or a
    /// tolerated failure, and equals the list's length once all have answered.
    /// </summary>
    public int currentlyInitializedServiceIndex;
    private List<PropertyInfo>? _coreProperties;
    /// <summary>
    /// Derived from Config, so it has to be dropped whenever the facade's configuration is replaced
    /// or removed.
    /// </summary>
    private ServicesFacadeConfigNode? _servicesFacadeConfigNode;
    private PropertyInfo? _configProperty;

    public CoreInitializer(Type coreClassType)
    {
        // Only null is refused here. A facade without a public static Config property is detected
        // later, when ConfigProperty is first read.
        this.coreClassType = coreClassType ?? throw new ArgumentNullException(nameof(coreClassType));
    }

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Stays true across the asynchronous waits for the remote handler and for each service, not
    /// just during the call to Initialize.
    /// </summary>
    public bool IsInitializing { get; private set; }

    public bool IsDeinitializing { get; private set; }

    /// <summary>The configuration held by the facade's static Config property.</summary>
    public ConfigDocument? Config => ConfigProperty.GetValue(null) as ConfigDocument;

    /// <summary>Limits discovery to the types it accepts (tests start a registry over a chosen set of services).</summary>
    public Func<Type, bool>? ServiceTypeFilter { get; set; }

    /// <summary>The facade's static properties typed by a service interface.</summary>
    public List<PropertyInfo> coreProperties => _coreProperties ??= coreClassType.GetProperties(PropertiesBindingFlags)
        .Where(p => typeof(TService).IsAssignableFrom(p.PropertyType)).ToList();

    /// <summary>
    /// A missing configuration or node yields a default node, and that default is cached too, so
    /// the configuration should be in place before the first read.
    /// </summary>
    public ServicesFacadeConfigNode servicesFacadeConfigNode =>
        _servicesFacadeConfigNode ??= Config?.GetConfigNode<ServicesFacadeConfigNode>(ServicesFacadeConfigNode.ConfigKey) ?? new ServicesFacadeConfigNode();

    private PropertyInfo ConfigProperty
    {
        get
        {
            if (_configProperty is not null) return _configProperty;
            var property = coreClassType.GetProperty("Config", BindingFlags.Public | BindingFlags.Static);
            if (property is null)
                throw new ArgumentException(string.Format("Type '{0}' does not contain public static Config property and as such is not fit to be treated as 'Core' class.", coreClassType));
            return _configProperty = property;
        }
    }

    /// <summary>Loads the configuration into the facade's Config property unless it holds one.</summary>
    public void LoadLocalConfig()
    {
        var property = ConfigProperty;
        // A configuration already placed in the facade wins over the one ConfigTools would load.
        if (property.GetValue(null) is not null) return;
        property.SetValue(null, ConfigTools.LoadConfig());
        // A node cached before this point may be a default made without a configuration; the next
        // read takes it from the loaded one.
        _servicesFacadeConfigNode = null;
    }

    /// <summary>Starts the registry; <paramref name="callback"/> receives the result.</summary>
    public void Initialize(Action<bool>? callback)
    {
        // This refusal and the next return without invoking the passed callback; the callback of a
        // run in progress stays untouched.
        if (IsInitialized)
        {
            Log.Warning("Core is already initialized. Cannot initialize it again until it's deinitialized.");
            return;
        }
        if (IsInitializing)
        {
            Log.Warning("Core is in process of initialization. Cannot Initialize it again until current initialization process fails or until it's deinitialized.");
            return;
        }
        // Set before any loading, so that a nested call to Initialize is turned away by the check
        // above.
        IsInitializing = true;
        initializationCallback = callback;
        LoadLocalConfig();

        // The facade opts in to remote configuration by declaring a static property of exactly
        // this interface type; a property typed by an implementing class does not count.
        remoteConfigHandlerPropertyInfo = coreClassType.GetProperties(PropertiesBindingFlags).FirstOrDefault(p => p.PropertyType == typeof(IRemoteConfigHandler));
        remoteConfigHandler = null;
        if (remoteConfigHandlerPropertyInfo is not null)
        {
            // When the configured name yields no IRemoteConfigHandler, the field stays null and
            // the services start without remote configuration.
            if (ReflectionUtility.CreateInstance(servicesFacadeConfigNode.remoteConfigHandlerTypeName ?? string.Empty) is IRemoteConfigHandler handler)
            {
                remoteConfigHandler = handler;
                remoteConfigHandlerPropertyInfo.SetValue(null, handler);
            }
            // Waiting takes both an awaitable handler and the configuration's consent.
            // IsInitializing then stays true and OnRemoteConfigReady resumes the start; otherwise
            // the handler runs alongside, with no callback.
            if (remoteConfigHandler is { IsAwaitable: true } && servicesFacadeConfigNode.waitForRemoteConfig)
            {
                remoteConfigHandler.Initialize(OnRemoteConfigReady);
                return;
            }
            remoteConfigHandler?.Initialize(null);
        }

        StartServices();

        // StartServices can return while a service has yet to answer, so the service found here
        // may still be waiting for its own start.
        if (!ConfigTools.IsConfigFileUnchanged && FindInstance<IPluginsService>() is { } plugins)
            plugins.TrackEvent("core_config_hash_mismatch");
    }

    /// <summary>
    /// Resumes the start that Initialize left pending. The list is still null only if StartServices
    /// has not run, so a handler that calls back twice starts the services once.
    /// </summary>
    private void OnRemoteConfigReady()
    {
        // The handler may call back late; a registry stopped or restarted meanwhile ignores it.
        if (!IsInitializing || coreServiceInitializers is not null) return;
        StartServices();
    }

    private void StartServices()
    {
        var config = Config;
        // Done before any service is created, so misuse reported during creation and start already
        // follows the diagnostics node.
        Exceptions.Initialize(config?.GetPropertyTree(DiagnosticsConfig.ConfigKey));

        // Interfaces are included because the marked ones define the configured services. The
        // filter applies to them as well: with a marked interface filtered out, its
        // implementations count as ordinary discovered services.
        var types = ReflectionUtility.GetInheritingTypes(typeof(TService), includeAbstract: true, includeInterfaces: true)
            .Where(t => ServiceTypeFilter?.Invoke(t) ?? true).ToList();
        var configuredTypes = types.Where(t => t.IsInterface && t.IsDefined(typeof(TTypeKeyAttribute), false)).ToList();
        // TInitializer needs a public constructor taking the interface type and the configuration.
        // The generic constraints cannot express this, so a mismatch shows up only at run time.
        var configured = configuredTypes
            .Select(t => (TInitializer)Activator.CreateInstance(typeof(TInitializer), t, config)!)
            .ToList();
        // Classes implementing a configured interface are left out, since the configured entry
        // alone decides which implementation runs. With two classes behind one marked interface,
        // neither gets an entry of its own here.
        var discovered = types
            .Where(t => !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters && !configuredTypes.Any(c => c.IsAssignableFrom(t)))
            .Select(t => (CoreServiceInitializer<TService>)new TypeCoreServiceInitializer<TService>(t))
            .ToList();
        // A configured interface that cannot create an instance gets no entry, so it cannot
        // satisfy a service that requires it.
        var list = discovered.Concat(configured.Where(c => c.CanCreateInstance)).ToList();
        coreServiceInitializers = list;

        // The link needs the property type to equal the identifying type exactly; an entry without
        // such a property keeps null.
        foreach (var entry in list)
            entry.CorePropertyInfo = coreProperties.FirstOrDefault(p => p.PropertyType == entry.ServiceIdentifyingType);

        var checksPassed = true;
        var dependencies = new Dictionary<CoreServiceInitializer<TService>, List<CoreServiceInitializer<TService>>>(ReferenceEqualityComparer.Instance);
        var softDependencies = new Dictionary<CoreServiceInitializer<TService>, List<CoreServiceInitializer<TService>>>(ReferenceEqualityComparer.Instance);
        var undeclared = new List<CoreServiceInitializer<TService>>();
        // A failed check does not end the loop, so the problems of all services are logged in one
        // run.
        foreach (var entry in list)
        {
            var (required, soft, declared, ok) = ResolveDependencies(entry, list);
            // The sort treats both kinds alike. Required [A, B] and soft [B, C] become [A, B, C].
            dependencies[entry] = required.Concat(soft.Where(d => !required.Contains(d))).ToList();
            softDependencies[entry] = soft;
            if (!declared) undeclared.Add(entry);
            checksPassed &= ok;
        }
        // Has to follow the loop, because the search for existing paths needs the declared
        // dependencies of all entries.
        AddImplicitDependencies(undeclared, list, configuredTypes, dependencies, softDependencies);

        List<CoreServiceInitializer<TService>> ordered;
        try
        {
            ordered = TopologicalSorting.TopologicalSort(list, e => dependencies[e], throwOnCycle: true);
        }
        catch (InvalidOperationException e)
        {
            // Finish is not used here: the callback is dropped uncalled and the failure travels as
            // an exception. Clearing the flag lets Initialize be called again.
            IsInitializing = false;
            initializationCallback = null;
            throw new InvalidOperationException("Core initialization failed. Cyclic dependency between services found. "
                + string.Format("Details can be found in inner exception:\n'{0}'", e.Message), e);
        }
        coreServiceInitializers = ordered;

        // Tested after the sort, so a cycle throws even when requirements are missing too, and
        // before the loop below, so no instance is created for a broken setup.
        if (!checksPassed)
        {
            Finish(false);
            return;
        }

        // All instances exist before the first service starts; a creation failure therefore ends
        // the run with no service started.
        foreach (var entry in ordered)
        {
            entry.Initialize();
            if (entry.CreationFailure is null) continue;
            Finish(false);
            return;
        }
        currentlyInitializedServiceIndex = 0;
        RunSequence();
    }

    // The declared dependencies of an entry: the required list (checked: each type matched by exactly
    // one entry) and the soft list. An entry that declares no required list gets its required list
    // later, from the configured services (AddImplicitDependencies).
    private (List<CoreServiceInitializer<TService>> Required, List<CoreServiceInitializer<TService>> Soft, bool Declared, bool Ok) ResolveDependencies(
        CoreServiceInitializer<TService> entry, List<CoreServiceInitializer<TService>> list)
    {
        var serviceClass = entry.ServiceType!;
        // The two attributes are alternatives, not merged: the second is read only when the first
        // is absent or holds no list. Declarations on base classes count as well.
        var requiredNames = serviceClass.GetCustomAttribute<RequiredServicesAttribute>(true)?.RequiredServicesTypeNames
            ?? serviceClass.GetCustomAttribute<RequiredModulesAttribute>(true)?.RequiredServicesTypeNames;
        var softNames = serviceClass.GetCustomAttribute<InitializeAfterServicesAttribute>(true)?.ServicesTypeNames
            ?? serviceClass.GetCustomAttribute<InitializeAfterModulesAttribute>(true)?.ServicesTypeNames
            ?? new List<string>();

        void AddMatches(List<CoreServiceInitializer<TService>> result, Type type)
        {
            foreach (var other in list)
                if (!ReferenceEquals(other, entry) && Matches(other, type) && !result.Contains(other)) result.Add(other);
        }

        var required = new List<CoreServiceInitializer<TService>>();
        var ok = true;
        if (requiredNames is not null)
        {
            var missing = new List<string>();
            var redundant = new List<(string Type, List<string> Implementations)>();
            foreach (var name in requiredNames)
            {
                var type = ReflectionUtility.GetTypeIncludingFormerNames(name);
                // An entry never satisfies its own requirement: a service that requires itself misses it.
                var matches = type is null ? new List<CoreServiceInitializer<TService>>() : list.Where(o => !ReferenceEquals(o, entry) && Matches(o, type)).ToList();
                // A name that resolves to no type counts as missing. One match is correct; two
                // entries sharing an identifying type make the name redundant, and both
                // implementations are listed in the error.
                if (matches.Count == 0) missing.Add(name);
                else if (matches.Count > 1) redundant.Add((name, matches.Select(m => m.ServiceType?.FullName ?? "null").ToList()));
                if (type is not null) AddMatches(required, type);
            }
            if (missing.Count > 0 || redundant.Count > 0)
            {
                ok = false;
                Log.Error(BuildDependencyError(serviceClass.FullName ?? serviceClass.Name, missing, redundant));
            }
        }
        var soft = new List<CoreServiceInitializer<TService>>();
        // Unlike required names, soft names that resolve to no type or match no entry are skipped
        // without an error.
        foreach (var name in softNames)
            if (ReflectionUtility.GetTypeIncludingFormerNames(name) is { } type) AddMatches(soft, type);
        // An empty but non-null required list counts as declared, which keeps the service out of
        // the default ordering.
        return (required, soft, requiredNames is not null, ok);
    }

    // Undeclared services start after the configured ones: their required list is every configured
    // service. That default yields to what was declared and does not bind configured services among
    // themselves: an undeclared configured service does not wait for another undeclared configured
    // one (they keep list order), and no default ordering is added against a service that already
    // starts after the undeclared one, so a default never makes a cycle.
    private static void AddImplicitDependencies(
        List<CoreServiceInitializer<TService>> undeclared, List<CoreServiceInitializer<TService>> list, List<Type> configuredTypes,
        Dictionary<CoreServiceInitializer<TService>, List<CoreServiceInitializer<TService>>> dependencies,
        Dictionary<CoreServiceInitializer<TService>, List<CoreServiceInitializer<TService>>> softDependencies)
    {
        bool IsConfigured(CoreServiceInitializer<TService> e) => configuredTypes.Any(t => Matches(e, t));
        // Each entry's finished list is written back before the next one is handled, so later path
        // searches also see the defaults already added.
        foreach (var entry in undeclared)
        {
            var entryConfigured = IsConfigured(entry);
            var required = new List<CoreServiceInitializer<TService>>();
            foreach (var type in configuredTypes)
            {
                foreach (var other in list)
                {
                    if (ReferenceEquals(other, entry) || !Matches(other, type) || required.Contains(other)) continue;
                    // Affects pairs of undeclared configured services only; an undeclared ordinary
                    // service still waits for both of them.
                    if (entryConfigured && undeclared.Contains(other)) continue;
                    // Example: configured C requires undeclared U, so C already leads to U. Making
                    // U wait for C would close a circle, and U gets no dependency on C.
                    if (Reaches(other, entry, dependencies)) continue;
                    required.Add(other);
                }
            }
            // Required before soft, as for a declared list.
            dependencies[entry] = required.Concat(softDependencies[entry].Where(d => !required.Contains(d))).ToList();
        }
    }

    /// <summary>
    /// Walks the dependencies with an explicit stack. The set of seen entries makes it end even
    /// when declared dependencies form a cycle, which is reported only later by the sort.
    /// </summary>
    private static bool Reaches(
        CoreServiceInitializer<TService> from, CoreServiceInitializer<TService> target,
        Dictionary<CoreServiceInitializer<TService>, List<CoreServiceInitializer<TService>>> dependencies)
    {
        var seen = new HashSet<CoreServiceInitializer<TService>>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<CoreServiceInitializer<TService>>();
        pending.Push(from);
        while (pending.Count > 0)
        {
            var current = pending.Pop();
            if (ReferenceEquals(current, target)) return true;
            if (!seen.Add(current) || !dependencies.TryGetValue(current, out var next)) continue;
            foreach (var n in next) pending.Push(n);
        }
        return false;
    }

    /// <summary>The error text for required services that are missing or implemented more than once.</summary>
    public static string BuildDependencyError(string service, IReadOnlyList<string> missing, IReadOnlyList<(string Type, List<string> Implementations)> redundant)
    {
        var text = new StringBuilder();
        text.Append("Cannot Initialize Core. Services required by '").Append(service).Append("' are not set up correctly.");
        if (missing.Count > 0) text.Append("\nMissing required services: ").Append(string.Join(", ", missing));
        if (redundant.Count > 0)
        {
            text.Append("\nRedundant implementations found of required service types:");
            // Type "IX" with implementations P and Q gives the line 'IX': 'P', 'Q'.
            foreach (var (type, implementations) in redundant)
                text.Append("\n'").Append(type).Append("': '").Append(string.Join("', '", implementations)).Append('\'');
        }
        text.Append("\nCheck Service Facade Config Node, install missing services or remove redundant implementations of services.");
        return text.ToString();
    }

    /// <summary>
    /// Normally a dependency must name the implementation or the identifying type exactly; naming
    /// some other base type does not match. Only a type marked obsolete is compared loosely, by
    /// assignability in either direction, so references to a retired type can still find a related
    /// service.
    /// </summary>
    private static bool Matches(CoreServiceInitializer<TService> entry, Type dependency)
    {
        if (entry.ServiceType == dependency || entry.ServiceIdentifyingType == dependency) return true;
        if (!dependency.IsDefined(typeof(ObsoleteAttribute), false)) return false;
        return Assignable(entry.ServiceType, dependency) || Assignable(entry.ServiceIdentifyingType, dependency);
    }

    private static bool Assignable(Type? a, Type b) => a is not null && (a.IsAssignableFrom(b) || b.IsAssignableFrom(a));

    /// <summary>
    /// Starts one service and leaves the rest to its callback, so a service that never answers
    /// holds the start at its position. An empty list finishes at once with success.
    /// </summary>
    private void RunSequence()
    {
        var list = coreServiceInitializers;
        if (list is null) return;
        if (currentlyInitializedServiceIndex >= list.Count)
        {
            Finish(true);
            return;
        }
        var entry = list[currentlyInitializedServiceIndex];
        // The list and entry are captured so that the answer can be matched to the run that asked
        // for it.
        entry.InitializeService(result => OnServiceInitialized(list, entry, result));
    }

    private void OnServiceInitialized(List<CoreServiceInitializer<TService>> list, CoreServiceInitializer<TService> entry, bool result)
    {
        // Ignore late answers from a sequence that a stop or restart replaced.
        if (!ReferenceEquals(list, coreServiceInitializers) || !IsInitializing) return;
        Log.InfoFormat("Initialize service of type '{0}'", entry.ServiceType);
        // A failure ends the start only if the entry treats it as fatal and the configuration does
        // not list the service's full name as ignored. Otherwise the sequence goes on as after a
        // success.
        if (!result && entry.FailCoreInitializationOnServiceInitializationFail
            && !(servicesFacadeConfigNode.ignoredInitializationFailureTypes?.Contains(entry.ServiceType?.FullName ?? string.Empty) ?? false))
        {
            Log.ErrorFormat("Core initialization failed. Service that failed to initialize is '{0}'", entry.ServiceType?.FullName);
            Finish(false);
            return;
        }
        currentlyInitializedServiceIndex++;
        RunSequence();
    }

    /// <summary>
    /// The flags are settled and the stored callback is cleared before it is invoked, so the
    /// callback can itself call Initialize or Deinitialize without being refused by stale state or
    /// losing a new callback.
    /// </summary>
    private void Finish(bool result)
    {
        Log.InfoFormat("'{0}' initialization finished with {1}.", coreClassType, result ? "success" : "failure");
        IsInitialized = result;
        IsInitializing = false;
        var callback = initializationCallback;
        initializationCallback = null;
        callback?.Invoke(result);
    }

    /// <summary>Stops the registry and clears the instances.</summary>
    public void Deinitialize(Action? callback) => Deinitialize(true, callback);

    /// <summary>Stops every service, last first, then the remote configuration handler.</summary>
    public void Deinitialize(bool clearServiceInstances, Action? callback)
    {
        // Both refusals invoke the callback at once, so it does not prove that the services have
        // stopped; in the second case the running stop is still under way.
        if (!IsInitialized)
        {
            Log.Warning("Cannot start deinitialization process until Core is initialized.");
            callback?.Invoke();
            return;
        }
        if (IsDeinitializing)
        {
            Log.Warning("Core is being deinitialized. Cannot start another deinitialization process until current one is finished.");
            callback?.Invoke();
            return;
        }
        IsDeinitializing = true;
        deinitializationCallback = callback;
        Log.InfoFormat("Deinitializing Core class of type '{0}'", coreClassType);
        // With three services the indexes run 2, 1, 0 and then -1; without a list the walk begins
        // at -1 and goes straight to the handler.
        DeinitializeFrom(coreServiceInitializers?.Count - 1 ?? -1, clearServiceInstances);
    }

    private void DeinitializeFrom(int index, bool clearServiceInstances)
    {
        var list = coreServiceInitializers;
        if (list is null || index < 0)
        {
            if (remoteConfigHandler is { } handler)
            {
                // Guards against a handler that answers twice: a second pass through
                // FinishDeinitialization could wipe the state of a registry started again in the
                // meantime.
                var called = false;
                handler.Deinitialize(() =>
                {
                    if (called) return;
                    called = true;
                    FinishDeinitialization(clearServiceInstances);
                });
            }
            else
            {
                FinishDeinitialization(clearServiceInstances);
            }
            return;
        }
        var entry = list[index];
        Log.InfoFormat("Deinitialize service of type '{0}'", entry.ServiceType);
        // The preceding service is stopped only once this one has called back, so dependents are
        // gone before the services they rely on.
        entry.DeinitializeService(() => DeinitializeFrom(index - 1, clearServiceInstances));
    }

    private void FinishDeinitialization(bool clearServiceInstances)
    {
        // Without clearing, the instances stay with their entries although the registry lets go of
        // the list below.
        if (clearServiceInstances && coreServiceInitializers is not null)
            foreach (var entry in coreServiceInitializers) entry.ClearServiceInstance();
        // Must come before the property is set to null, because Config reads that property.
        Config?.ClearWeakReferences();
        // Emptying the property makes the next start ask ConfigTools again, which may hand back
        // its cached configuration.
        ConfigProperty.SetValue(null, null);
        _servicesFacadeConfigNode = null;
        // The property is cleared only while it still holds this registry's handler; one that
        // other code put there stays.
        if (remoteConfigHandlerPropertyInfo is not null && ReferenceEquals(remoteConfigHandlerPropertyInfo.GetValue(null), remoteConfigHandler))
            remoteConfigHandlerPropertyInfo.SetValue(null, null);
        remoteConfigHandler = null;
        coreServiceInitializers = null;
        IsInitialized = false;
        IsDeinitializing = false;
        // Invoked last, with all state reset, so the callback may start the registry again
        // immediately.
        var callback = deinitializationCallback;
        deinitializationCallback = null;
        callback?.Invoke();
    }

    /// <summary>The first registered instance that is a <typeparamref name="T"/>, in start order.</summary>
    public T? FindInstance<T>() where T : class
    {
        var list = coreServiceInitializers;
        if (list is null) return null;
        foreach (var entry in list)
        {
            // The declared type is checked first, so instances of unrelated services are not read.
            // An entry whose instance does not exist yet is passed over and the search goes on.
            if (entry.ServiceType is null || !typeof(T).IsAssignableFrom(entry.ServiceType)) continue;
            if (entry.ServiceInstance is T instance) return instance;
        }
        return null;
    }
}
