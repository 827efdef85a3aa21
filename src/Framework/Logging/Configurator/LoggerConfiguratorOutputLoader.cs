using Lumora.FilteredLogger;
using Lumora.FilteredLogger.Config;

namespace Lumora.FilteredLoggerConfigurator;

/// <summary>
/// Loads the logger configuration node and reports its in-place updates to the logger, which
/// then removes and re-adds it (re-sorting its categories).
/// </summary>
public class LoggerConfiguratorOutputLoader : ILoggerOutputConfigLoader
{
    private sealed class State : global::Veyra.StaticState<State>
    {
        public LoggerConfiguratorConfigNode? ConfigNode;
        public Func<LoggerConfiguratorConfigNode?>? NodeProvider;
    }

    /// <summary>The node last loaded.</summary>
    public static LoggerConfiguratorConfigNode? configNode { get => State.Current.ConfigNode; set => State.Current.ConfigNode = value; }

    /// <summary>
    /// How the node is obtained: the configuration layer installs a provider that loads the
    /// framework configuration and returns its logger node. Without one there is no node.
    /// </summary>
    public static Func<LoggerConfiguratorConfigNode?>? NodeProvider { get => State.Current.NodeProvider; set => State.Current.NodeProvider = value; }

    public event Action<ILoggerOutputConfig?, ILoggerOutputConfig?>? LoggerOutputConfigChangedFrom;

    public LoggerConfiguratorConfigNode? LoggerOutputConfig => configNode;

    public bool AutogenerateCategories => configNode?.CurrentBuildFilterSettings.autogenerateCategories ?? false;

    public ILoggerOutputConfig? Load()
    {
        if (configNode is not null) configNode.UpdatedExternally -= OnNodeUpdatedExternally;
        configNode = NodeProvider?.Invoke();
        if (configNode is not null) configNode.UpdatedExternally += OnNodeUpdatedExternally;
        return configNode;
    }

    private void OnNodeUpdatedExternally() => LoggerOutputConfigChangedFrom?.Invoke(configNode, configNode);

    /// <summary>Forgets the node and the provider (tests).</summary>
    public static void Reset()
    {
        State.Reset();
    }
}
