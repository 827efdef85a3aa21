/*
 * Supplies a logger configuration that by default sends output to RecordingOutput alone, while
 * tests override single values through the init setters.
 */
using Lumora.FilteredLogger.Config;

namespace Framework.Tests.Logging;

public sealed class TestOutputConfig : ILoggerOutputConfig
{
    public List<CategoryConfig>? Categories { get; init; }
    public int TypeFilter { get; init; } = int.MaxValue;
    public Type? OutputProviderType { get; init; } = typeof(RecordingOutput);
    public bool DisableBuiltInOutput { get; init; } = true;
}
