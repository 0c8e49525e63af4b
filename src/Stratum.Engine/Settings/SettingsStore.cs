using Microsoft.Data.Sqlite;

namespace Stratum.Engine;

/// <summary>
/// The device's key-value store: typed int, float and string values by exact key, kept in one SQLite file (WAL).
/// Every set is written through at once in its own transaction, so a process killed at any moment keeps every
/// completed write. Reads come from memory. An unreadable or corrupt file is moved aside as
/// "settings.db.corrupt-&lt;time&gt;" and a fresh store starts, with one error logged; opening never fails over it.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    private enum Kind : long { Int = 0, Float = 1, String = 2 }

    private readonly object gate = new();
    private readonly Dictionary<string, (Kind kind, object value)> cache = new(StringComparer.Ordinal);
    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private SqliteCommand? delete;

    /// <summary>Opens (or creates) the store file; see the class notes for a damaged file.</summary>
    public SettingsStore(string filePath)
    {
        FilePath = filePath;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
        try
        {
            Open();
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            Close();
            cache.Clear();
            try
            {
                var aside = MoveAside();
                ConsoleLog.LogError($"settings store '{filePath}' could not be read ({e.Message}); moved it to '{aside}' and started a fresh one");
                Open();
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException or SqliteException or InvalidDataException)
            {
                // Nowhere to keep settings: play on with a store that lasts for this run only.
                Close();
                cache.Clear();
                ConsoleLog.LogError($"settings store '{filePath}' is unusable ({e.Message}; {again.Message}); settings will not be kept after this run");
                Open(":memory:");
            }
        }
    }

    public string FilePath { get; }

    private void Open(string? dataSource = null)
    {
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dataSource ?? FilePath, Pooling = false }.ToString());
        connection.Open();
        Exec("PRAGMA journal_mode=WAL;");
        // NORMAL in WAL mode survives a killed process (the OS keeps the written pages); only power loss could drop the last commits.
        Exec("PRAGMA synchronous=NORMAL;");
        Exec("CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
        var check = Scalar("PRAGMA quick_check;") as string;
        if (check != "ok") throw new InvalidDataException("integrity check: " + check);
        using (var read = connection.CreateCommand())
        {
            read.CommandText = "SELECT key, kind, value FROM settings;";
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                var key = r.GetString(0);
                var kind = (Kind)r.GetInt64(1);
                object value = kind switch
                {
                    Kind.Int => (int)r.GetInt64(2),
                    Kind.Float => r.IsDBNull(2) ? float.NaN : (float)r.GetDouble(2),
                    Kind.String => r.IsDBNull(2) ? "" : r.GetString(2),
                    _ => throw new InvalidDataException($"unknown value kind {(long)kind} for key '{key}'"),
                };
                cache[key] = (kind, value);
            }
        }
        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO settings(key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        upsert.Parameters.Add("$k", SqliteType.Text);
        upsert.Parameters.Add("$t", SqliteType.Integer);
        upsert.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
        upsert.Prepare();
        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM settings WHERE key = $k;";
        delete.Parameters.Add("$k", SqliteType.Text);
        delete.Prepare();
    }

    private void Exec(string sql)
    {
        using var c = connection!.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var c = connection!.CreateCommand();
        c.CommandText = sql;
        return c.ExecuteScalar();
    }

    private string MoveAside()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.corrupt-{stamp}";
        SqliteConnection.ClearAllPools();
        File.Move(FilePath, aside);
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            var extra = FilePath + suffix;
            if (File.Exists(extra)) File.Move(extra, aside + suffix);
        }
        return aside;
    }

    public bool HasKey(string key) { lock (gate) return cache.ContainsKey(key); }

    /// <summary>The int under the key, or the default when missing or stored as another type.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return cache.TryGetValue(key, out var e) && e.kind == Kind.Int ? (int)e.value : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return cache.TryGetValue(key, out var e) && e.kind == Kind.Float ? (float)e.value : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return cache.TryGetValue(key, out var e) && e.kind == Kind.String ? (string)e.value : defaultValue;
    }

    public void SetInt(string key, int value) => Write(key, Kind.Int, value, (long)value);
    // SQLite has no NaN (the driver refuses it), so NaN is kept as NULL in a float row.
    public void SetFloat(string key, float value) => Write(key, Kind.Float, value, float.IsNaN(value) ? DBNull.Value : (double)value);
    public void SetString(string key, string value) => Write(key, Kind.String, value ?? "", value ?? "");

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (!cache.Remove(key)) return;
            delete!.Parameters["$k"].Value = key;
            delete.ExecuteNonQuery();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            cache.Clear();
            Exec("DELETE FROM settings;");
        }
    }

    private void Write(string key, Kind kind, object value, object stored)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (cache.TryGetValue(key, out var old) && old.kind == kind && Equals(old.value, value)) return;
            upsert!.Parameters["$k"].Value = key;
            upsert.Parameters["$t"].Value = (long)kind;
            upsert.Parameters["$v"].Value = stored;
            upsert.ExecuteNonQuery();
            cache[key] = (kind, value);
        }
    }

    /// <summary>Writes are already durable; kept for callers that save explicitly.</summary>
    public void Save() { }

    private void Close()
    {
        upsert?.Dispose();
        delete?.Dispose();
        connection?.Dispose();
        upsert = delete = null;
        connection = null;
    }

    public void Dispose()
    {
        lock (gate) Close();
    }
}
