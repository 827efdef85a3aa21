/*
 * Prints single-severity messages as text, a null message as an empty line; both overloads share
 * one write, which drops priority and context.
 */
using Context = global::Veyra.Asset;

namespace Lumora.FilteredLogger.Output;

/// <summary>Writes each accepted message as one line to standard output.</summary>
public class ConsoleOutput : ILoggerOutput
{
    public void Log(object? message, uint priority, Severity severity, Context? context) => Log(message, priority, severity);

    public void Log(object? message, uint priority, Severity severity)
    {
        // A combined mask such as Info | Warning (3) equals none of these, so it prints nothing.
        if (severity is Severity.Info or Severity.Warning or Severity.Error)
            Console.Out.WriteLine(message?.ToString() ?? string.Empty);
    }
}
