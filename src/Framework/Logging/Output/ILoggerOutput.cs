/*
 * Takes a message with its priority and severity, with or without an engine asset as context.
 */
using Context = global::Veyra.Asset;

namespace Lumora.FilteredLogger.Output;

/// <summary>Where accepted messages go.</summary>
public interface ILoggerOutput
{
    void Log(object? message, uint priority, Severity severity, Context? context);

    void Log(object? message, uint priority, Severity severity);
}
