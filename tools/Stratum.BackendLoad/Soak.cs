/*
 * Starts the servers and logs players in, posts scores while processes are being killed, then
 * checks the result. Worker tasks post through two servers and record each 200 answer in a shared
 * dictionary, while the cycle loop replaces entries in the servers and addresses arrays that those
 * workers keep reading. The checks start only after all workers have been joined: ReadStore loads
 * the boards from PostgreSQL, which are compared with the recorded posts and with the pages each
 * server returns. Run gives 0 when both checks find nothing and 1 otherwise, while a failed start,
 * login or leaderboard page ends it with an exception.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Npgsql;
using Stratum.Backend.Api;

/// <summary>
/// Crash soak of the shared-ranks mode: two server processes and a Redis of its own under steady posting; in
/// each cycle one server is killed with SIGKILL and started again, and every other cycle Redis too. Afterwards
/// every acknowledged post must be in PostgreSQL and every leaderboard must equal a sort of the store.
/// Only loopback is used; every loop is bounded by the cycle count and by time.
/// </summary>
static class Soak
{
    public static async Task<int> Run(LoadArgs options, LoadStore target, List<(string Name, int Version)> versions)
    {
        if (!target.Shared) throw new ArgumentException("--soak needs --store postgres+redis");
        var redisPort = FreePort();
        // Redis must accept connections before the servers start, because their arguments already
        // carry this port.
        using var redis = new RedisProcess(redisPort);
        // The store's own Redis is replaced by the one this soak may kill.
        var storeArgs = target.ServerArguments().Select(a => a.StartsWith("--ConnectionStrings:Redis=", StringComparison.Ordinal)
            ? "--ConnectionStrings:Redis=127.0.0.1:" + redisPort : a).ToArray();

        var servers = new ServerProcess[2];
        var addresses = new Uri[2];
        // The two servers start one after the other, each ready before the next statement runs.
        for (var k = 0; k < 2; k++) (servers[k], addresses[k]) = await StartReady(storeArgs);
        // The timeout bounds how long a worker can hang on a server that was just killed; Call
        // turns it into null.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Concurrency * 2 }) { Timeout = TimeSpan.FromSeconds(10) };

        // Active players, logged in through either server.
        var names = versions.Select(v => v.Name).ToArray();
        var tickets = new string[Math.Min(options.Active, 2000)];
        var playFabIds = new string[tickets.Length];
        // Even n logs in at the first server and odd n at the second. A failed login makes Call
        // return null, so .Value throws and the soak stops before any posting.
        Parallel.For(0, tickets.Length, new ParallelOptions { MaxDegreeOfParallelism = options.Concurrency }, n =>
        {
            var data = Call(http, addresses[n % 2], ApiNames.LoginWithCustomID, null, $"{{\"TitleId\":\"Stratum\",\"CustomId\":\"soak-{n}\",\"CreateAccount\":true}}")!.Value;
            tickets[n] = data.GetProperty("SessionTicket").GetString()!;
            playFabIds[n] = data.GetProperty("PlayFabId").GetString()!;
        });

        // Best acknowledged value per pair of indexes: the player index points into tickets and
        // playFabIds, the statistic index into names and, later, stored.
        var acked = new ConcurrentDictionary<(int Player, int Statistic), int>();
        long posted = 0, acknowledged = 0, refused = 0;
        var counter = 0;
        using var stop = new CancellationTokenSource();
        var workers = Enumerable.Range(0, options.Concurrency).Select(w => Task.Run(() =>
        {
            // Seeding with the worker number gives each worker its own repeatable sequence of
            // picks, though the values still depend on how the workers interleave.
            var rng = new Random(w);
            while (!stop.IsCancellationRequested)
            {
                var p = rng.Next(tickets.Length);
                var s = rng.Next(names.Length);
                // The shared counter makes each value unique, starting at 2,000,001, so a stored
                // value can be matched to one post and later posts tend to raise the best.
                var value = 2_000_000 + Interlocked.Increment(ref counter);
                Interlocked.Increment(ref posted);
                var body = $"{{\"Statistics\":[{{\"StatisticName\":\"{names[s]}\",\"Value\":{value}}}]}}";
                // Try the worker's server, then the other one; an answer other than 200 is not an acknowledgement.
                var ok = Call(http, addresses[w % 2], ApiNames.UpdatePlayerStatistics, tickets[p], body) is not null
                    || Call(http, addresses[(w + 1) % 2], ApiNames.UpdatePlayerStatistics, tickets[p], body) is not null;
                // A refused post may still have reached the store, for example when the server
                // died before answering. It is left out of acked, and the later check accepts a
                // stored value above the acknowledged one.
                if (!ok)
                {
                    Interlocked.Increment(ref refused);
                    // The pause keeps workers from spinning while neither server answers.
                    Thread.Sleep(20);
                    continue;
                }
                Interlocked.Increment(ref acknowledged);
                // Two workers can post for the same pair and finish out of order, so the larger
                // value wins: recording 2,000,005 after 2,000,009 leaves 2,000,009.
                acked.AddOrUpdate((p, s), value, (_, old) => Math.Max(old, value));
            }
        })).ToArray();

        var soakTimer = Stopwatch.StartNew();
        for (var cycle = 1; cycle <= options.Soak; cycle++)
        {
            await Task.Delay(TimeSpan.FromSeconds(3));
            // Victims alternate: cycle 1 kills index 1, printed as server 2, and cycle 2 kills
            // index 0, printed as server 1. Redis goes down only in even cycles, so always
            // together with server 1.
            var victim = cycle % 2;
            servers[victim].Kill();
            var line = $"cycle {cycle,2}: killed server {victim + 1} (pid {servers[victim].Id})";
            if (cycle % 2 == 0)
            {
                // Redis is back before the replacement server starts, while the surviving server
                // has to live through the loss of its connection and of the cached data.
                redis.KillAndRestart();
                line += ", killed and restarted Redis";
            }
            servers[victim].Dispose();
            // Until the new address is stored, workers that try the old one fail and fall over to
            // the other server. They read the array on each call, so they pick up the replacement
            // without being told.
            var restart = Stopwatch.StartNew();
            (servers[victim], addresses[victim]) = await StartReady(storeArgs);
            Console.WriteLine($"{line}; server back and ready in {restart.Elapsed.TotalSeconds:F1} s; acknowledged so far {Interlocked.Read(ref acknowledged):N0}");
        }
        // Leaves a short stretch of posting with both servers up before the stop.
        await Task.Delay(TimeSpan.FromSeconds(2));
        stop.Cancel();
        // Workers test the token only between posts, so a post under way is finished and recorded
        // first. After this join the counters and acked no longer change and can be read plainly.
        await Task.WhenAll(workers);
        Console.WriteLine($"soak: {options.Soak} cycles in {soakTimer.Elapsed.TotalSeconds:F0} s; posts {posted:N0}, acknowledged {acknowledged:N0}, not acknowledged {refused:N0}");
        foreach (var a in addresses) await WaitReady(http, a);

        // 1. Every acknowledged post is in the store (the rule is Max, so the stored value is at least the acknowledged one).
        var stored = ReadStore(target.PostgresConnectionString!, versions);
        // With 2,000,009 acknowledged, a stored 2,000,007 or no row counts as lost, while
        // 2,000,012 passes.
        var lost = acked.Count(kv => !stored[kv.Key.Statistic].Values.TryGetValue(playFabIds[kv.Key.Player], out var v) || v < kv.Value);
        Console.WriteLine($"check: {acked.Count:N0} acknowledged (player, statistic) bests, {lost} missing or lower in PostgreSQL");

        // 2. Each leaderboard, read page by page from each server, equals the store's rows sorted by value, then sequence, then player.
        var mismatches = 0;
        for (var s = 0; s < names.Length; s++)
        {
            var expected = stored[s].Order;
            for (var k = 0; k < 2; k++)
            {
                var listed = new List<(string, int)>();
                // The stored row count sets the pages: 250 rows are asked for at positions 0, 100
                // and 200.
                for (var start = 0; start < expected.Count; start += 100)
                {
                    var page = Call(http, addresses[k], ApiNames.GetLeaderboard, tickets[0], $"{{\"StatisticName\":\"{names[s]}\",\"StartPosition\":{start},\"MaxResultsCount\":100}}")
                        ?? throw new InvalidOperationException("a leaderboard page failed after the soak");
                    foreach (var e in page.GetProperty("Leaderboard").EnumerateArray())
                        listed.Add((e.GetProperty("PlayFabId").GetString()!, e.GetProperty("StatValue").GetInt32()));
                }
                if (!listed.SequenceEqual(expected))
                {
                    mismatches++;
                    // Counts the leading equal rows, which is the zero-based position of the first
                    // difference. Zip ends with the shorter list, so if one list is a prefix of
                    // the other this is the shorter length.
                    var at = listed.Zip(expected).TakeWhile(p => p.First == p.Second).Count();
                    Console.WriteLine($"check: {names[s]} on server {k + 1} differs from the store at position {at} ({listed.Count:N0} listed, {expected.Count:N0} stored)");
                }
            }
        }
        Console.WriteLine($"check: {names.Length} leaderboards x 2 servers compared with the store, {mismatches} differ");
        foreach (var server in servers) server.Dispose();
        return lost == 0 && mismatches == 0 ? 0 : 1;
    }

    private static async Task<(ServerProcess, Uri)> StartReady(string[] storeArgs)
    {
        var server = ServerProcess.Start(storeArgs);
        var address = server.WaitForAddress(TimeSpan.FromMinutes(5));
        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        await WaitReady(probe, address);
        return (server, address);
    }

    /// <summary>
    /// Polls about every 100 ms until the health endpoint answers 200. Refused connections and
    /// timeouts are expected while a server starts, so they only lead to another try.
    /// </summary>
    private static async Task WaitReady(HttpClient http, Uri address)
    {
        var deadline = DateTime.UtcNow.AddMinutes(5);
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                using var r = await http.GetAsync(new Uri(address, "/health/ready"));
                if (r.StatusCode == HttpStatusCode.OK) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            await Task.Delay(100);
        }
        throw new TimeoutException("server at " + address + " did not become ready");
    }

    /// <summary>The call's data on 200, or null for any other answer or a failed connection.</summary>
    private static JsonElement? Call(HttpClient http, Uri server, string api, string? ticket, string json)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server, ApiNames.PathPrefix + api)) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
            if (ticket != null) request.Headers.Add(ApiNames.SessionHeader, ticket);
            using var response = http.Send(request);
            if (response.StatusCode != HttpStatusCode.OK) return null;
            using var doc = JsonDocument.Parse(response.Content.ReadAsStream());
            // The clone outlives the document, which is disposed on return.
            return doc.RootElement.GetProperty("data").Clone();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { return null; }
    }

    /// <summary>
    /// The same rows in two shapes: Values for lookup by player id, Order for comparison with a
    /// listed leaderboard.
    /// </summary>
    private sealed record StoredBoard(Dictionary<string, int> Values, List<(string, int)> Order);

    /// <summary>
    /// Boards come back in the order of versions, so the statistic index used while posting also
    /// selects the board here.
    /// </summary>
    private static List<StoredBoard> ReadStore(string connectionString, List<(string Name, int Version)> versions)
    {
        using var c = new NpgsqlConnection(connectionString);
        c.Open();
        var boards = new List<StoredBoard>();
        foreach (var (name, version) in versions)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT p.playfab_id, v.value FROM statistic_values v JOIN players p ON p.id = v.player_id " +
                "WHERE v.name = @n AND v.version = @v ORDER BY v.value DESC, v.seq, v.player_id";
            cmd.Parameters.AddWithValue("n", name);
            cmd.Parameters.AddWithValue("v", version);
            using var r = cmd.ExecuteReader();
            var order = new List<(string, int)>();
            while (r.Read()) order.Add((r.GetString(0), r.GetInt32(1)));
            boards.Add(new StoredBoard(order.ToDictionary(o => o.Item1, o => o.Item2), order));
        }
        return boards;
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port; the listener is stopped so that
    /// redis-server can bind it.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A redis-server of the soak's own on loopback, without persistence (as a cache that loses everything when killed).</summary>
    private sealed class RedisProcess : IDisposable
    {
        private readonly int port;
        private Process process;

        public RedisProcess(int port)
        {
            this.port = port;
            // Start reads the port field, so the field is set first. The constructor returns only
            // once Redis accepts connections.
            process = Start();
        }

        private Process Start()
        {
            var start = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "--bind", "127.0.0.1", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--save", "", "--appendonly", "no" })
                start.ArgumentList.Add(a);
            var p = Process.Start(start)!;
            // The output is read and dropped, since a full pipe would block redis-server.
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline)
            {
                // A successful connect is the sign of readiness; a refused one is retried every 50
                // ms for up to 10 seconds.
                try
                {
                    using var tcp = new TcpClient();
                    tcp.Connect(IPAddress.Loopback, port);
                    return p;
                }
                catch (SocketException) { Thread.Sleep(50); }
            }
            throw new TimeoutException("redis-server did not start");
        }

        public void KillAndRestart()
        {
            process.Kill();
            // The old process has to be gone before its successor can bind the same port.
            process.WaitForExit(10_000);
            process.Dispose();
            process = Start();
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(10_000);
            process.Dispose();
        }
    }
}
