using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Veyra;

/// <summary>
/// One open settings database. Uses write-ahead logging with normal sync: a committed write is in
/// the operating system's hands when the call returns, which survives a killed process. When the
/// file cannot be used the same class serves an in-memory database for the session.
/// </summary>
internal sealed class SqliteSettingsFile : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly Dictionary<string, SettingValue> _cache = new(StringComparer.Ordinal);
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _pKey, _pKind, _pInt, _pReal, _pText;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _pDeleteKey;

    public string Path { get; }

    /// <summary>True when the file could not be used and this session keeps its values in memory only.</summary>
    public bool InMemory { get; }

    private SqliteSettingsFile(string path, SqliteConnection connection, bool inMemory)
    {
        Path = path;
        InMemory = inMemory;
        _connection = connection;
        _upsert = connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO settings(key, kind, int_value, real_value, text_value) VALUES ($k, $kind, $i, $r, $t) " +
                              "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, real_value = excluded.real_value, text_value = excluded.text_value";
        _pKey = _upsert.Parameters.Add("$k", SqliteType.Text);
        _pKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _pInt = _upsert.Parameters.Add("$i", SqliteType.Integer);
        _pReal = _upsert.Parameters.Add("$r", SqliteType.Real);
        _pText = _upsert.Parameters.Add("$t", SqliteType.Text);
        _upsert.Prepare();
        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM settings WHERE key = $k";
        _pDeleteKey = _delete.Parameters.Add("$k", SqliteType.Text);
        _delete.Prepare();
        LoadAll();
    }

    /// <summary>
    /// Opens the store at <paramref name="path"/>. A store another program holds locked is tried again until
    /// <paramref name="lockWait"/> has passed; if it is still locked, or cannot be opened for any reason but
    /// corruption, this session runs on memory and the file is left as it is. Only a file that SQLite reports as
    /// not a database or corrupt, and that then fails an integrity check, is moved aside for a fresh one.
    /// </summary>
    public static SqliteSettingsFile Open(string path, TimeSpan lockWait)
    {
        var waited = Stopwatch.StartNew();
        var pause = TimeSpan.FromMilliseconds(20);
        while (true)
        {
            try
            {
                return OpenOrThrow(path, lockWait);
            }
            catch (SqliteException ex) when (IsBusy(ex) && waited.Elapsed < lockWait && !QuitSignals.Token.IsCancellationRequested)
            {
                // A quit asked meanwhile ends the wait: the session is over before it needs the file.
                var left = lockWait - waited.Elapsed;
                QuitSignals.Token.WaitHandle.WaitOne(Min(pause, left > TimeSpan.Zero ? left : TimeSpan.Zero));
                pause = Min(pause * 2, TimeSpan.FromMilliseconds(250));
            }
            catch (Exception ex) when (IsCorruption(ex))
            {
                var (result, detail) = IntegrityCheck(path);
                if (result == CheckResult.Failed) return Replace(path, ex.Message + "; " + detail, lockWait);
                return Fallback(path, $"reported '{ex.Message}' but its integrity check did not confirm it ({detail})");
            }
            catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                return Fallback(path, IsBusy(ex) ? $"is still locked by another program after {waited.Elapsed.TotalSeconds:0.0} s" : ex.Message);
            }
        }
    }

    private static SqliteSettingsFile Replace(string path, string reason, TimeSpan lockWait)
    {
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff");
        EngineLog.Error($"Settings store '{path}' is corrupt ({reason}); moved it to '{aside}' and started a fresh store.");
        MoveAside(path, aside);
        MoveAside(path + "-wal", aside + "-wal");
        MoveAside(path + "-shm", aside + "-shm");
        try
        {
            return OpenOrThrow(path, lockWait);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            return Fallback(path, "the fresh store could not be created either: " + ex.Message);
        }
    }

    /// <summary>A store in memory for the rest of the session; nothing is written to <paramref name="path"/>.</summary>
    private static SqliteSettingsFile Fallback(string path, string reason)
    {
        EngineLog.Error($"Settings store '{path}' {reason}; this session keeps its settings in memory and leaves the file as it is.");
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = CreateTable;
            cmd.ExecuteNonQuery();
        }
        return new SqliteSettingsFile(path, connection, inMemory: true);
    }

    private static bool IsBusy(Exception ex) =>
        ex is SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked };

    private static bool IsCorruption(Exception ex) =>
        ex is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase } or CorruptStoreException;

    private const int SqliteCorrupt = 11, SqliteBusy = 5, SqliteLocked = 6, SqliteNotADatabase = 26;

    private const string CreateTable =
        "CREATE TABLE IF NOT EXISTS settings(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, real_value REAL, text_value TEXT);";

    private enum CheckResult { Passed, Failed, Inconclusive }

    /// <summary>
    /// Runs SQLite's full integrity check on a connection of its own. Only the check's own verdict, or SQLite calling
    /// the file corrupt or not a database, fails it; a lock or any other error leaves the question open.
    /// </summary>
    private static (CheckResult Result, string Detail) IntegrityCheck(string path)
    {
        try
        {
            var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 1 }.ToString();
            using var connection = new SqliteConnection(cs);
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check;";
            var result = check.ExecuteScalar() as string;
            bool ok = string.Equals(result, "ok", StringComparison.OrdinalIgnoreCase);
            return (ok ? CheckResult.Passed : CheckResult.Failed, "integrity check: " + result);
        }
        catch (SqliteException ex)
        {
            return (IsCorruption(ex) ? CheckResult.Failed : CheckResult.Inconclusive, "integrity check: " + ex.Message);
        }
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    private static void MoveAside(string from, string to)
    {
        try
        {
            if (System.IO.File.Exists(from)) System.IO.File.Move(from, to, overwrite: true);
        }
        catch (IOException ex)
        {
            EngineLog.Error($"Could not move '{from}' aside: {ex.Message}");
            try { System.IO.File.Delete(from); } catch (IOException) { }
        }
    }

    private static SqliteSettingsFile OpenOrThrow(string path, TimeSpan lockWait)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        // Each command waits at most a second for a lock while opening (the driver's shortest wait); Open retries.
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 1 }.ToString();
        var connection = new SqliteConnection(cs);
        try
        {
            connection.Open();
            using (var cmd = connection.CreateCommand())
            {
                cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; " + CreateTable;
                cmd.ExecuteNonQuery();
            }
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                var result = check.ExecuteScalar() as string;
                if (!string.Equals(result, "ok", StringComparison.OrdinalIgnoreCase))
                    throw new CorruptStoreException("quick check: " + result);
            }
            // Writes later in the session wait as long as opening may.
            connection.DefaultTimeout = Math.Max(1, (int)Math.Ceiling(lockWait.TotalSeconds));
            return new SqliteSettingsFile(path, connection, inMemory: false);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private sealed class CorruptStoreException(string message) : Exception(message);

    private void LoadAll()
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, int_value, real_value, text_value FROM settings";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var kind = (SettingKind)reader.GetInt32(1);
            _cache[reader.GetString(0)] = kind switch
            {
                SettingKind.Int => new SettingValue(kind, reader.IsDBNull(2) ? 0 : reader.GetInt64(2), 0, null),
                SettingKind.Float => new SettingValue(kind, 0, reader.IsDBNull(3) ? 0 : reader.GetDouble(3), null),
                _ => new SettingValue(SettingKind.String, 0, 0, reader.IsDBNull(4) ? string.Empty : reader.GetString(4)),
            };
        }
    }

    public bool Contains(string key) => _cache.ContainsKey(key);

    public bool TryRead(string key, out SettingValue value) => _cache.TryGetValue(key, out value);

    public void Write(string key, SettingValue value)
    {
        _pKey.Value = key;
        _pKind.Value = (int)value.Kind;
        _pInt.Value = value.Integer;
        _pReal.Value = value.Real;
        _pText.Value = (object?)value.Text ?? DBNull.Value;
        _upsert.ExecuteNonQuery();
        _cache[key] = value;
    }

    public void Delete(string key)
    {
        _pDeleteKey.Value = key;
        _delete.ExecuteNonQuery();
        _cache.Remove(key);
    }

    public void DeleteAll()
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "DELETE FROM settings";
        cmd.ExecuteNonQuery();
        _cache.Clear();
    }

    public void Checkpoint()
    {
        if (InMemory) return;
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _delete.Dispose();
        _connection.Dispose();
    }
}
