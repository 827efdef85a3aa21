using Lumora.FilteredLogger.Config;

namespace Lumora.FilteredLogger;

/// <summary>
/// Supplies an output configuration found in the application. Implementations are discovered by
/// type and created with their argument-less constructor when the logger is built.
/// </summary>
public interface ILoggerOutputConfigLoader
{
    /// <summary>Raised with the new and the old configuration when the loader's configuration changes.</summary>
    event Action<ILoggerOutputConfig?, ILoggerOutputConfig?>? LoggerOutputConfigChangedFrom;

    bool AutogenerateCategories { get; }

    ILoggerOutputConfig? Load();
}
