using System.Text;

namespace Veyra;

/// <summary>
/// The engine's log: information, warnings and errors to the console and to "engine.log" in the
/// persistent data directory. Thread-safe; <see cref="Capture"/> lets tests read what was logged.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _filePath;

    // The outputs and the listeners; the open file (above) is closed in place.
    private sealed class State : StaticState<State>
    {
        public volatile bool Console = true;
        public volatile bool FileEnabled = true;
        public event Action<LogEntry>? MessageLogged;

        public void Raise(LogEntry entry) => MessageLogged?.Invoke(entry);
    }

    private static State S => State.Current;

    public const string FileName = "engine.log";

    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public static event Action<LogEntry>? MessageLogged { add => S.MessageLogged += value; remove => S.MessageLogged -= value; }

    public static bool ConsoleEnabled { get => S.Console; set => S.Console = value; }
    public static bool FileEnabled { get => S.FileEnabled; set { S.FileEnabled = value; if (!value) CloseFile(); } }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message ?? string.Empty, DateTime.UtcNow);
        var state = S;
        if (state.Console)
        {
            var writer = level == LogLevel.Info ? Console.Out : Console.Error;
            writer.WriteLine(Format(entry));
        }
        if (state.FileEnabled) WriteFile(entry);
        state.Raise(entry);
    }

    /// <summary>Collects every entry until the returned handle is disposed.</summary>
    public static LogCapture Capture() => new();

    public static void Reset()
    {
        State.Reset();
        CloseFile();
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _filePath = null;
        }
    }

    private static string Format(LogEntry e) => e.Level switch
    {
        LogLevel.Warning => "[warning] " + e.Message,
        LogLevel.Error => "[error] " + e.Message,
        _ => e.Message,
    };

    private static void WriteFile(LogEntry entry)
    {
        lock (Gate)
        {
            try
            {
                var path = Path.Combine(Application.PersistentDataPath, FileName);
                if (_file is null || _filePath != path)
                {
                    _file?.Dispose();
                    _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
                    _filePath = path;
                }
                _file.WriteLine($"{entry.TimeUtc:O} {Format(entry)}");
            }
            catch (IOException)
            {
                // The log must never take the game down; the console still has the entry.
                S.FileEnabled = false;
            }
            catch (UnauthorizedAccessException)
            {
                S.FileEnabled = false;
            }
        }
    }
}
