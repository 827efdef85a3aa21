/*
 * Collects log entries by subscribing to the log's event on construction and unsubscribing on
 * dispose; entries arrive on whichever thread logged them, so the list is locked.
 */
namespace Veyra;

/// <summary>Entries logged while the capture is open. Dispose to stop collecting.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();

    internal LogCapture() => EngineLog.MessageLogged += OnLogged;

    /// <summary>
    /// Returns a copy, so callers can enumerate it while logging continues.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(LogLevel level, string text) => Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    private void OnLogged(LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public void Dispose() => EngineLog.MessageLogged -= OnLogged;
}
