using Microsoft.Data.Sqlite;
using Npgsql;
using Stratum.Backend.Storage;

namespace Stratum.Backend.Tests.Support;

/// <summary>
/// Fresh, isolated stores for tests: a SQLite file in a temporary folder, or a new schema on the PostgreSQL
/// server named by STRATUM_TEST_POSTGRES. Without that variable PostgreSQL cases are skipped, except under
/// CI (CI=true), where they fail so that a missing server cannot pass unnoticed.
/// </summary>
public sealed class TestDatabase : IDisposable
{
    public const string PostgresVariable = "STRATUM_TEST_POSTGRES";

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
                var admin = Environment.GetEnvironmentVariable(PostgresVariable);
                if (string.IsNullOrWhiteSpace(admin))
                {
                    var reason = $"PostgreSQL tests need {PostgresVariable} (a connection string to a local server; .ci/run sets it).";
                    if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                        throw new InvalidOperationException(reason);
                    Assert.Skip(reason);
                }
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
                return new TestDatabase(kind, null, null, scoped, name, admin);
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown store kind");
        }
    }

    public IBackendStore OpenStore() => Kind == "sqlite"
        ? new SqliteBackendStore(SqlitePath!)
        : new PostgresBackendStore(PostgresConnectionString!);

    /// <summary>Command-line settings that point the server at this database.</summary>
    public string[] ServerArguments() => Kind == "sqlite"
        ? ["--Server:SqlitePath=" + SqlitePath]
        : ["--ConnectionStrings:Postgres=" + PostgresConnectionString];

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
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(tempFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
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
public sealed class ManualClock(DateTime start) : Core.IClock
{
    private long ticks = start.Ticks;
    public DateTime UtcNow => new(Interlocked.Read(ref ticks), DateTimeKind.Utc);
    public void Set(DateTime utc) => Interlocked.Exchange(ref ticks, utc.Ticks);
    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}
