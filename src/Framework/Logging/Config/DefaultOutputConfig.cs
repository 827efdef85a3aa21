/*
 * Supplies the engine log output with a full severity mask and null categories, which means no
 * category rules narrow the messages.
 */
using Lumora.FilteredLogger.Output;

namespace Lumora.FilteredLogger.Config;

/// <summary>The built-in configuration: everything to the engine's log.</summary>
public class DefaultOutputConfig : ILoggerOutputConfig
{
    public Type outputProviderType = typeof(VeyraOutput);
    public int typeFilter = int.MaxValue;

    public List<CategoryConfig>? Categories => null;
    public int TypeFilter => typeFilter;
    public Type? OutputProviderType => outputProviderType;
    /// <summary>
    /// False, since this configuration is itself the built-in output.
    /// </summary>
    public bool DisableBuiltInOutput => false;
}
