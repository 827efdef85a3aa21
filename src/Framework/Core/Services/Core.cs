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
    // The registry, the configuration, the service properties and the subscribers: what ResetState forgets.
    private sealed class State : global::Veyra.StaticState<State>
    {
        public CoreInitializer<ICoreService, TypeConfigurableCoreServiceInitializer<ICoreService>, ServiceTypeKeyAttribute>? CoreInitializer;
        public bool Bootstrapping;
        public CoreScene? Scene;
        public Config? Config;
        public IDataService? Data;
        public IComponentHostService? ComponentHost;
        public IActivityService? Activity;
        public IStateService? States;
        public IInputService? Input;
        public IAssetsService? Assets;
        public IAdvertsService? Adverts;
        public IAudioService? Audio;
        public ILocalizationService? Localization;
        public IPluginsService? Plugins;
        public IStoreService? Store;
        public IUIService? UI;
        public ILoggerConfiguratorService? LoggerConfigurator;
        public IRemoteConfigHandler? RemoteConfigHandler;
        public bool IsShuttingDown;
        public bool IsDeinitializing;
        public event Action? WillInitialize;
        public event Action? InitializationSucceeded;
        public event Action? InitializationFailed;
        public event Action? WillDeinitialize;
        public event Action? Deinitialized;

        public void RaiseWillInitialize() => WillInitialize?.Invoke();
        public void RaiseInitializationSucceeded() => InitializationSucceeded?.Invoke();
        public void RaiseInitializationFailed() => InitializationFailed?.Invoke();
        public void RaiseWillDeinitialize() => WillDeinitialize?.Invoke();
        public void RaiseDeinitialized() => Deinitialized?.Invoke();

        protected override void Discard()
        {
            if (Scene is not null) Scene.IsValid = false;
        }
    }

    // Kept across ResetState: tests choose the services once and restart the facade over them.
    private sealed class FilterState : global::Veyra.StaticState<FilterState>
    {
        public Func<Type, bool>? ServiceTypeFilter;
    }

    private static State S => State.Current;

    /// <summary>The registry (created on first use of the facade).</summary>
    public static CoreInitializer<ICoreService, TypeConfigurableCoreServiceInitializer<ICoreService>, ServiceTypeKeyAttribute> CoreInitializer
    {
        get
        {
            BootstrapOnFirstUse();
            return S.CoreInitializer!;
        }
    }

    public static bool IsShuttingDown { get => S.IsShuttingDown; private set => S.IsShuttingDown = value; }

    /// <summary>The loaded framework configuration; empty while the framework is stopped.</summary>
    public static Config? Config
    {
        get
        {
            BootstrapOnFirstUse();
            return ConfigField;
        }
        set => ConfigField = value;
    }

    private static Config? ConfigField { get => S.Config; set => S.Config = value; }

    public static IDataService? Data { get { BootstrapOnFirstUse(); return S.Data; } private set => S.Data = value; }
    public static IComponentHostService? ComponentHost { get { BootstrapOnFirstUse(); return S.ComponentHost; } private set => S.ComponentHost = value; }
    public static IActivityService? Activity { get { BootstrapOnFirstUse(); return S.Activity; } private set => S.Activity = value; }
    public static IStateService? States { get { BootstrapOnFirstUse(); return S.States; } private set => S.States = value; }
    public static IInputService? Input { get { BootstrapOnFirstUse(); return S.Input; } private set => S.Input = value; }
    public static IAssetsService? Assets { get { BootstrapOnFirstUse(); return S.Assets; } private set => S.Assets = value; }
    public static IAdvertsService? Adverts { get { BootstrapOnFirstUse(); return S.Adverts; } private set => S.Adverts = value; }
    public static IAudioService? Audio { get { BootstrapOnFirstUse(); return S.Audio; } private set => S.Audio = value; }
    public static ILocalizationService? Localization { get { BootstrapOnFirstUse(); return S.Localization; } private set => S.Localization = value; }
    public static IPluginsService? Plugins { get { BootstrapOnFirstUse(); return S.Plugins; } private set => S.Plugins = value; }
    public static IStoreService? Store { get { BootstrapOnFirstUse(); return S.Store; } private set => S.Store = value; }
    public static IUIService? UI { get { BootstrapOnFirstUse(); return S.UI; } private set => S.UI = value; }
    private static ILoggerConfiguratorService? LoggerConfigurator { get => S.LoggerConfigurator; set => S.LoggerConfigurator = value; }
    private static IRemoteConfigHandler? RemoteConfigHandler { get => S.RemoteConfigHandler; set => S.RemoteConfigHandler = value; }

    /// <summary>Read-only alias of <see cref="Localization"/>.</summary>
    public static ILocalizationService? Locale => Localization;

    public static bool IsDeinitializing { get => S.IsDeinitializing; private set => S.IsDeinitializing = value; }

    public static bool IsInitialized => CoreInitializer.IsInitialized;

    public static bool IsInitializing => CoreInitializer.IsInitializing;

    /// <summary>Limits service discovery (tests start the registry over a chosen set of services); kept across <see cref="ResetState"/>.</summary>
    public static Func<Type, bool>? ServiceTypeFilter { get => FilterState.Current.ServiceTypeFilter; set => FilterState.Current.ServiceTypeFilter = value; }

    /// <summary>The framework's own scene, created on first use or after the engine was reset.</summary>
    public static CoreScene Scene
    {
        get
        {
            BootstrapOnFirstUse();
            if (S.Scene is null || !S.Scene.IsValid) S.Scene = new CoreScene();
            return S.Scene;
        }
    }

    public static event Action? WillInitialize { add => S.WillInitialize += value; remove => S.WillInitialize -= value; }
    public static event Action? InitializationSucceeded { add => S.InitializationSucceeded += value; remove => S.InitializationSucceeded -= value; }
    public static event Action? InitializationFailed { add => S.InitializationFailed += value; remove => S.InitializationFailed -= value; }
    public static event Action? WillDeinitialize { add => S.WillDeinitialize += value; remove => S.WillDeinitialize -= value; }
    public static event Action? Deinitialized { add => S.Deinitialized += value; remove => S.Deinitialized -= value; }

    public static void Initialize() => Initialize(null);

    /// <summary>Starts the registry; <paramref name="callback"/> receives the result (not called when the request is ignored).</summary>
    public static void Initialize(Action<bool>? callback)
    {
        var initializer = CoreInitializer;
        if (initializer.IsInitialized || initializer.IsInitializing) return;
        S.RaiseWillInitialize();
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
        S.RaiseWillDeinitialize();
        IsDeinitializing = true;
        void Continue()
        {
            S.Scene?.DestroyRootObjects();
            initializer.Deinitialize(true, () =>
            {
                IsDeinitializing = false;
                S.RaiseDeinitialized();
                callback?.Invoke();
            });
        }
        if (S.States is { } states) states.ShutDown(Continue);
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
        S.RaiseWillDeinitialize();
        IsDeinitializing = true;
        initializer.Deinitialize(clearServiceInstances, () =>
        {
            IsDeinitializing = false;
            IsShuttingDown = false;
            S.RaiseDeinitialized();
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
        State.Reset();
        ResetOtherParts();
    }

    // Other layers' parts of the facade clear their own properties here.
    static partial void ResetOtherParts();

    /// <summary>Makes sure the facade was set up; the start-up hook calls it after the first scene loaded.</summary>
    public static void EnsureCreated() => BootstrapOnFirstUse();

    private static void BootstrapOnFirstUse()
    {
        if (S.CoreInitializer is not null || S.Bootstrapping) return;
        S.Bootstrapping = true;
        var initializer = new CoreInitializer<ICoreService, TypeConfigurableCoreServiceInitializer<ICoreService>, ServiceTypeKeyAttribute>(typeof(Core))
        {
            ServiceTypeFilter = type => ServiceTypeFilter?.Invoke(type) ?? true,
        };
        S.CoreInitializer = initializer;
        try
        {
            initializer.LoadLocalConfig();
        }
        finally
        {
            S.Bootstrapping = false;
        }
        if (initializer.servicesFacadeConfigNode.initializeCoreAutomatically) Initialize();
    }

    private static void OnInitializationSucceeded()
    {
        S.States?.StartUp();
        S.RaiseInitializationSucceeded();
    }

    private static void OnInitializationFailed() => S.RaiseInitializationFailed();

    /// <summary>Forgets the service filter too (a new process has none).</summary>
    internal static void ResetFilter() => FilterState.Reset();
}
