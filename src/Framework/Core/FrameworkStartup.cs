using Lumora.FilteredLoggerConfigurator;
using Lumora.Utility;

namespace Lumora;

/// <summary>The framework's start-up hooks, run by the program around the first scene.</summary>
public static class FrameworkStartup
{
    private sealed class State : global::Veyra.StaticState<State>
    {
        public bool SceneHookInstalled;
    }

    private static ref bool _sceneHookInstalled => ref State.Current.SceneHookInstalled;

    internal static void Reset() => State.Reset();

    /// <summary>
    /// Run on the main thread after the engine host exists and before the first scene loads: caches
    /// the application paths, records the main thread, lets the logger read its configuration node, and arranges for the framework facade to be
    /// set up once the first scene has loaded.
    /// </summary>
    public static void BeforeFirstScene()
    {
        Lumora.Veyra.Application.CacheRuntimeValues();
        ThreadUtility.SetMainThreadId();
        // The logger reads its settings from the configuration's logger node.
        LoggerConfiguratorOutputLoader.NodeProvider ??= LoggerConfiguratorService.LoadNode;
        _sceneHookInstalled = false;
        global::Veyra.Scenes.Loaded += OnFirstSceneLoaded;
        _sceneHookInstalled = true;
    }

    /// <summary>Touches the framework facade so it loads its configuration (and starts, when configured to).</summary>
    public static void AfterFirstSceneLoaded() => global::Core.EnsureCreated();

    private static void OnFirstSceneLoaded(global::Veyra.Scene scene)
    {
        global::Veyra.Scenes.Loaded -= OnFirstSceneLoaded;
        if (!_sceneHookInstalled) return;
        _sceneHookInstalled = false;
        AfterFirstSceneLoaded();
    }
}
