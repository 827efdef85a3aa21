using Lumora;
using Lumora.Assets;
using Lumora.Config;
using Lumora.FilteredLoggerConfigurator;
using Lumora.Initialization;
using Lumora.Veyra;

/// <summary>
/// The framework's facade: its configuration, its service registry and the events that tell the
/// rest of the application when services may be used. The first use loads the configuration and,
/// unless the configuration says otherwise, starts the registry.
/// </summary>
/// <remarks>
/// A component that needs services subscribes to <see cref="InitializationSucceeded"/> and also
/// checks <see cref="IsInitialized"/> at once; it subscribes to <see cref="WillDeinitialize"/> to
/// release what it holds. Other layers add their typed service properties in their own part of this class.
/// </remarks>
public static partial class Core
{
    private static CoreInitializer<ICoreService, TypeConfigurableCoreServiceInitializer<ICoreService>, ServiceTypeKeyAttribute>? _coreInitializer;
    private static bool _bootstrapping;
    private static CoreScene? _scene;

    private static IDataService? _data;
    private static IComponentHostService? _componentHost;
    private static IActivityService? _activity;
    private static IStateService? _states;
    private static IInputService? _input;
    private static IAssetsService? _assets;
    private static IAdvertsService? _adverts;
    private static IAudioService? _audio;
    private static ILocalizationService? _localization;
    private static IPluginsService? _plugins;
    private static IStoreService? _store;
    private static IUIService? _ui;

    static Core() => global::Veyra.Engine.OnReset(OnEngineReset);

    /// <summary>The registry (created on first use of the facade).</summary>
    public static CoreInitializer<ICoreService, TypeConfigurableCoreServiceInitializer<ICoreService>, ServiceTypeKeyAttribute> CoreInitializer
    {
        get
        {
            Touch();
            return _coreInitializer!;
        }
    }

    public static bool IsShuttingDown { get; private set; }

    /// <summary>The loaded framework configuration; empty while the framework is stopped.</summary>
    public static Config? Config
    {
        get
        {
            Touch();
            return ConfigField;
        }
        set => ConfigField = value;
    }

    private static Config? ConfigField { get; set; }

    public static IDataService? Data { get { Touch(); return _data; } private set => _data = value; }
    public static IComponentHostService? ComponentHost { get { Touch(); return _componentHost; } private set => _componentHost = value; }
    public static IActivityService? Activity { get { Touch(); return _activity; } private set => _activity = value; }
    public static IStateService? States { get { Touch(); return _states; } private set => _states = value; }
    public static IInputService? Input { get { Touch(); return _input; } private set => _input = value; }
    public static IAssetsService? Assets { get { Touch(); return _assets; } private set => _assets = value; }
    public static IAdvertsService? Adverts { get { Touch(); return _adverts; } private set => _adverts = value; }
    public static IAudioService? Audio { get { Touch(); return _audio; } private set => _audio = value; }
    public static ILocalizationService? Localization { get { Touch(); return _localization; } private set => _localization = value; }
    public static IPluginsService? Plugins { get { Touch(); return _plugins; } private set => _plugins = value; }
    public static IStoreService? Store { get { Touch(); return _store; } private set => _store = value; }
    public static IUIService? UI { get { Touch(); return _ui; } private set => _ui = value; }
    private static ILoggerConfiguratorService? LoggerConfigurator { get; set; }
    private static IRemoteConfigHandler? RemoteConfigHandler { get; set; }

    /// <summary>Read-only alias of <see cref="Localization"/>.</summary>
    public static ILocalizationService? Locale => Localization;

    public static bool IsDeinitializing { get; private set; }

    public static bool IsInitialized => CoreInitializer.IsInitialized;

    public static bool IsInitializing => CoreInitializer.IsInitializing;

    /// <summary>Limits service discovery (tests start the registry over a chosen set of services); kept across <see cref="ResetState"/>.</summary>
    public static Func<Type, bool>? ServiceTypeFilter { get; set; }

    /// <summary>The framework's own scene, created on first use or after the engine was reset.</summary>
    public static CoreScene Scene
    {
        get
        {
            Touch();
            if (_scene is null || !_scene.IsValid) _scene = new CoreScene();
            return _scene;
        }
    }

    public static event Action? WillInitialize;
    public static event Action? InitializationSucceeded;
    public static event Action? InitializationFailed;
    public static event Action? WillDeinitialize;
    public static event Action? Deinitialized;

    public static void Initialize() => Initialize(null);

    /// <summary>Starts the registry; <paramref name="callback"/> receives the result (not called when the request is ignored).</summary>
    public static void Initialize(Action<bool>? callback)
    {
        var initializer = CoreInitializer;
        if (initializer.IsInitialized || initializer.IsInitializing) return;
        WillInitialize?.Invoke();
        initializer.LoadLocalConfig();
        initializer.Initialize(result =>
        {
            if (result) OnInitializationSucceeded();
            else OnInitializationFailed();
            callback?.Invoke(result);
        });
    }

    public static void Deinitialize() => Deinitialize(null);

    /// <summary>Orderly stop: the state service first, then the framework scene's objects, then every service in reverse order.</summary>
    public static void Deinitialize(Action? callback)
    {
        var initializer = CoreInitializer;
        if (!initializer.IsInitialized || initializer.IsDeinitializing)
        {
            // The registry answers with its warning and the callback.
            initializer.Deinitialize(true, callback);
            return;
        }
        WillDeinitialize?.Invoke();
        IsDeinitializing = true;
        void Continue()
        {
            _scene?.DestroyRootObjects();
            initializer.Deinitialize(true, () =>
            {
                IsDeinitializing = false;
                Deinitialized?.Invoke();
                callback?.Invoke();
            });
        }
        if (_states is { } states) states.ShutDown(Continue);
        else Continue();
    }

    public static void ShutDown(bool clearServiceInstances) => ShutDown(clearServiceInstances, null);

    /// <summary>Stops the services without touching the framework scene or the state service.</summary>
    public static void ShutDown(bool clearServiceInstances, Action? callback)
    {
        var initializer = CoreInitializer;
        if (!initializer.IsInitialized || initializer.IsDeinitializing)
        {
            initializer.Deinitialize(clearServiceInstances, callback);
            return;
        }
        IsShuttingDown = true;
        WillDeinitialize?.Invoke();
        IsDeinitializing = true;
        initializer.Deinitialize(clearServiceInstances, () =>
        {
            IsDeinitializing = false;
            IsShuttingDown = false;
            Deinitialized?.Invoke();
            callback?.Invoke();
        });
    }

    /// <summary>The registered service whose implementation is a <typeparamref name="T"/> (first in start order), or null. Does not wait for its start.</summary>
    public static T? GetService<T>() where T : class => CoreInitializer.FindInstance<T>();

    /// <summary>Older name of <see cref="GetService{T}"/>.</summary>
    public static T? GetModule<T>() where T : class => GetService<T>();

    /// <summary>Forwards a "back" request to the UI service.</summary>
    public static void RequestBack() => UI?.RequestBack();

    /// <summary>
    /// Forgets the registry, the configuration, the service properties and the subscribers without
    /// stopping anything, so the next use starts afresh (tests; the engine's reset calls it too).
    /// </summary>
    public static void ResetState()
    {
        _coreInitializer = null;
        _bootstrapping = false;
        if (_scene is not null) _scene.IsValid = false;
        _scene = null;
        ConfigField = null;
        _data = null; _componentHost = null; _activity = null; _states = null; _input = null; _assets = null; _adverts = null;
        _audio = null; _localization = null; _plugins = null; _store = null; _ui = null;
        LoggerConfigurator = null;
        RemoteConfigHandler = null;
        IsShuttingDown = false;
        IsDeinitializing = false;
        WillInitialize = null;
        InitializationSucceeded = null;
        InitializationFailed = null;
        WillDeinitialize = null;
        Deinitialized = null;
        ResetOtherParts();
    }

    // Other layers' parts of the facade clear their own properties here.
    static partial void ResetOtherParts();

    /// <summary>Makes sure the facade was set up; the start-up hook calls it after the first scene loaded.</summary>
    public static void EnsureCreated() => Touch();

    private static void Touch()
    {
        if (_coreInitializer is not null || _bootstrapping) return;
        _bootstrapping = true;
        var initializer = new CoreInitializer<ICoreService, TypeConfigurableCoreServiceInitializer<ICoreService>, ServiceTypeKeyAttribute>(typeof(Core))
        {
            ServiceTypeFilter = type => ServiceTypeFilter?.Invoke(type) ?? true,
        };
        _coreInitializer = initializer;
        try
        {
            initializer.LoadLocalConfig();
        }
        finally
        {
            _bootstrapping = false;
        }
        if (initializer.servicesFacadeConfigNode.initializeCoreAutomatically) Initialize();
    }

    private static void OnInitializationSucceeded()
    {
        _states?.StartUp();
        InitializationSucceeded?.Invoke();
    }

    private static void OnInitializationFailed() => InitializationFailed?.Invoke();

    // A reset engine has lost every scene object the services created, so the registry starts afresh too.
    private static void OnEngineReset()
    {
        ResetState();
        ConfigTools.ResetConfigCache();
        Lumora.Utility.ThreadUtility.Reset();
    }
}
