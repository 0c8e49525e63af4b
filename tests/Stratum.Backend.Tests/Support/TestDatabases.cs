using Microsoft.Data.Sqlite;
using Npgsql;
using Stratum.Backend.Storage;

namespace Stratum.Backend.Tests.Support;

/// <summary>
/// Fresh, isolated stores for tests: a SQLite file in a temporary folder ("sqlite"), a new schema on the
/// PostgreSQL server named by STRATUM_TEST_POSTGRES ("postgres"), or such a schema with its ranks in Redis
/// under a fresh key prefix on the server named by STRATUM_TEST_REDIS ("postgres+redis"). Without the
/// variable a case is skipped, except under CI (CI=true), where it fails so that a missing server cannot
/// pass unnoticed.
/// </summary>
public sealed class TestDatabase : IDisposable
{
    public const string PostgresVariable = "STRATUM_TEST_POSTGRES";
    public const string RedisVariable = "STRATUM_TEST_REDIS";
    public const string SharedRanks = "postgres+redis";

    /// <summary>The three ways a service can store: SQLite and PostgreSQL with in-process indexes, PostgreSQL with ranks in Redis.</summary>
    public static TheoryData<string> AllStores => new() { "sqlite", "postgres", SharedRanks };

    private readonly string? tempFolder;
    private readonly string? schema;
    private readonly string? adminConnectionString;

    private TestDatabase(string kind, string? sqlitePath, string? tempFolder, string? postgres, string? schema, string? admin)
    {
        Kind = kind;
        SqlitePath = sqlitePath;
        this.tempFolder = tempFolder;
        PostgresConnectionString = postgres;
        this.schema = schema;
        adminConnectionString = admin;
    }

    public string Kind { get; }
    public string? SqlitePath { get; }
    public string? PostgresConnectionString { get; }

    /// <summary>"sqlite" or "postgres".</summary>
    public static TestDatabase Create(string kind)
    {
        switch (kind)
        {
            case "sqlite":
                var folder = Path.Combine(Path.GetTempPath(), "stratum-backend-tests", Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(folder);
                return new TestDatabase(kind, Path.Combine(folder, "backend.db"), folder, null, null, null);
            case "postgres":
            case SharedRanks:
                var admin = Need(PostgresVariable, "PostgreSQL tests need {0} (a connection string to a local server; .ci/run sets it).");
                var redis = kind == SharedRanks ? Need(RedisVariable, "Redis tests need {0} (host:port of a local redis-server; .ci/run sets it).") : null;
                var name = "t_" + Guid.NewGuid().ToString("N");
                using (var c = new NpgsqlConnection(admin))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    // The name is generated here, never outside input.
                    cmd.CommandText = $"CREATE SCHEMA \"{name}\"";
                    cmd.ExecuteNonQuery();
                }
                var scoped = new NpgsqlConnectionStringBuilder(admin) { SearchPath = name }.ToString();
                return new TestDatabase(kind, null, null, scoped, name, admin) { Redis = redis, RedisPrefix = redis is null ? null : name + ":" };
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown store kind");
        }
    }

    private static string Need(string variable, string reason)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(value)) return value;
        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, reason, variable);
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException(text);
        Assert.Skip(text);
        return "";
    }

    /// <summary>Redis server (host:port) and this database's key prefix, for the shared-ranks kind.</summary>
    public string? Redis { get; private init; }
    public string? RedisPrefix { get; private init; }

    public IBackendStore OpenStore() => Kind == "sqlite"
        ? new SqliteBackendStore(SqlitePath!)
        : new PostgresBackendStore(PostgresConnectionString!);

    /// <summary>The shared ranks for the shared-ranks kind, else null (in-process indexes).</summary>
    public Stratum.Backend.Ranking.RedisRanks? OpenRanks() => Redis is null ? null
        : new Stratum.Backend.Ranking.RedisRanks(Redis, RedisPrefix!, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);

    /// <summary>Command-line settings that point the server at this database.</summary>
    public string[] ServerArguments() => Kind switch
    {
        "sqlite" => ["--Server:SqlitePath=" + SqlitePath],
        SharedRanks => ["--ConnectionStrings:Postgres=" + PostgresConnectionString, "--ConnectionStrings:Redis=" + Redis, "--Server:RedisKeyPrefix=" + RedisPrefix],
        _ => ["--ConnectionStrings:Postgres=" + PostgresConnectionString],
    };

    /// <summary>Every value of one column, read with plain SQL (to look at what is really stored).</summary>
    public List<object?> ReadColumn(string table, string column)
    {
        var values = new List<object?>();
        using System.Data.Common.DbConnection c = Kind == "sqlite" ? new SqliteConnection("Data Source=" + SqlitePath) : new NpgsqlConnection(PostgresConnectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        // Table and column names come from the test code itself.
        cmd.CommandText = $"SELECT {column} FROM {table}";
        using var r = cmd.ExecuteReader();
        while (r.Read()) values.Add(r.IsDBNull(0) ? null : r.GetValue(0));
        return values;
    }

    public void Dispose()
    {
        if (tempFolder != null)
        {
            // Only this file's pool: clearing every pool would close other tests' idle connections, and the last one
            // to close a file removes its write-ahead log under a test that reads it.
            SqliteConnection.ClearPool(new SqliteConnection("Data Source=" + SqlitePath));
            try { Directory.Delete(tempFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        if (Redis != null)
        {
            using var ranks = OpenRanks()!;
            ranks.DeleteAll();
        }
        if (schema != null && adminConnectionString != null)
        {
            NpgsqlConnection.ClearAllPools();
            using var c = new NpgsqlConnection(adminConnectionString);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE";
            cmd.ExecuteNonQuery();
        }
    }
}

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTime start) : Stratum.Backend.Core.IClock
{
    private long ticks = start.Ticks;
    public DateTime UtcNow => new(Interlocked.Read(ref ticks), DateTimeKind.Utc);
    public void Set(DateTime utc) => Interlocked.Exchange(ref ticks, utc.Ticks);
    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}
