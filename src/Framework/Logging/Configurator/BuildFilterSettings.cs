using Lumora.FilteredLogger.Output;
using Lumora.Utility;

namespace Lumora.FilteredLoggerConfigurator;

/// <summary>Output type, severity mask and category generation for one kind of build.</summary>
[Serializable]
public class BuildFilterSettings
{
    public string outputType = typeof(VeyraOutput).FullName!;
    public int typeFilter = int.MaxValue;
    public bool autogenerateCategories = true;

    public BuildFilterSettings() { }

    public BuildFilterSettings(int customFilter) => typeFilter = customFilter;

    /// <summary>The output class named by <see cref="outputType"/> (former names included), or null.</summary>
    public Type? OutputProviderType
    {
        get => string.IsNullOrEmpty(outputType) ? null : ReflectionUtility.GetTypeIncludingFormerNames(outputType);
        set => outputType = value?.FullName ?? string.Empty;
    }
}
