using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Npgsql;
using Stratum.Backend.Api;
using Stratum.Backend.Core;
using Stratum.Backend.Ranking;
using Stratum.Backend.Statistics;
using Stratum.Backend.Storage;

// Load test of the back-end: seeds N players with a value in each of the six game statistics in bulk, starts
// the service (in this process, or as server processes over HTTP on 127.0.0.1), logs in many active players,
// then measures update-statistics (posts that write, and posts below the player's best), get-leaderboard
// (page of 11) and around-player with concurrent workers. Each measurement runs for a fixed time and stops by
// itself; every request goes to loopback.
//
//   dotnet run -c Release --project tools/Stratum.BackendLoad -- --store sqlite|postgres|postgres+redis
//       [--players 1000000] [--active 5000] [--seconds 20] [--concurrency 32] [--via core|http|both]
//       [--servers 2] [--postgres "<connection string>"] [--redis 127.0.0.1:6379] [--sqlite-seed FILE] [--ops page,around]
//   dotnet run -c Release --project tools/Stratum.BackendLoad -- --target http://127.0.0.1:5080,http://127.0.0.1:5081
//   ... --keep leaves the seeded store (and its Redis keys) in place and prints its name; --reuse NAME measures it again.
//
// --servers starts that many server processes on the same stores (more than one needs postgres+redis) and
// spreads the clients over them; --target measures servers that are already running (no seeding).
// --sqlite-seed keeps the seeded SQLite file there on the first run; later runs copy it instead of seeding
// (it holds the players only: every run still logs in fresh active players on its own copy).
// --read-versions 0,1,2 makes the reads ask for those versions of the first statistic (closed versions).
// --ops writes,unchanged,page,around picks the measurements (all four, in this order, when absent).
// PostgreSQL: the connection string (or STRATUM_LOAD_POSTGRES) must allow CREATE SCHEMA; a fresh schema
// is used and dropped at the end, and the Redis keys get a fresh prefix that is deleted at the end.

var options = LoadArgs.Parse(args);
var spawned = new List<Process>();
var statistics = StatisticDefinition.GameDefaults().Select(d => d.Name).ToArray();
Console.WriteLine($"store={options.Store} players={options.Players:N0} active={options.Active:N0} seconds={options.Seconds} " +
    $"concurrency={options.Concurrency} via={options.Via} servers={options.Servers}");

if (options.Targets.Count > 0)
{
    await RunHttp(options.Targets.Select(t => new Uri(t)).ToList(), "http");
    return 0;
}

using var target = LoadStore.Create(options);
var backend = new BackendOptions { PasswordIterations = 1000 };

// 1. Create the schema and the statistics' current versions, then seed in bulk.
List<(string Name, int Version)> versions = [];
if (options.Reuse is null)
{
    long firstSeq;
    using (var service = new BackendService(target.Open(), backend))
    {
        versions = statistics.Select(s => (s, service.CurrentStatisticVersion(s))).ToList();
        firstSeq = service.LastStatisticSeq + 1;
    }
    var random = new Random(12345);
    var seedTimer = Stopwatch.StartNew();
    if (target.RestoreSeed(options.SqliteSeed))
    {
        Console.WriteLine($"seed: copied from {options.SqliteSeed} in {seedTimer.Elapsed.TotalSeconds:F1} s");
    }
    else
    {
        using (var store = target.Open())
        {
            store.Initialize();
            store.BulkSeed(Enumerable.Range(0, options.Players).Select(i =>
                new SeedPlayer(i.ToString("X16", CultureInfo.InvariantCulture), "Seed" + i.ToString(CultureInfo.InvariantCulture),
                    versions.Select(_ => random.Next(0, 1_000_000)).ToArray())),
                versions, firstSeq, DateTime.UtcNow);
        }
        target.SaveSeed(options.SqliteSeed);
        Console.WriteLine($"seed: {options.Players:N0} players x {versions.Count} statistics in {seedTimer.Elapsed.TotalSeconds:F1} s");
    }
    // A table just filled by COPY has no statistics, no visibility map and no free space in its pages; the first
    // minutes of writes would measure the clean-up rather than the service.
    target.Settle();
}
if (options.Keep) Console.WriteLine($"kept for --reuse: {target.Name}");

if (options.Soak > 0) return options.Reuse is null ? await Soak.Run(options, target, versions) : throw new ArgumentException("--soak seeds its own store");
if (options.Via is "core" or "both") RunCore();
if (options.Via is "http" or "both") await RunSpawned();
return 0;

void RunCore()
{
    var start = Stopwatch.StartNew();
    using var service = new BackendService(target.Open(), backend, sharedRanks: target.OpenRanks());
    if (target.Shared) WaitReady(() => service.IsStoreReachable());
    Console.WriteLine($"core: service start (indexes built): {start.Elapsed.TotalSeconds:F1} s");
    var tickets = CreatePlayers(n => service.LoginWithCustomID(new LoginWithCustomIDRequest { TitleId = "Stratum", CustomId = "load-core-" + n, CreateAccount = true }).Value!.SessionTicket!,
        (t, n) => service.UpdateUserTitleDisplayName(t, new UpdateUserTitleDisplayNameRequest { DisplayName = "Load" + n }));
    var total = options.Players;
    // Values above every earlier one make each post a real write; values below a player's best are kept out by the rule.
    var counter = 0;
    if (options.Runs("writes")) Report("core", "update (writes)", Measure((rng, _) =>
        Check(service.UpdatePlayerStatistics(tickets[rng.Next(tickets.Length)], new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = statistics[rng.Next(statistics.Length)], Value = 1_000_000 + Interlocked.Increment(ref counter) }],
        }))));
    if (options.Runs("unchanged")) Report("core", "update (not better)", Measure((rng, _) =>
        Check(service.UpdatePlayerStatistics(tickets[rng.Next(tickets.Length)], new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = statistics[rng.Next(statistics.Length)], Value = rng.Next(0, 1_000_000) }],
        }))));
    if (options.Runs("page")) Report("core", "get-leaderboard(11)", Measure((rng, _) =>
        Check(service.GetLeaderboard(tickets[rng.Next(tickets.Length)], new GetLeaderboardRequest
        {
            StatisticName = statistics[rng.Next(statistics.Length)], StartPosition = rng.Next(0, total - 11), MaxResultsCount = 11,
        }))));
    if (options.Runs("around")) Report("core", "around-player(11)", Measure((rng, _) =>
        Check(service.GetLeaderboardAroundPlayer(tickets[rng.Next(tickets.Length)], new GetLeaderboardAroundPlayerRequest
        {
            StatisticName = statistics[rng.Next(statistics.Length)], MaxResultsCount = 11,
        }))));
}

async Task RunSpawned()
{
    var servers = new List<ServerProcess>();
    try
    {
        var addresses = new List<Uri>();
        for (var k = 0; k < options.Servers; k++)
        {
            var start = Stopwatch.StartNew();
            var server = ServerProcess.Start(target.ServerArguments());
            servers.Add(server);
            spawned.Add(Process.GetProcessById(server.Id));
            var address = server.WaitForAddress(TimeSpan.FromMinutes(10));
            using (var probe = new HttpClient { BaseAddress = address })
                WaitReady(() => probe.Send(new HttpRequestMessage(HttpMethod.Get, "/health/ready")).StatusCode == HttpStatusCode.OK);
            Console.WriteLine($"http: server {k + 1} start until ready: {start.Elapsed.TotalSeconds:F1} s");
            addresses.Add(address);
        }
        await RunHttp(addresses, options.Servers > 1 ? $"http x{options.Servers}" : "http");
    }
    finally
    {
        foreach (var s in servers) s.Dispose();
        spawned.Clear();
    }
}

async Task RunHttp(List<Uri> addresses, string via)
{
    var clients = addresses.Select(a => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Concurrency * 2 }) { BaseAddress = a }).ToArray();
    try
    {
        HttpClient Pick(int n) => clients[n % clients.Length];
        var tickets = CreatePlayers(n => Data(Post(Pick(n), ApiNames.LoginWithCustomID, null, $"{{\"TitleId\":\"Stratum\",\"CustomId\":\"load-http-{n}\",\"CreateAccount\":true}}"))
                .GetProperty("SessionTicket").GetString()!,
            (t, n) => Data(Post(Pick(n), ApiNames.UpdateUserTitleDisplayName, t, $"{{\"DisplayName\":\"Http{n}\"}}")));
        var total = Math.Max(options.Players, 12);
        // Posts that write climb above every value stored so far, also in a store an earlier run (--reuse, --target) left behind.
        var counter = statistics.Max(name => Data(Post(clients[0], ApiNames.GetLeaderboard, tickets[0], $"{{\"StatisticName\":\"{name}\",\"MaxResultsCount\":1}}"))
            .GetProperty("Leaderboard").EnumerateArray().Select(e => e.GetProperty("StatValue").GetInt32()).DefaultIfEmpty(0).First());
        counter = Math.Max(counter, 2_000_000);
        // The timed calls go over one plain connection per worker (see LoopbackConnection); the set-up above uses HttpClient.
        // With --read-versions the reads ask for those versions of the first statistic, picked at random each call.
        var versionFields = options.ReadVersions.Select(v => $"\"Version\":{v},").ToArray();
        (string Name, string VersionField) ReadTarget(Random rng) => versionFields.Length == 0 ? (statistics[rng.Next(statistics.Length)], "")
            : (statistics[0], versionFields[rng.Next(versionFields.Length)]);
        var connections = Enumerable.Range(0, options.Concurrency).Select(w => new LoopbackConnection(addresses[w % addresses.Count])).ToArray();
        try
        {
            if (options.Runs("writes")) Report(via, "update (writes)", Measure((rng, w) =>
            {
                var c = connections[w];
                Json(c.Body, $"{{\"Statistics\":[{{\"StatisticName\":\"{statistics[rng.Next(statistics.Length)]}\",\"Value\":{Interlocked.Increment(ref counter)}}}]}}", out var n);
                c.Post(ApiNames.UpdatePlayerStatistics, tickets[rng.Next(tickets.Length)], n);
            }));
            if (options.Runs("unchanged")) Report(via, "update (not better)", Measure((rng, w) =>
            {
                var c = connections[w];
                Json(c.Body, $"{{\"Statistics\":[{{\"StatisticName\":\"{statistics[rng.Next(statistics.Length)]}\",\"Value\":{rng.Next(0, 1_000_000)}}}]}}", out var n);
                c.Post(ApiNames.UpdatePlayerStatistics, tickets[rng.Next(tickets.Length)], n);
            }));
            if (options.Runs("page")) Report(via, "get-leaderboard(11)", Measure((rng, w) =>
            {
                var c = connections[w];
                var (name, version) = ReadTarget(rng);
                Json(c.Body, $"{{\"StatisticName\":\"{name}\",{version}\"StartPosition\":{rng.Next(0, total - 11)},\"MaxResultsCount\":11}}", out var n);
                c.Post(ApiNames.GetLeaderboard, tickets[rng.Next(tickets.Length)], n);
            }));
            if (options.Runs("around")) Report(via, "around-player(11)", Measure((rng, w) =>
            {
                var c = connections[w];
                var (name, version) = ReadTarget(rng);
                Json(c.Body, $"{{\"StatisticName\":\"{name}\",{version}\"MaxResultsCount\":11}}", out var n);
                c.Post(ApiNames.GetLeaderboardAroundPlayer, tickets[rng.Next(tickets.Length)], n);
            }));
        }
        finally
        {
            foreach (var c in connections) c.Dispose();
        }
    }
    finally
    {
        foreach (var c in clients) c.Dispose();
    }
    await Task.CompletedTask;
}

string[] CreatePlayers(Func<int, string> login, Action<string, int> name)
{
    var timer = Stopwatch.StartNew();
    var tickets = new string[options.Active];
    Parallel.For(0, tickets.Length, new ParallelOptions { MaxDegreeOfParallelism = options.Concurrency }, n =>
    {
        tickets[n] = login(n);
        name(tickets[n], n);
    });
    Console.WriteLine($"      {tickets.Length:N0} active players logged in and named in {timer.Elapsed.TotalSeconds:F1} s");
    return tickets;
}

// Each worker runs until the time is up (or a generous bound on the count of calls is reached).
(double Seconds, long[] Ticks, TimeSpan ToolCpu, TimeSpan? ServerCpu) Measure(Action<Random, int> op)
{
    var tool = Process.GetCurrentProcess();
    var toolCpu = tool.TotalProcessorTime;
    var serverCpu = ServersCpu();
    var deadline = Stopwatch.GetTimestamp() + (long)(options.Seconds * Stopwatch.Frequency);
    var perWorker = new List<long>[options.Concurrency];
    var maxPerWorker = options.Seconds * 100_000;
    var wall = Stopwatch.StartNew();
    var workers = Enumerable.Range(0, options.Concurrency).Select(w => new Thread(() =>
    {
        var rng = new Random(1000 + w);
        var mine = perWorker[w] = new List<long>(1 << 16);
        while (mine.Count < maxPerWorker)
        {
            var t0 = Stopwatch.GetTimestamp();
            if (t0 >= deadline) break;
            op(rng, w);
            mine.Add(Stopwatch.GetTimestamp() - t0);
        }
    })).ToList();
    workers.ForEach(t => t.Start());
    workers.ForEach(t => t.Join());
    var seconds = wall.Elapsed.TotalSeconds;
    tool.Refresh();
    return (seconds, perWorker.SelectMany(l => l).ToArray(), tool.TotalProcessorTime - toolCpu, ServersCpu() - serverCpu);
}

// CPU time of the servers this tool started (unknown for --target), to tell the servers' work per call from the tool's.
TimeSpan? ServersCpu()
{
    if (spawned.Count == 0) return null;
    var total = TimeSpan.Zero;
    foreach (var p in spawned)
    {
        p.Refresh();
        total += p.TotalProcessorTime;
    }
    return total;
}

void Report(string via, string name, (double Seconds, long[] Ticks, TimeSpan ToolCpu, TimeSpan? ServerCpu) run)
{
    Array.Sort(run.Ticks);
    double Ms(double q) => run.Ticks[Math.Min(run.Ticks.Length - 1, (int)(q * run.Ticks.Length))] * 1000.0 / Stopwatch.Frequency;
    double PerCall(TimeSpan cpu) => cpu.TotalMicroseconds / Math.Max(1, run.Ticks.Length);
    var cpu = run.ServerCpu is { } server ? $"CPU/call server {PerCall(server),5:F1} µs tool {PerCall(run.ToolCpu),5:F1} µs" : $"CPU/call tool {PerCall(run.ToolCpu),5:F1} µs";
    Console.WriteLine($"{via,-8} {options.Store,-14} {name,-20} {run.Ticks.Length / run.Seconds,10:N0} ops/s   p50 {Ms(0.50),7:F3} ms   p99 {Ms(0.99),7:F3} ms   {cpu}   ({run.Ticks.Length:N0} calls in {run.Seconds:F1} s)");
}

void WaitReady(Func<bool> ready)
{
    var deadline = DateTime.UtcNow.AddMinutes(10);
    while (!ready())
    {
        if (DateTime.UtcNow > deadline) throw new TimeoutException("the service did not become ready");
        Thread.Sleep(100);
    }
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

// A request body written as UTF-8 straight into the connection's buffer (no string per call).
static void Json(Span<byte> into, [System.Runtime.CompilerServices.InterpolatedStringHandlerArgument(nameof(into))] ref System.Text.Unicode.Utf8.TryWriteInterpolatedStringHandler body, out int length)
{
    if (!System.Text.Unicode.Utf8.TryWrite(into, ref body, out length)) throw new InvalidOperationException("request body too large for the buffer");
}

sealed record LoadArgs(string Store, int Players, int Active, int Seconds, int Concurrency, string Via, int Servers, string? Postgres, string? Redis, List<string> Targets, int Soak,
    bool Keep, string? Reuse, string? SqliteSeed, List<int> ReadVersions, List<string> Ops)
{
    private static readonly string[] AllOps = ["writes", "unchanged", "page", "around"];

    /// <summary>Whether this measurement was asked for (--ops, all four when absent).</summary>
    public bool Runs(string op) => Ops.Contains(op);

    public static LoadArgs Parse(string[] args)
    {
        string Get(string name, string fallback)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }
        int Int(string name, string fallback) => int.Parse(Get(name, fallback), CultureInfo.InvariantCulture);
        var store = Get("--store", "sqlite");
        if (store is not ("sqlite" or "postgres" or "postgres+redis")) throw new ArgumentException("--store must be sqlite, postgres or postgres+redis");
        var via = Get("--via", "http");
        if (via is not ("core" or "http" or "both")) throw new ArgumentException("--via must be core, http or both");
        var servers = Int("--servers", "1");
        if (servers < 1 || (servers > 1 && store != "postgres+redis")) throw new ArgumentException("--servers above 1 needs --store postgres+redis");
        var ops = Get("--ops", string.Join(',', AllOps)).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        if (ops.FirstOrDefault(o => !AllOps.Contains(o)) is { } unknown) throw new ArgumentException($"--ops {unknown}: the measurements are {string.Join(", ", AllOps)}");
        var targets = Get("--target", "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        foreach (var t in targets)
            if (!Uri.TryCreate(t, UriKind.Absolute, out var u) || !IPAddress.TryParse(u.Host, out var ip) || !IPAddress.IsLoopback(ip))
                throw new ArgumentException($"--target {t}: load is sent to loopback addresses only");
        return new LoadArgs(store, Int("--players", "1000000"), Int("--active", "5000"), Int("--seconds", "20"), Int("--concurrency", "32"), via, servers,
            Get("--postgres", Environment.GetEnvironmentVariable("STRATUM_LOAD_POSTGRES") ?? ""), Get("--redis", Environment.GetEnvironmentVariable("STRATUM_LOAD_REDIS") ?? ""), targets,
            Int("--soak", "0"), args.Contains("--keep") || args.Contains("--reuse"), Get("--reuse", "") is { Length: > 0 } reuse ? reuse : null,
            Get("--sqlite-seed", "") is { Length: > 0 } seed ? Path.GetFullPath(seed) : null,
            Get("--read-versions", "").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToList(),
            ops);
    }
}

/// <summary>A fresh store for one run: a new SQLite file, or a new PostgreSQL schema (and Redis key prefix) removed afterwards.</summary>
sealed class LoadStore : IDisposable
{
    private readonly string? sqlitePath;
    private readonly string? postgres;
    private readonly string? adminPostgres;
    private readonly string? schema;
    private readonly string? redis;
    private readonly bool keep;

    private LoadStore(string? sqlitePath, string? postgres, string? adminPostgres, string? schema, string? redis, bool keep)
    {
        this.keep = keep;
        this.sqlitePath = sqlitePath;
        this.postgres = postgres;
        this.adminPostgres = adminPostgres;
        this.schema = schema;
        this.redis = redis;
    }

    public bool Shared => redis != null;

    /// <summary>What --reuse takes to measure this store again without seeding it.</summary>
    public string Name => schema ?? Path.GetDirectoryName(sqlitePath)!;

    public static LoadStore Create(LoadArgs a)
    {
        if (a.Store == "sqlite")
        {
            var folder = a.Reuse ?? Path.Combine(Path.GetTempPath(), "stratum-load", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            return new LoadStore(Path.Combine(folder, "backend.db"), null, null, null, null, a.Keep);
        }
        if (string.IsNullOrWhiteSpace(a.Postgres)) throw new ArgumentException("--postgres or STRATUM_LOAD_POSTGRES is required for --store " + a.Store);
        if (a.Store == "postgres+redis" && string.IsNullOrWhiteSpace(a.Redis)) throw new ArgumentException("--redis or STRATUM_LOAD_REDIS is required for --store postgres+redis");
        var name = a.Reuse ?? "load_" + Guid.NewGuid().ToString("N");
        if (!Regex.IsMatch(name, "^load_[0-9a-f]{32}$")) throw new ArgumentException("--reuse takes a schema name printed by --keep");
        if (a.Reuse is null)
        {
            using var c = new NpgsqlConnection(a.Postgres);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE SCHEMA \"{name}\"";
            cmd.ExecuteNonQuery();
        }
        return new LoadStore(null, new NpgsqlConnectionStringBuilder(a.Postgres) { SearchPath = name, MaxPoolSize = 100 }.ToString(), a.Postgres, name,
            a.Store == "postgres+redis" ? a.Redis : null, a.Keep);
    }

    /// <summary>VACUUM (ANALYZE) of the seeded tables (PostgreSQL), as a long-running database would have had.</summary>
    public void Settle()
    {
        if (postgres is null) return;
        using var c = new NpgsqlConnection(postgres);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandTimeout = 600;
        cmd.CommandText = "VACUUM (ANALYZE) players, statistic_values";
        cmd.ExecuteNonQuery();
    }

    /// <summary>Starts this run's SQLite file as a copy of a kept seed; false when there is none to copy.</summary>
    public bool RestoreSeed(string? seed)
    {
        if (sqlitePath is null || seed is null || !File.Exists(seed)) return false;
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var suffix in new[] { "-wal", "-shm" }) File.Delete(sqlitePath + suffix);
        File.Copy(seed, sqlitePath, overwrite: true);
        return true;
    }

    /// <summary>Keeps the freshly seeded SQLite file for later runs.</summary>
    public void SaveSeed(string? seed)
    {
        if (sqlitePath is null || seed is null) return;
        // Closing the last connection checkpoints the WAL, so the one file holds everything.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.CreateDirectory(Path.GetDirectoryName(seed)!);
        File.Copy(sqlitePath, seed + ".part", overwrite: true);
        File.Move(seed + ".part", seed, overwrite: true);
    }

    public IBackendStore Open() => sqlitePath != null ? new SqliteBackendStore(sqlitePath) : new PostgresBackendStore(postgres!);

    public RedisRanks? OpenRanks() => redis is null ? null
        : new RedisRanks(redis, schema + ":", Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);

    public string? PostgresConnectionString => postgres;

    public string[] ServerArguments() => sqlitePath != null ? ["--Server:SqlitePath=" + sqlitePath]
        : redis is null ? ["--ConnectionStrings:Postgres=" + postgres]
        : ["--ConnectionStrings:Postgres=" + postgres, "--ConnectionStrings:Redis=" + redis, "--Server:RedisKeyPrefix=" + schema + ":"];

    public void Dispose()
    {
        if (keep) return;
        if (sqlitePath != null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(Path.GetDirectoryName(sqlitePath)!, true);
        }
        if (redis != null)
        {
            using var ranks = OpenRanks()!;
            ranks.DeleteAll();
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

/// <summary>A server process started from the copy of the server built beside this tool, listening on a free loopback port.</summary>
sealed partial class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> output = [];

    private ServerProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    /// <summary>SIGKILL: no shutdown code runs, as in a crash.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
    }

    public static ServerProcess Start(string[] storeArguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Stratum.Server.dll"));
        foreach (var a in new[]
        {
            "--urls=http://127.0.0.1:0", "--Server:AddressPermitLimit=0", "--Server:SessionPermitLimit=0", "--Backend:PasswordIterations=1000",
            "--Backend:MaxSessionsPerPlayer=100", "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
        }.Concat(storeArguments)) start.ArgumentList.Add(a);
        start.Environment["Logging__Console__FormatterName"] = "simple";
        start.Environment["Logging__Console__FormatterOptions__SingleLine"] = "true";
        start.Environment["DOTNET_gcServer"] = "1";
        return new ServerProcess(Process.Start(start)!);
    }

    public Uri WaitForAddress(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            lock (output)
                foreach (var line in output)
                    if (Listening().Match(line) is { Success: true } m) return new Uri(m.Groups[1].Value);
            if (process.HasExited) throw new InvalidOperationException("server exited: " + string.Join("\n", output));
            Thread.Sleep(50);
        }
        throw new TimeoutException("server did not start");
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
        process.Dispose();
        // For a look at what the servers said: STRATUM_LOAD_SERVER_LOG=FILE collects their output.
        if (Environment.GetEnvironmentVariable("STRATUM_LOAD_SERVER_LOG") is { Length: > 0 } log)
            lock (output) File.AppendAllLines(log, output);
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();
}
