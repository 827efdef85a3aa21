using Lumora.Config;

namespace Lumora.FilteredLoggerConfigurator;

/// <summary>
/// The registry's entry for the logger configuration. The logger reads its node through the
/// configurator loader; this service exposes that node and installs how the loader obtains it.
/// </summary>
[RequiredServices]
public class LoggerConfiguratorService : AsyncCoreService, ILoggerConfiguratorService
{
    /// <summary>The node the logger follows.</summary>
    public LoggerConfiguratorConfigNode? LoggerOutputConfig => LoggerConfiguratorOutputLoader.configNode;

    /// <summary>Loads the framework configuration and returns its logger node (the loader's node provider).</summary>
    public static LoggerConfiguratorConfigNode? LoadNode() =>
        ConfigTools.LoadConfig().GetConfigNode<LoggerConfiguratorConfigNode>(JsonConfigNode.GetConfigKey(typeof(LoggerConfiguratorConfigNode)));

    protected override void Initialize(Action<bool> callback) => callback(true);

    protected override void Deinitialize(Action callback) => callback();
}
