/*
 * Keeps each log call as a tuple in a static list, so a test can inspect instances it did not
 * create itself. Records and Instances outlive a test, so Clear has to run before either is
 * compared.
 */
using Lumora;
using Lumora.FilteredLogger.Output;

namespace Framework.Tests.Logging;

/// <summary>An output that remembers what it was given; every instance records into one shared list.</summary>
public sealed class RecordingOutput : ILoggerOutput
{
    public static readonly List<(RecordingOutput Output, string Text, Severity Severity, uint Priority, bool WithContext)> Records = new();
    public static int Instances;

    public RecordingOutput() => Instances++;

    public static void Clear()
    {
        Records.Clear();
        Instances = 0;
    }

    public static List<string> Texts => Records.Select(r => r.Text).ToList();

    /// <summary>
    /// The final true marks the overload taken; a null context is recorded as true as well.
    /// </summary>
    public void Log(object? message, uint priority, Severity severity, Veyra.Asset? context) =>
        Records.Add((this, message?.ToString() ?? "", severity, priority, true));

    public void Log(object? message, uint priority, Severity severity) =>
        Records.Add((this, message?.ToString() ?? "", severity, priority, false));
}
