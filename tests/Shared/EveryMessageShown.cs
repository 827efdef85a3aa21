using Lumora.FilteredLoggerConfigurator;

namespace TestSupport;

/// <summary>
/// Tests read the framework's messages of every severity, whatever the build: the logger node
/// read from the configuration is given a filter that shows everything (a release build's
/// default shows warnings and errors only). Install before the start-up hook, which keeps a
/// provider that is already set. Shared by the test projects that start the framework.
/// </summary>
internal static class EveryMessageShown
{
    public static void Install() =>
        LoggerConfiguratorOutputLoader.NodeProvider = () =>
        {
            var node = LoggerConfiguratorService.LoadNode();
            if (node is null) return null;
            node.releaseBuildFilterSettings.typeFilter = int.MaxValue;
            node.devBuildFilterSettings.typeFilter = int.MaxValue;
            return node;
        };
}
