using Microsoft.Data.Sqlite;

namespace Veyra;

/// <summary>
/// The engine's persistent key-value store (integers, floats, strings) in "settings.db" in the
/// persistent data directory. Every write is committed before it returns, so a process killed
/// right after keeps it. A corrupt store is moved aside (logged) and replaced by a fresh one; a
/// store locked by another program is waited for up to <see cref="LockWait"/>, and a store still
/// locked or otherwise unusable is left untouched while the session runs on memory (logged).
/// Reads are served from memory. Main-thread use is expected; calls are serialised, so other
/// threads are safe too.
/// </summary>
public static class SettingsStore
{
    public const string FileName = "settings.db";

    /// <summary>How long opening waits for a store another program holds locked, unless changed.</summary>
    public static readonly TimeSpan DefaultLockWait = TimeSpan.FromSeconds(3);

    private static readonly object Gate = new();
    private static SqliteSettingsFile? _file;

    private sealed class State : StaticState<State>
    {
        public TimeSpan LockWait = DefaultLockWait;
    }

    private static ref TimeSpan _lockWait => ref State.Current.LockWait;

    /// <summary>How long opening waits for a store another program holds locked (the driver adds up to a second).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative.</exception>
    public static TimeSpan LockWait
    {
        get { lock (Gate) return _lockWait; }
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero);
            lock (Gate) _lockWait = value;
        }
    }

    /// <summary>True while this session keeps its settings in memory because the file could not be used.</summary>
    public static bool InMemory
    {
        get { lock (Gate) return File.InMemory; }
    }

    private static SqliteSettingsFile File
    {
        get
        {
            var path = Path.Combine(Application.PersistentDataPath, FileName);
            if (_file is null || _file.Path != path)
            {
                _file?.Dispose();
                _file = SqliteSettingsFile.Open(path, _lockWait);
            }
            return _file;
        }
    }

    public static void SetInt(string key, int value) => Set(key, SettingValue.FromInt(value));
    public static void SetFloat(string key, float value) => Set(key, SettingValue.FromFloat(value));
    public static void SetString(string key, string value) => Set(key, SettingValue.FromString(value ?? string.Empty));

    /// <summary>The stored integer, or <paramref name="defaultValue"/> when the key is missing or holds another type.</summary>
    public static int GetInt(string key, int defaultValue = 0)
        => TryGet(key, out var v) && v.Kind == SettingKind.Int ? (int)v.Integer : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
        => TryGet(key, out var v) && v.Kind == SettingKind.Float ? (float)v.Real : defaultValue;

    public static string GetString(string key, string defaultValue = "")
        => TryGet(key, out var v) && v.Kind == SettingKind.String ? v.Text! : defaultValue;

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return File.Contains(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) File.Delete(key);
    }

    public static void DeleteAll()
    {
        lock (Gate) File.DeleteAll();
    }

    /// <summary>Writes are already durable; kept for callers that save explicitly.</summary>
    public static void Save()
    {
        lock (Gate) File.Checkpoint();
    }

    /// <summary>Closes the file; the next call reopens it (tests use this to simulate a restart).</summary>
    public static void Close()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    /// <summary>Closes the file and restores the default lock wait (engine reset).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            Close();
            State.Reset();
        }
    }

    private static void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) File.Write(key, value);
    }

    private static bool TryGet(string key, out SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return File.TryRead(key, out value);
    }
}
