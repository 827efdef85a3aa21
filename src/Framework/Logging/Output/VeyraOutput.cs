using Context = global::Veyra.Asset;
using EngineLog = global::Veyra.EngineLog;

namespace Lumora.FilteredLogger.Output;

/// <summary>Writes to the engine's log: errors, warnings and plain messages by severity.</summary>
public class VeyraOutput : ILoggerOutput
{
    public void Log(object? message, uint priority, Severity severity, Context? context)
    {
        // The engine's log has no use for the context yet; it writes the same line either way.
        Log(message, priority, severity);
    }

    public void Log(object? message, uint priority, Severity severity)
    {
        switch (severity)
        {
            case Severity.Error:
                EngineLog.Error(message?.ToString() ?? string.Empty);
                break;
            case Severity.Warning:
                EngineLog.Warning(message?.ToString() ?? string.Empty);
                break;
            case Severity.Info:
                EngineLog.Info(message?.ToString() ?? string.Empty);
                break;
        }
    }
}
