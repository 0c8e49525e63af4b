using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Stratum.Backend.Storage;

/// <summary>
/// The default store: one SQLite file in WAL mode. This process's writes run one at a time on the store's writer
/// thread (a write held back by another connection's lock waits there, up to the busy timeout); readers run beside them.
/// Commits only append to the WAL: copying it back into the file (and the sync that takes) is left to a checkpoint
/// thread, twice a second, instead of falling on whichever commit crosses SQLite's automatic threshold; only once the
/// WAL is large does the writer copy back the last frames itself, so that it can start over. synchronous=NORMAL: a committed call survives a process crash; a power
/// cut may lose the last commits but never corrupts the file.
/// </summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    private readonly string connectionString;

    /// <summary>Opens (creating when missing) the database file at <paramref name="path"/>; its folder is created too.</summary>
    public SqliteBackendStore(string path) : this(path, RestartFrames, CheckpointInterval)
    {
    }

    /// <param name="syncToDisk">false only in tests: checkpoints then skip their syncs, so that a slow disk cannot
    /// stretch a checkpoint round while the commits (which never sync) run on.</param>
    internal SqliteBackendStore(string path, int restartFrames, TimeSpan checkpointInterval, bool syncToDisk = true)
    {
        this.restartFrames = restartFrames;
        this.checkpointInterval = checkpointInterval;
        connectionPragmas = (syncToDisk ? "PRAGMA synchronous=NORMAL; " : "PRAGMA synchronous=OFF; ") + ConnectionPragmas;
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        DatabasePath = full;
        writer = new WriterThread("sqlite writer " + Path.GetFileName(full));
    }

    private const string ConnectionPragmas = "PRAGMA wal_autocheckpoint=0; PRAGMA journal_size_limit=67108864";
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(500);
    // The WAL starts over only when a commit finds every frame copied back. A checkpoint beside a writer that never
    // pauses always ends behind it, so under steady posts the WAL grew without end (3.5 GB in 20 s). From this size
    // (64 MB of 4 KB pages) the writer copies back the frames since the last round itself, between two commits, and
    // the next commit starts the WAL over.
    private const int RestartFrames = 16384;

    private readonly int restartFrames;
    private readonly TimeSpan checkpointInterval;
    private readonly string connectionPragmas;
    private int writerCopies;

    /// <summary>How many times the writer has copied back the WAL's last frames itself (the next commit starts it over).</summary>
    internal int WriterCopies => Volatile.Read(ref writerCopies);

    private readonly WriterThread writer;
    private readonly ManualResetEventSlim stopping = new();
    private Thread? checkpointer;

    // The driver's async calls complete on the calling thread, so the whole write runs on the writer thread.
    protected override Task<T> WriteAsync<T>(Func<Task<T>> write) => writer.RunAsync(() => write().GetAwaiter().GetResult());

    protected override T Write<T>(Func<T> write) => writer.Run(write);

    public string DatabasePath { get; }

    public override void Initialize()
    {
        using (var c = new SqliteConnection(connectionString))
        {
            c.Open();
            Execute(c, null, "PRAGMA journal_mode=WAL");
        }
        base.Initialize();
        checkpointer ??= StartCheckpointer();
    }

    private Thread StartCheckpointer()
    {
        var thread = new Thread(() =>
        {
            while (!stopping.Wait(checkpointInterval))
            {
                try
                {
                    var (frames, copied) = Checkpoint();
                    if (frames < restartFrames) continue;
                    // Catch up beside the writer first, so that the writer itself copies back only the last few frames.
                    for (var round = 0; round < 4 && frames - copied > restartFrames / 16; round++) (frames, copied) = Checkpoint();
                    writer.Run(Checkpoint);
                    Interlocked.Increment(ref writerCopies);
                }
                catch (SqliteException)
                {
                    // Busy or locked by another connection: the next round tries again.
                }
                catch (ObjectDisposedException)
                {
                    return; // the writer has stopped
                }
            }
        }) { IsBackground = true, Name = "sqlite checkpoint " + Path.GetFileName(DatabasePath) };
        thread.Start();
        return thread;
    }

    /// <summary>
    /// PASSIVE: copies back what no reader still needs, without waiting for or blocking a writer. Returns the frames
    /// the WAL holds and how many of them are copied back.
    /// </summary>
    private (int Frames, int Copied) Checkpoint()
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        using var r = cmd.ExecuteReader();
        // Columns: busy, frames in the WAL, frames copied back.
        return r.Read() ? (r.GetInt32(1), r.GetInt32(2)) : (0, 0);
    }

    protected override DbConnection OpenConnection()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = connectionPragmas;
        cmd.ExecuteNonQuery();
        return c;
    }

    protected override async ValueTask<DbConnection> OpenConnectionAsync()
    {
        // The driver completes these calls on the calling thread (writes run on the writer thread, see WriteAsync).
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync().ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = connectionPragmas;
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
        return c;
    }

    protected override string SkipClause(string countParameter) => "LIMIT -1 OFFSET " + countParameter;

    protected override bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19 } s && (s.SqliteExtendedErrorCode == 2067 || s.SqliteExtendedErrorCode == 1555);

    protected override IEnumerable<string> SchemaStatements() =>
    [
        "CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL)",
        """
        CREATE TABLE IF NOT EXISTS players (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            playfab_id TEXT NOT NULL UNIQUE,
            created_at INTEGER NOT NULL,
            last_login_at INTEGER,
            display_name TEXT,
            display_name_key TEXT UNIQUE,
            username TEXT,
            username_key TEXT UNIQUE,
            email TEXT UNIQUE,
            password_hash TEXT)
        """,
        "CREATE TABLE IF NOT EXISTS credentials (kind INTEGER NOT NULL, id_hash BLOB NOT NULL, player_id INTEGER NOT NULL, PRIMARY KEY (kind, id_hash))",
        "CREATE INDEX IF NOT EXISTS credentials_player ON credentials (player_id)",
        "CREATE TABLE IF NOT EXISTS sessions (ticket_hash BLOB PRIMARY KEY, player_id INTEGER NOT NULL, expires_at INTEGER NOT NULL)",
        "CREATE INDEX IF NOT EXISTS sessions_expiry ON sessions (expires_at)",
        "CREATE TABLE IF NOT EXISTS statistic_versions (name TEXT NOT NULL, version INTEGER NOT NULL, starts_at INTEGER NOT NULL, ends_at INTEGER, PRIMARY KEY (name, version))",
        """
        CREATE TABLE IF NOT EXISTS statistic_values (
            name TEXT NOT NULL, version INTEGER NOT NULL, player_id INTEGER NOT NULL,
            value INTEGER NOT NULL, seq INTEGER NOT NULL, updated_at INTEGER NOT NULL,
            PRIMARY KEY (name, version, player_id))
        """,
    ];

    /// <summary>An exclusive lock on "&lt;file&gt;.owner" beside the database, held open for the process's life (the OS drops it at exit, even after kill -9).</summary>
    public override IDisposable AcquireOwnerLease(string holder)
    {
        FileStream file;
        try
        {
            file = new FileStream(DatabasePath + ".owner", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            throw Owned(DatabasePath);
        }
        RecordOwner(holder);
        return file;
    }

    public override void BulkSeed(IEnumerable<SeedPlayer> players, IReadOnlyList<(string Name, int Version)> statistics, long firstSeq, DateTime now) => Write(() =>
    {
        using var c = OpenConnection();
        using var tx = c.BeginTransaction();
        var nextId = Convert.ToInt64(Scalar(c, tx, "SELECT COALESCE(MAX(id), 0) + 1 FROM players"));
        var ms = ToMs(now);
        using var insertPlayer = Command(c, tx,
            "INSERT INTO players (id, playfab_id, created_at, last_login_at, display_name, display_name_key) VALUES (@id, @pf, @now, @now, @dn, @dk)",
            ("@id", 0L), ("@pf", ""), ("@now", ms), ("@dn", ""), ("@dk", ""));
        using var insertValue = Command(c, tx,
            "INSERT INTO statistic_values (name, version, player_id, value, seq, updated_at) VALUES (@n, @v, @id, @val, @seq, @now)",
            ("@n", ""), ("@v", 0), ("@id", 0L), ("@val", 0), ("@seq", 0L), ("@now", ms));
        insertPlayer.Prepare();
        insertValue.Prepare();
        var seq = firstSeq;
        foreach (var p in players)
        {
            insertPlayer.Parameters["@id"].Value = nextId;
            insertPlayer.Parameters["@pf"].Value = p.PlayFabId;
            insertPlayer.Parameters["@dn"].Value = (object?)p.DisplayName ?? DBNull.Value;
            insertPlayer.Parameters["@dk"].Value = p.DisplayName is null ? DBNull.Value : Core.DisplayNames.Key(p.DisplayName);
            insertPlayer.ExecuteNonQuery();
            for (var k = 0; k < statistics.Count; k++)
            {
                insertValue.Parameters["@n"].Value = statistics[k].Name;
                insertValue.Parameters["@v"].Value = statistics[k].Version;
                insertValue.Parameters["@id"].Value = nextId;
                insertValue.Parameters["@val"].Value = p.Values[k];
                insertValue.Parameters["@seq"].Value = seq++;
                insertValue.ExecuteNonQuery();
            }
            nextId++;
        }
        tx.Commit();
    });

    public override void Dispose()
    {
        stopping.Set();
        checkpointer?.Join(TimeSpan.FromSeconds(30));
        writer.Dispose();
        // Pooled connections keep the file open; release them so the file can be moved or deleted.
        using var c = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(c);
    }
}
