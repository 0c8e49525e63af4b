using Microsoft.Data.Sqlite;

namespace Stratum.Engine;

/// <summary>
/// The device's key-value store: typed int, float and string values by exact key, kept in one SQLite file (WAL).
/// Every set is written through at once in its own transaction, so a process killed at any moment keeps every
/// completed write. Reads come from memory. An unreadable or corrupt file is moved aside as
/// "settings.db.corrupt-&lt;time&gt;" and a fresh store starts, with one error logged. A single damaged row (a NULL
/// or out-of-range int, an unknown kind) is skipped with one logged error and the rest is kept. A file or folder
/// that cannot be written is not damage: nothing is moved and the constructor throws
/// <see cref="SettingsStoreNotWritableException"/>.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    private enum Kind : long { Int = 0, Float = 1, String = 2 }

    /// <summary>Longest string value, in UTF-8 bytes: far above any record the game keeps, far below SQLite's own limit.</summary>
    public const int MaxStringBytes = 16 * 1024 * 1024;

    // SQLite's result codes for an open or a write the file system's permissions refused.
    private const int SqlitePerm = 3, SqliteReadOnly = 8, SqliteCantOpen = 14;

    private readonly object gate = new();
    // A value in memory: ints and floats in the number (a float widens exactly), a string as its text or as the
    // UTF-8 bytes it was set from. Nothing is boxed, so setting a number allocates nothing.
    private readonly record struct Entry(Kind kind, double number, object? text);

    private readonly Dictionary<string, Entry> cache = new(StringComparer.Ordinal);
    // Per key written since opening: its UTF-8 form and the buffer of a string set from bytes, kept across deletes.
    private readonly Dictionary<string, Utf8Value> written = new(StringComparer.Ordinal);
    private SqliteConnection? connection;
    private SqliteCommand? delete;
    // The upsert, prepared on the raw handle: key and text are bound straight from UTF-8 bytes.
    private SQLitePCL.sqlite3_stmt? upsert;

    /// <summary>
    /// The key's UTF-8 form and, for a string set from UTF-8 bytes, those bytes: a key rewritten often (the saved game
    /// after every move) reuses both, and the text is only made when someone reads it.
    /// </summary>
    private sealed class Utf8Value(string key)
    {
        public readonly byte[] key = System.Text.Encoding.UTF8.GetBytes(key);
        public byte[] bytes = [];
        public int length;
        public string? text;

        public ReadOnlySpan<byte> Span => bytes.AsSpan(0, length);

        public void Set(ReadOnlySpan<byte> utf8)
        {
            if (bytes.Length < utf8.Length) bytes = new byte[Math.Max(utf8.Length, bytes.Length * 2)];
            utf8.CopyTo(bytes);
            length = utf8.Length;
            text = null;
        }

        public string Text => text ??= System.Text.Encoding.UTF8.GetString(Span);
    }

    /// <summary>Opens (or creates) the store file; see the class notes for a damaged or unwritable file.</summary>
    public SettingsStore(string filePath) : this(filePath, SqliteOpenMode.ReadWriteCreate) { }

    // Tests open a file read-only through the connection mode, as a file the process may not write would be opened.
    internal SettingsStore(string filePath, SqliteOpenMode mode)
    {
        OpenMode = mode;
        FilePath = filePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            Open();
        }
        catch (Exception e) when (IsPermission(e))
        {
            Close();
            throw e as SettingsStoreNotWritableException ?? new SettingsStoreNotWritableException(filePath, e);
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

    /// <summary>
    /// Loads SQLite (its native library, the provider's set-up and the code of a first connection and query) on the
    /// calling thread, so that a store opened soon after on another thread finds it loaded. Touches no file.
    /// </summary>
    public static void Preload()
    {
        using var connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
        connection.Open();
        using var query = connection.CreateCommand();
        query.CommandText = "PRAGMA quick_check;";
        query.ExecuteScalar();
    }

    public string FilePath { get; }

    private SqliteOpenMode OpenMode { get; }

    private static bool IsPermission(Exception e) =>
        e is UnauthorizedAccessException or SettingsStoreNotWritableException
        || e is SqliteException { SqliteErrorCode: SqlitePerm or SqliteReadOnly or SqliteCantOpen };

    private void Open(string? dataSource = null)
    {
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dataSource ?? FilePath, Pooling = false, Mode = OpenMode }.ToString());
        connection.Open();
        // SQLite quietly opens a file it may read but not write read-only; every later set would then fail.
        if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            throw new SettingsStoreNotWritableException(FilePath, null);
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
                var problem = ReadRow(r, out var key, out var entry);
                if (problem == null) cache[key!] = entry;
                else ConsoleLog.LogError($"settings store '{FilePath}': the row of key '{key ?? "(NULL)"}' is skipped: {problem}");
            }
        }
        var rc = SQLitePCL.raw.sqlite3_prepare_v2(connection.Handle,
            "INSERT INTO settings(key, kind, value) VALUES (?1, ?2, ?3) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;",
            out var prepared);
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
        upsert = prepared;
        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM settings WHERE key = $k;";
        delete.Parameters.Add("$k", SqliteType.Text);
        delete.Prepare();
    }

    // One stored row as a typed value, or why it cannot be one. The row stays in the file: the next set of its key replaces it.
    private static string? ReadRow(SqliteDataReader r, out string? key, out Entry entry)
    {
        entry = default;
        key = r.IsDBNull(0) ? null : r.GetValue(0) as string;
        if (key == null) return "the key is not text";
        if (r.IsDBNull(1) || r.GetFieldType(1) != typeof(long)) return "the kind is not a number";
        var kind = (Kind)r.GetInt64(1);
        var stored = r.IsDBNull(2) ? null : r.GetValue(2);
        switch (kind)
        {
            case Kind.Int:
                if (stored is not long l) return stored == null ? "an int row holds NULL" : $"an int row holds {r.GetDataTypeName(2)}";
                if (l is < int.MinValue or > int.MaxValue) return $"the int {l} is out of the 32-bit range";
                entry = new(kind, (int)l, null);
                return null;
            case Kind.Float:
                // NULL is how a NaN is kept (SQLite has none).
                if (stored == null) { entry = new(kind, float.NaN, null); return null; }
                if (stored is not (double or long)) return $"a float row holds {r.GetDataTypeName(2)}";
                entry = new(kind, (float)Convert.ToDouble(stored, System.Globalization.CultureInfo.InvariantCulture), null);
                return null;
            case Kind.String:
                if (stored == null) { entry = new(kind, 0, ""); return null; }
                if (stored is not string text) return $"a string row holds {r.GetDataTypeName(2)}";
                entry = new(kind, 0, text);
                return null;
            default:
                return $"unknown value kind {(long)kind}";
        }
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
        lock (gate) return cache.TryGetValue(key, out var e) && e.kind == Kind.Int ? (int)e.number : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return cache.TryGetValue(key, out var e) && e.kind == Kind.Float ? (float)e.number : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            if (!cache.TryGetValue(key, out var e) || e.kind != Kind.String) return defaultValue;
            return e.text as string ?? ((Utf8Value)e.text!).Text;
        }
    }

    public void SetInt(string key, int value) => Write(key, new Entry(Kind.Int, value, null));
    // SQLite has no NaN, so NaN is kept as NULL in a float row.
    public void SetFloat(string key, float value) => Write(key, new Entry(Kind.Float, value, null));
    /// <summary>
    /// Stores a string. Throws <see cref="ArgumentException"/> for text that is not well-formed Unicode (a lone
    /// surrogate would come back changed) or longer than <see cref="MaxStringBytes"/> in UTF-8; nothing is written then.
    /// </summary>
    public void SetString(string key, string value)
    {
        value ??= "";
        if (HasLoneSurrogate(value))
            throw new ArgumentException($"settings key '{key}': the string is not well-formed Unicode (a lone surrogate); nothing was stored", nameof(value));
        var bytes = System.Text.Encoding.UTF8.GetByteCount(value);
        if (bytes > MaxStringBytes)
            throw new ArgumentException($"settings key '{key}': the string of {bytes} UTF-8 bytes is longer than the store's {MaxStringBytes}; nothing was stored", nameof(value));
        Write(key, new Entry(Kind.String, 0, value));
    }

    /// <summary>
    /// Stores a string given as UTF-8 bytes, as <see cref="SetString(string, string)"/> stores its text; a key set this way
    /// again and again keeps one buffer, so the set allocates nothing once the buffer is large enough. Throws
    /// <see cref="ArgumentException"/> for bytes that are not well-formed UTF-8 or longer than <see cref="MaxStringBytes"/>.
    /// </summary>
    public void SetString(string key, ReadOnlySpan<byte> utf8)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!System.Text.Unicode.Utf8.IsValid(utf8))
            throw new ArgumentException($"settings key '{key}': the bytes are not well-formed UTF-8; nothing was stored", nameof(utf8));
        if (utf8.Length > MaxStringBytes)
            throw new ArgumentException($"settings key '{key}': the string of {utf8.Length} UTF-8 bytes is longer than the store's {MaxStringBytes}; nothing was stored", nameof(utf8));
        lock (gate)
        {
            if (cache.TryGetValue(key, out var old) && old.kind == Kind.String
                && (old.text is Utf8Value held ? held.Span.SequenceEqual(utf8) : utf8.Length == 0 && (string)old.text! == "")) return;
            var value = Written(key);
            Upsert(value.key, Kind.String, 0, null, utf8);
            value.Set(utf8);
            cache[key] = new Entry(Kind.String, 0, value);
        }
    }

    private Utf8Value Written(string key)
    {
        if (!written.TryGetValue(key, out var value)) written[key] = value = new Utf8Value(key);
        return value;
    }

    // One upsert in its own transaction: a number (NULL for a float NaN), a text, or (text null) the UTF-8 bytes.
    private void Upsert(byte[] key, Kind kind, double number, string? text, ReadOnlySpan<byte> utf8)
    {
        var stmt = upsert!;
        var db = connection!.Handle;
        try
        {
            SqliteException.ThrowExceptionForRC(SQLitePCL.raw.sqlite3_bind_text(stmt, 1, key), db);
            SqliteException.ThrowExceptionForRC(SQLitePCL.raw.sqlite3_bind_int64(stmt, 2, (long)kind), db);
            var rc = kind switch
            {
                Kind.Int => SQLitePCL.raw.sqlite3_bind_int64(stmt, 3, (long)number),
                Kind.Float => double.IsNaN(number) ? SQLitePCL.raw.sqlite3_bind_null(stmt, 3) : SQLitePCL.raw.sqlite3_bind_double(stmt, 3, number),
                // An empty span would bind NULL; an empty text is what was set.
                _ => text != null || utf8.Length == 0 ? SQLitePCL.raw.sqlite3_bind_text(stmt, 3, text ?? "") : SQLitePCL.raw.sqlite3_bind_text(stmt, 3, utf8),
            };
            SqliteException.ThrowExceptionForRC(rc, db);
            rc = SQLitePCL.raw.sqlite3_step(stmt);
            if (rc != SQLitePCL.raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, db);
        }
        finally
        {
            SQLitePCL.raw.sqlite3_reset(stmt);
            SQLitePCL.raw.sqlite3_clear_bindings(stmt);
        }
    }

    private static bool HasLoneSurrogate(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return true;
        }
        return false;
    }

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

    private void Write(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (cache.TryGetValue(key, out var old) && old.kind == entry.kind && Same(old, entry)) return;
            Upsert(Written(key).key, entry.kind, entry.number, entry.text as string, default);
            cache[key] = entry;
        }
    }

    // Whether a set changes nothing (a float NaN equals NaN, as the boxed values compared before).
    private static bool Same(in Entry old, in Entry now) => now.kind == Kind.String
        ? (old.text is Utf8Value u ? u.Text : (string)old.text!) == (string)now.text!
        : old.number.Equals(now.number);

    /// <summary>Writes are already durable; kept for callers that save explicitly.</summary>
    public void Save() { }

    private void Close()
    {
        upsert?.Dispose();
        delete?.Dispose();
        connection?.Dispose();
        upsert = null;
        delete = null;
        connection = null;
    }

    public void Dispose()
    {
        lock (gate) Close();
    }
}

/// <summary>The settings file, or its folder, cannot be written (permissions, a read-only file system); nothing was moved or changed.</summary>
public sealed class SettingsStoreNotWritableException(string filePath, Exception? cause)
    : IOException($"the settings store '{filePath}' cannot be written{(cause == null ? " (it opens read-only)" : ": " + cause.Message)}", cause)
{
    public string FilePath { get; } = filePath;

    /// <summary>The folder that holds the file.</summary>
    public string Folder => Path.GetDirectoryName(Path.GetFullPath(FilePath)) ?? FilePath;
}
