using Microsoft.Data.Sqlite;

namespace Veyra;

/// <summary>
/// One open settings database. Uses write-ahead logging with normal sync: a committed write is in
/// the operating system's hands when the call returns, which survives a killed process.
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

    private SqliteSettingsFile(string path, SqliteConnection connection)
    {
        Path = path;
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

    public static SqliteSettingsFile Open(string path)
    {
        try
        {
            return OpenOrThrow(path);
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException or IOException)
        {
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff");
            EngineLog.Error($"Settings store '{path}' could not be opened ({ex.Message}); moved it to '{aside}' and started a fresh store.");
            SqliteConnection.ClearAllPools();
            MoveAside(path, aside);
            MoveAside(path + "-wal", aside + "-wal");
            MoveAside(path + "-shm", aside + "-shm");
            return OpenOrThrow(path);
        }
    }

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

    private static SqliteSettingsFile OpenOrThrow(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        var connection = new SqliteConnection(cs);
        try
        {
            connection.Open();
            using (var cmd = connection.CreateCommand())
            {
                cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; " +
                                  "CREATE TABLE IF NOT EXISTS settings(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, real_value REAL, text_value TEXT);";
                cmd.ExecuteNonQuery();
            }
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                var result = check.ExecuteScalar() as string;
                if (!string.Equals(result, "ok", StringComparison.OrdinalIgnoreCase))
                    throw new InvalidOperationException("integrity check failed: " + result);
            }
            return new SqliteSettingsFile(path, connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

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
