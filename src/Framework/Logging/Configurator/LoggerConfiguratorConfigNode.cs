using Lumora.FilteredLogger.Config;
using Lumora.Serialization.Json;

namespace Lumora.FilteredLoggerConfigurator;

/// <summary>
/// The application's logging settings as kept in the framework configuration: per-build filter
/// settings and the category rules. Active, it switches the built-in output off.
/// </summary>
[FormerlyKnownAs("Lumora.FilteredLoggerConfigurator.LoggerConfiguratorConfigNode, LoggerConfigurator")]
public class LoggerConfiguratorConfigNode : ILoggerOutputConfig, IExternalUpdateController, IExternalUpdateNotifier
{
    public const string DefaultAssetName = "Logger Config Node";

    public BuildFilterSettings releaseBuildFilterSettings = new((int)(Severity.Warning | Severity.Error));
    public BuildFilterSettings devBuildFilterSettings = new();
    public BuildFilterSettings editorFilterSettings = new();
    public CategoryGroup predefinedCategories = new()
    {
        name = "Predefined Categories",
        disableNameChanges = true,
        disableCategoriesChanges = true,
    };
    public List<CategoryConfig> customCategories = new();
    public List<CategoryGroup> groupedCategories = new();
    [DontSerializeToJson]
    public List<CategoryConfig> allCategories = new();

    /// <summary>Raised after the node was updated in place from a configuration patch.</summary>
    public event Action? UpdatedExternally;

    /// <summary>Release builds use <see cref="releaseBuildFilterSettings"/>, development builds <see cref="devBuildFilterSettings"/>.</summary>
    public BuildFilterSettings CurrentBuildFilterSettings => GetBuildFilterSettings(Lumora.Veyra.Application.IsDevelopmentBuild);

    public BuildFilterSettings GetBuildFilterSettings(bool developmentBuild) =>
        (developmentBuild ? devBuildFilterSettings : releaseBuildFilterSettings) ?? new BuildFilterSettings();

    public int TypeFilter => CurrentBuildFilterSettings.typeFilter;

    public Type? OutputProviderType => CurrentBuildFilterSettings.OutputProviderType;

    public bool DisableBuiltInOutput => true;

    /// <summary>The predefined group's rules, then the custom ones, then every group's in order.</summary>
    public List<CategoryConfig>? Categories
    {
        get
        {
            var all = new List<CategoryConfig>();
            if (predefinedCategories?.categories is not null) all.AddRange(predefinedCategories.categories);
            if (customCategories is not null) all.AddRange(customCategories);
            if (groupedCategories is not null)
                foreach (var group in groupedCategories)
                    if (group?.categories is not null) all.AddRange(group.categories);
            return all;
        }
    }

    public virtual bool WantsExternalUpdates => true;

    public virtual void OnContentExternallyUpdated() { }

    void IExternalUpdateNotifier.UpdatedExternally()
    {
        OnContentExternallyUpdated();
        UpdatedExternally?.Invoke();
    }
}
