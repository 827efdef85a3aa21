/*
 * Checks which output type, severity filter and categories a LoggerConfiguratorConfigNode
 * supplies, read directly or loaded by the logger. Tests that go through the logger set
 * NodeProvider and only then call Log.Reset, so that the new logger loads their node, and read the
 * result from the static RecordingOutput. The node holds separate development and release
 * settings, so these tests set the output type in both and choose the expected texts by
 * IsDevelopmentBuild.
 */
using Lumora;
using Lumora.FilteredLogger.Config;
using Lumora.FilteredLogger.Output;
using Lumora.FilteredLoggerConfigurator;
using Lumora.Serialization.Json;
using Veyra;

namespace Framework.Tests.Logging;

public class ConfiguratorTests : FrameworkTestBase
{
    public ConfiguratorTests() => RecordingOutput.Clear();

    [Fact]
    public void Default_node_shows_warnings_and_errors_in_release_and_everything_in_development()
    {
        var node = new LoggerConfiguratorConfigNode();
        // 6 is Warning (2) plus Error (4), without Info (1); int.MaxValue has all of these bits
        // set.
        Assert.Equal(6, node.GetBuildFilterSettings(developmentBuild: false).typeFilter);
        Assert.Equal(int.MaxValue, node.GetBuildFilterSettings(developmentBuild: true).typeFilter);
        Assert.True(node.DisableBuiltInOutput);
        Assert.Equal(typeof(VeyraOutput), node.OutputProviderType);
        Assert.Equal("Predefined Categories", node.predefinedCategories.name);
    }

    [Fact]
    public void Loaded_node_replaces_the_built_in_output()
    {
        var node = new LoggerConfiguratorConfigNode();
        node.devBuildFilterSettings.OutputProviderType = typeof(RecordingOutput);
        node.releaseBuildFilterSettings.OutputProviderType = typeof(RecordingOutput);
        LoggerConfiguratorOutputLoader.NodeProvider = () => node;
        Log.Reset();

        Log.Info("info");
        Log.Warning("warning");

        var logger = Log.Logger!;
        // The node disables the built-in output, so the messages must reach RecordingOutput and
        // not the engine's log.
        Assert.DoesNotContain(logger.builtInOutputConfiguration!, logger.outputConfigurations);
        Assert.True(logger.AutogenerateCategories);
        Assert.False(Logged(LogLevel.Info, "info"));
        var expected = Lumora.Veyra.Application.IsDevelopmentBuild ? new[] { "info", "warning" } : new[] { "warning" };
        Assert.Equal(expected, RecordingOutput.Texts);
    }

    [Fact]
    public void External_update_of_the_node_re_sorts_its_categories()
    {
        var node = new LoggerConfiguratorConfigNode();
        node.devBuildFilterSettings.OutputProviderType = typeof(RecordingOutput);
        node.releaseBuildFilterSettings.OutputProviderType = typeof(RecordingOutput);
        LoggerConfiguratorOutputLoader.NodeProvider = () => node;
        Log.Reset();
        Lumora.Assets.AssetsProbe.ClearCache("before");

        // The logger works with its own sorted categories, so the change to the list is followed
        // by a notification. None then blocks what comes from Lumora.Assets.
        node.customCategories.Add(new CategoryConfig("Lumora.Assets", (int)Severity.None));
        ((IExternalUpdateNotifier)node).UpdatedExternally();
        Lumora.Assets.AssetsProbe.ClearCache("after");

        // In a release build "before" is missing too, since an Info message does not pass the
        // default filter of 6.
        var expected = Lumora.Veyra.Application.IsDevelopmentBuild ? new[] { "before" } : Array.Empty<string>();
        Assert.Equal(expected, RecordingOutput.Texts);
        // The update must leave a single entry for the node; a second one would write each message
        // twice.
        Assert.Single(Log.Logger!.outputConfigurations, c => c.config == node);
    }

    [Fact]
    public void Categories_list_predefined_then_custom_then_groups()
    {
        var node = new LoggerConfiguratorConfigNode();
        node.predefinedCategories.categories.Add(new CategoryConfig("a"));
        node.customCategories.Add(new CategoryConfig("b"));
        // The group is flattened in place, so "c" and "d" follow as separate categories.
        node.groupedCategories.Add(new CategoryGroup { categories = { new CategoryConfig("c"), new CategoryConfig("d") } });
        Assert.Equal(new[] { "a", "b", "c", "d" }, node.Categories!.Select(c => c.category));
    }

    [Fact]
    public void Node_reads_from_json_with_unknown_output_type_as_none()
    {
        var node = Json.DeserializeFromString<LoggerConfiguratorConfigNode>(
            "{\"releaseBuildFilterSettings\":{\"outputType\":\"Nope.Output\",\"typeFilter\":4},\"customCategories\":[{\"category\":\"Lumora\",\"logTypeFilter\":1}]}")!;
        // A type name that cannot be resolved gives null instead of failing the whole read.
        Assert.Null(node.GetBuildFilterSettings(false).OutputProviderType);
        Assert.Equal(4, node.GetBuildFilterSettings(false).typeFilter);
        Assert.Equal("Lumora", Assert.Single(node.customCategories).category);
        // The JSON leaves out the development settings, so they keep their defaults.
        Assert.Equal(int.MaxValue, node.devBuildFilterSettings.typeFilter);
    }

    /// <summary>
    /// The switches add up as bits: info 1, warning 2, error 4, so info with error gives 5.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, 5)]
    [InlineData(false, true, false, 2)]
    [InlineData(false, false, false, 0)]
    public void Severity_filter_from_switches(bool info, bool warning, bool error, int expected)
    {
        Assert.Equal(expected, CategoryConfig.EvaluateSeverityFilter(info, warning, error));
        // The array form takes the switches in the same order: info, warning, error.
        Assert.Equal(expected, CategoryConfig.EvaluateSeverityFilter(new[] { info, warning, error }));
    }
}
