using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Npgsql;
using Stratum.Backend.Api;
using Stratum.Backend.Core;
using Stratum.Backend.Storage;
using Stratum.Server;

// Load test of the back-end: seeds N players with a value of one statistic in bulk, restarts the service
// (rebuilding the rank index from the store), then measures update-statistics (posts that write, and posts
// below the player's best), get-leaderboard (page of 11) and around-player with concurrent workers, either on the service core directly or through HTTP on
// 127.0.0.1. Every loop is bounded by its operation count.
//
//   dotnet run -c Release --project tools/Stratum.BackendLoad -- --store sqlite|postgres [--players 1000000]
//       [--ops 20000] [--concurrency 16] [--via core|http|both] [--postgres "<connection string>"]
//
// PostgreSQL: the connection string (or STRATUM_LOAD_POSTGRES) must allow CREATE SCHEMA; a fresh schema
// is used and dropped at the end.

var options = Args.Parse(args);
var statistic = "dailymax";
Console.WriteLine($"store={options.Store} players={options.Players:N0} ops={options.Ops:N0} concurrency={options.Concurrency} via={options.Via}");

using var target = LoadStore.Create(options);
var backend = new BackendOptions { PasswordIterations = 1000 };

// 1. Create the schema and the statistic's current version, then seed in bulk.
int version;
long firstSeq;
using (var service = new BackendService(target.Open(), backend))
{
    version = service.CurrentStatisticVersion(statistic);
    firstSeq = service.LastStatisticSeq + 1;
}
var random = new Random(12345);
var seedTimer = Stopwatch.StartNew();
using (var store = target.Open())
{
    store.Initialize();
    store.BulkSeed(Enumerable.Range(0, options.Players).Select(i =>
        new SeedPlayer(i.ToString("X16", CultureInfo.InvariantCulture), "Seed" + i.ToString(CultureInfo.InvariantCulture), random.Next(0, 1_000_000))),
        statistic, version, firstSeq, DateTime.UtcNow);
}
Console.WriteLine($"seed: {options.Players:N0} players in {seedTimer.Elapsed.TotalSeconds:F1} s");

if (options.Via is "core" or "both") RunCore();
if (options.Via is "http" or "both") await RunHttp();
return 0;

void RunCore()
{
    var start = Stopwatch.StartNew();
    using var service = new BackendService(target.Open(), backend);
    Console.WriteLine($"core: service start with index rebuild: {start.Elapsed.TotalSeconds:F1} s");
    var tickets = CreatePlayers(n => service.LoginWithCustomID(new LoginWithCustomIDRequest { TitleId = "Stratum", CustomId = "load-core-" + n, CreateAccount = true }).Value!.SessionTicket!,
        (t, n) => service.UpdateUserTitleDisplayName(t, new UpdateUserTitleDisplayNameRequest { DisplayName = "Load" + n }));
    var total = options.Players + tickets.Length;
    // Values above every earlier one make each post a real write; values below a player's best are kept out by the rule.
    Report("core", "update (writes)", Measure((rng, i) =>
        Check(service.UpdatePlayerStatistics(tickets[rng.Next(tickets.Length)], new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = statistic, Value = 1_000_000 + i }],
        }))));
    Report("core", "update (not better)", Measure((rng, _) =>
        Check(service.UpdatePlayerStatistics(tickets[rng.Next(tickets.Length)], new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = statistic, Value = rng.Next(0, 1_000_000) }],
        }))));
    Report("core", "get-leaderboard(11)", Measure((rng, _) =>
        Check(service.GetLeaderboard(tickets[rng.Next(tickets.Length)], new GetLeaderboardRequest
        {
            StatisticName = statistic, StartPosition = rng.Next(0, total - 11), MaxResultsCount = 11,
        }))));
    Report("core", "around-player(1)", Measure((rng, _) =>
        Check(service.GetLeaderboardAroundPlayer(tickets[rng.Next(tickets.Length)], new GetLeaderboardAroundPlayerRequest
        {
            StatisticName = statistic, MaxResultsCount = 1,
        }))));
}

async Task RunHttp()
{
    var start = Stopwatch.StartNew();
    var app = BackendHost.Build([
        "--urls=http://127.0.0.1:0",
        "--Server:AddressPermitLimit=0",
        "--Server:SessionPermitLimit=0",
        "--Backend:PasswordIterations=1000",
        "--Logging:LogLevel:Default=Warning",
        .. target.ServerArguments()]);
    await app.StartAsync();
    Console.WriteLine($"http: server start with index rebuild: {start.Elapsed.TotalSeconds:F1} s");
    try
    {
        var address = new Uri(app.Urls.First());
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Concurrency * 2 }) { BaseAddress = address };
        var tickets = CreatePlayers(n => Data(Post(http, ApiNames.LoginWithCustomID, null, $"{{\"TitleId\":\"Stratum\",\"CustomId\":\"load-http-{n}\",\"CreateAccount\":true}}"))
                .GetProperty("SessionTicket").GetString()!,
            (t, n) => Data(Post(http, ApiNames.UpdateUserTitleDisplayName, t, $"{{\"DisplayName\":\"Http{n}\"}}")));
        var total = options.Players + tickets.Length * 2;
        Report("http", "update (writes)", Measure((rng, i) =>
            Post(http, ApiNames.UpdatePlayerStatistics, tickets[rng.Next(tickets.Length)],
                $"{{\"Statistics\":[{{\"StatisticName\":\"{statistic}\",\"Value\":{2_000_000 + i}}}]}}")));
        Report("http", "update (not better)", Measure((rng, _) =>
            Post(http, ApiNames.UpdatePlayerStatistics, tickets[rng.Next(tickets.Length)],
                $"{{\"Statistics\":[{{\"StatisticName\":\"{statistic}\",\"Value\":{rng.Next(0, 1_000_000)}}}]}}")));
        Report("http", "get-leaderboard(11)", Measure((rng, _) =>
            Post(http, ApiNames.GetLeaderboard, tickets[rng.Next(tickets.Length)],
                $"{{\"StatisticName\":\"{statistic}\",\"StartPosition\":{rng.Next(0, total - 11)},\"MaxResultsCount\":11}}")));
        Report("http", "around-player(1)", Measure((rng, _) =>
            Post(http, ApiNames.GetLeaderboardAroundPlayer, tickets[rng.Next(tickets.Length)],
                $"{{\"StatisticName\":\"{statistic}\",\"MaxResultsCount\":1}}")));
    }
    finally
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

string[] CreatePlayers(Func<int, string> login, Action<string, int> name)
{
    var tickets = new string[Math.Max(options.Concurrency * 16, 256)];
    Parallel.For(0, tickets.Length, new ParallelOptions { MaxDegreeOfParallelism = options.Concurrency }, n =>
    {
        tickets[n] = login(n);
        name(tickets[n], n);
    });
    return tickets;
}

(double Seconds, long[] Ticks) Measure(Action<Random, int> op)
{
    var latencies = new long[options.Ops];
    var next = -1;
    var wall = Stopwatch.StartNew();
    var workers = Enumerable.Range(0, options.Concurrency).Select(w => new Thread(() =>
    {
        var rng = new Random(1000 + w);
        int i;
        while ((i = Interlocked.Increment(ref next)) < latencies.Length)
        {
            var t0 = Stopwatch.GetTimestamp();
            op(rng, i);
            latencies[i] = Stopwatch.GetTimestamp() - t0;
        }
    })).ToList();
    workers.ForEach(t => t.Start());
    workers.ForEach(t => t.Join());
    return (wall.Elapsed.TotalSeconds, latencies);
}

void Report(string via, string name, (double Seconds, long[] Ticks) run)
{
    Array.Sort(run.Ticks);
    double Ms(double q) => run.Ticks[Math.Min(run.Ticks.Length - 1, (int)(q * run.Ticks.Length))] * 1000.0 / Stopwatch.Frequency;
    Console.WriteLine($"{via,-5} {options.Store,-9} {name,-20} {run.Ticks.Length / run.Seconds,10:N0} ops/s   p50 {Ms(0.50),7:F3} ms   p99 {Ms(0.99),7:F3} ms");
}

static void Check<T>(BackendResult<T> result) where T : class
{
    if (!result.IsSuccess) throw new InvalidOperationException("call failed: " + result.Error);
}

static JsonElement Post(HttpClient http, string api, string? ticket, string json)
{
    using var request = new HttpRequestMessage(HttpMethod.Post, ApiNames.PathPrefix + api) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
    if (ticket != null) request.Headers.Add(ApiNames.SessionHeader, ticket);
    using var response = http.Send(request);
    using var doc = JsonDocument.Parse(response.Content.ReadAsStream());
    if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{api}: HTTP {(int)response.StatusCode} {doc.RootElement}");
    return doc.RootElement.Clone();
}

static JsonElement Data(JsonElement envelope) => envelope.GetProperty("data");

sealed record Args(string Store, int Players, int Ops, int Concurrency, string Via, string? Postgres)
{
    public static Args Parse(string[] args)
    {
        string Get(string name, string fallback)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }
        var store = Get("--store", "sqlite");
        if (store is not ("sqlite" or "postgres")) throw new ArgumentException("--store must be sqlite or postgres");
        var via = Get("--via", "both");
        if (via is not ("core" or "http" or "both")) throw new ArgumentException("--via must be core, http or both");
        return new Args(store, int.Parse(Get("--players", "1000000"), CultureInfo.InvariantCulture), int.Parse(Get("--ops", "20000"), CultureInfo.InvariantCulture),
            int.Parse(Get("--concurrency", "16"), CultureInfo.InvariantCulture), via, Get("--postgres", Environment.GetEnvironmentVariable("STRATUM_LOAD_POSTGRES") ?? ""));
    }
}

/// <summary>A fresh store for one run: a new SQLite file, or a new PostgreSQL schema dropped afterwards.</summary>
sealed class LoadStore : IDisposable
{
    private readonly string? sqlitePath;
    private readonly string? postgres;
    private readonly string? adminPostgres;
    private readonly string? schema;

    private LoadStore(string? sqlitePath, string? postgres, string? adminPostgres, string? schema)
    {
        this.sqlitePath = sqlitePath;
        this.postgres = postgres;
        this.adminPostgres = adminPostgres;
        this.schema = schema;
    }

    public static LoadStore Create(Args a)
    {
        if (a.Store == "sqlite")
        {
            var folder = Path.Combine(Path.GetTempPath(), "stratum-load", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            return new LoadStore(Path.Combine(folder, "backend.db"), null, null, null);
        }
        if (string.IsNullOrWhiteSpace(a.Postgres)) throw new ArgumentException("--postgres or STRATUM_LOAD_POSTGRES is required for --store postgres");
        var name = "load_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(a.Postgres))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE SCHEMA \"{name}\"";
            cmd.ExecuteNonQuery();
        }
        return new LoadStore(null, new NpgsqlConnectionStringBuilder(a.Postgres) { SearchPath = name, MaxPoolSize = 100 }.ToString(), a.Postgres, name);
    }

    public IBackendStore Open() => sqlitePath != null ? new SqliteBackendStore(sqlitePath) : new PostgresBackendStore(postgres!);

    public string[] ServerArguments() => sqlitePath != null ? ["--Server:SqlitePath=" + sqlitePath] : ["--ConnectionStrings:Postgres=" + postgres];

    public void Dispose()
    {
        if (sqlitePath != null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(Path.GetDirectoryName(sqlitePath)!, true);
        }
        if (schema != null)
        {
            NpgsqlConnection.ClearAllPools();
            using var c = new NpgsqlConnection(adminPostgres);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE";
            cmd.ExecuteNonQuery();
        }
    }
}
