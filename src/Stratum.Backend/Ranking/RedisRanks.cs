using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;
using Stratum.Backend.Core;

namespace Stratum.Backend.Ranking;

/// <summary>What a leaderboard read needs from the ranking of one statistic version.</summary>
public interface IRankReader
{
    /// <summary>Up to <paramref name="count"/> rows from position <paramref name="start"/> (0-based), in rank order.</summary>
    List<RankEntry> Page(int start, int count);

    /// <summary>Up to <paramref name="count"/> rows around the player (see <see cref="RankIndex.Around"/>); null when the player has no value.</summary>
    List<RankEntry>? Around(int playerId, int count, out int start);

    /// <summary><see cref="Page"/> for a request: a ranking held elsewhere is asked without holding a thread.</summary>
    ValueTask<List<RankEntry>> PageAsync(int start, int count) => new(Page(start, count));

    /// <summary><see cref="Around"/> for a request: a ranking held elsewhere is asked without holding a thread.</summary>
    ValueTask<(List<RankEntry>? Rows, int Start)> AroundAsync(int playerId, int count)
    {
        var rows = Around(playerId, count, out var start);
        return new((rows, start));
    }
}

/// <summary>The shared ranking of a statistic version is being rebuilt or cannot be reached; the call is to be retried.</summary>
public sealed class RanksUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Rank indexes of every statistic version in Redis sorted sets, shared by any number of server processes.
/// PostgreSQL stays the source of truth and applies each statistic's aggregation rule; Redis only keeps the
/// order. Per version (one hash tag, so one cluster slot): a sorted set whose score is the value and whose
/// member packs the tie-break — the inverted sequence, then the inverted player id, as fixed-width digits, so
/// for equal scores the reversed member order is "earlier post first, then lower player id" — and a hash
/// from player id to the player's member. A row is applied only when its sequence is newer than the one
/// held, so writes from several processes, and a rebuild racing live writes, converge on the store's state.
/// A missing "ready" key (first start, Redis restarted empty, a write that failed) makes the version rebuild
/// from the store; reads of a version that is not ready answer "unavailable".
/// </summary>
public sealed class RedisRanks : IDisposable
{
    private const long SeqLimit = 999_999_999_999_999; // 15 digits: exact in Lua's doubles
    private const long PlayerLimit = 9_999_999_999;
    private const int RebuildChunk = 2000;
    private static readonly TimeSpan BuildLockTime = TimeSpan.FromMinutes(2);
    private static readonly TimeSpan ReadWait = TimeSpan.FromSeconds(2);

    // KEYS: pairs of sorted set and member hash, one pair per version. ARGV: per pair, the count of its rows, then
    // triples of player, score, member. Returns how many rows changed.
    private const string ApplyScript = """
        local changed = 0
        local a = 1
        for k = 1, #KEYS, 2 do
          local set, members = KEYS[k], KEYS[k + 1]
          local n = tonumber(ARGV[a])
          a = a + 1
          for i = 1, n do
            local player, score, member = ARGV[a], ARGV[a + 1], ARGV[a + 2]
            a = a + 3
            local old = redis.call('HGET', members, player)
            local newer = true
            if old then
              if tonumber(string.sub(member, 1, 15)) >= tonumber(string.sub(old, 1, 15)) then newer = false
              else redis.call('ZREM', set, old) end
            end
            if newer then
              redis.call('ZADD', set, score, member)
              redis.call('HSET', members, player, member)
              changed = changed + 1
            end
          end
        end
        return changed
        """;

    // KEYS: sorted set, member hash. ARGV: player, count. Returns {start, member, score, member, score, ...} or nil.
    private const string AroundScript = """
        local member = redis.call('HGET', KEYS[2], ARGV[1])
        if not member then return nil end
        local rank = redis.call('ZREVRANK', KEYS[1], member)
        if not rank then return nil end
        local n = redis.call('ZCARD', KEYS[1])
        local count = tonumber(ARGV[2])
        local start = rank - math.floor((count - 1) / 2)
        if start > n - count then start = n - count end
        if start < 0 then start = 0 end
        local rows = redis.call('ZREVRANGE', KEYS[1], start, start + count - 1, 'WITHSCORES')
        table.insert(rows, 1, tostring(start))
        return rows
        """;

    private readonly ConnectionMultiplexer redis;
    private readonly string prefix;
    private readonly ILogger logger;
    private readonly ConcurrentDictionary<string, VersionState> versions = new(StringComparer.Ordinal);
    private volatile bool disposed;

    private sealed class VersionState(string name, int version)
    {
        public readonly string Name = name;
        public readonly int Version = version;
        public volatile bool Ready;
        /// <summary>A write this process made may be missing from Redis: rebuild even if Redis says the version is ready.</summary>
        public volatile bool Dirty;
        public Task? Building;
    }

    /// <param name="configuration">A StackExchange.Redis configuration string ("host:port,password=…").</param>
    /// <param name="keyPrefix">Prefix of every key, so several titles or test runs can share one Redis.</param>
    public RedisRanks(string configuration, string keyPrefix, ILogger logger)
    {
        var options = ConfigurationOptions.Parse(configuration);
        // Start and keep trying when Redis is down; the watchdog and readiness report it meanwhile. While it is
        // away, fail at once rather than queue: a post is already safe in the store, and a read answers 503.
        options.AbortOnConnectFail = false;
        options.BacklogPolicy = BacklogPolicy.FailFast;
        if (!configuration.Contains("syncTimeout", StringComparison.OrdinalIgnoreCase)) options.SyncTimeout = 2000;
        if (!configuration.Contains("connectTimeout", StringComparison.OrdinalIgnoreCase)) options.ConnectTimeout = 2000;
        redis = ConnectionMultiplexer.Connect(options);
        prefix = keyPrefix;
        this.logger = logger;
    }

    /// <summary>Loads all rows of a version from the store (called for a rebuild).</summary>
    public Func<string, int, List<RankEntry>>? Loader { get; set; }

    public bool IsConnected => redis.IsConnected;

    /// <summary>The connection, for what else the servers share through this Redis (login counts, retired tickets).</summary>
    public IConnectionMultiplexer Connection => redis;

    /// <summary>Prefix of every key of this service.</summary>
    public string KeyPrefix => prefix;

    /// <summary>True when every version this process has used is built and Redis answers.</summary>
    public bool IsReady => redis.IsConnected && versions.Values.All(v => v.Ready);

    private IDatabase Db => redis.GetDatabase();

    private string Tag(string name, int version) => $"{prefix}{{{name}:{version.ToString(CultureInfo.InvariantCulture)}}}";
    private RedisKey SetKey(string name, int version) => Tag(name, version) + ":z";
    private RedisKey MemberKey(string name, int version) => Tag(name, version) + ":m";
    private RedisKey ReadyKey(string name, int version) => Tag(name, version) + ":ready";
    private RedisKey BuildLockKey(string name, int version) => Tag(name, version) + ":building";

    internal static string Member(int playerId, long seq)
    {
        if (seq is < 0 or > SeqLimit) throw new ArgumentOutOfRangeException(nameof(seq));
        return (SeqLimit - seq).ToString("D15", CultureInfo.InvariantCulture) + (PlayerLimit - playerId).ToString("D10", CultureInfo.InvariantCulture);
    }

    internal static RankEntry Decode(string member, double score) => new(
        (int)(PlayerLimit - long.Parse(member.AsSpan(15, 10), CultureInfo.InvariantCulture)),
        (int)score,
        SeqLimit - long.Parse(member.AsSpan(0, 15), CultureInfo.InvariantCulture));

    /// <summary>The reader of a version, starting its rebuild in the background when Redis does not hold it.</summary>
    public IRankReader Reader(string name, int version)
    {
        var state = Track(name, version);
        return new SetReader(this, state);
    }

    /// <summary>Makes sure the version is built (rebuilding from the store when needed) before returning.</summary>
    public void EnsureBuilt(string name, int version) => Build(Track(name, version)).GetAwaiter().GetResult();

    /// <summary>
    /// Applies committed rows (player, value, seq) of several versions; a row older than the one held is ignored.
    /// False when Redis could not be reached (the versions are then rebuilt from the store once it can). On a single
    /// Redis node all versions go in one script call; on a cluster, one call per version (its own hash slot).
    /// </summary>
    public async Task<bool> ApplyAsync(IReadOnlyList<(string Name, int Version, IReadOnlyList<RankEntry> Rows)> versions)
    {
        var states = versions.Where(v => v.Rows.Count > 0).Select(v => (v, State: Track(v.Name, v.Version))).ToList();
        if (states.Count == 0) return true;
        try
        {
            if (SingleNode)
            {
                await Db.ScriptEvaluateAsync(ApplyScript, states.SelectMany(s => Keys(s.v.Name, s.v.Version)).ToArray(),
                    states.SelectMany(s => Args(s.v.Rows, 0, s.v.Rows.Count)).ToArray()).ConfigureAwait(false);
            }
            else
            {
                await Task.WhenAll(states.Select(s => Db.ScriptEvaluateAsync(ApplyScript, Keys(s.v.Name, s.v.Version), Args(s.v.Rows, 0, s.v.Rows.Count))))
                    .ConfigureAwait(false);
            }
            return true;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // The store has the rows; the versions are rebuilt from it once Redis answers again.
            foreach (var (v, state) in states)
            {
                state.Dirty = true;
                state.Ready = false;
                logger.LogWarning("Rank write to Redis failed for {Statistic} version {Version}; it will be rebuilt from the store: {Message}", v.Name, v.Version, LogText.FirstLine(e.Message));
            }
            return false;
        }
    }

    // Known once connected: a standalone server (or a primary without cluster mode) takes scripts over any keys.
    private int singleNode;

    /// <summary>True when Redis is one standalone node, so one script may touch the keys of several versions.</summary>
    private bool SingleNode
    {
        get
        {
            if (singleNode != 0) return singleNode > 0;
            if (!redis.IsConnected) return false;
            var endpoints = redis.GetEndPoints();
            var single = endpoints.Length == 1 && redis.GetServer(endpoints[0]).ServerType == ServerType.Standalone;
            singleNode = single ? 1 : -1;
            return single;
        }
    }

    private RedisKey[] Keys(string name, int version) => [SetKey(name, version), MemberKey(name, version)];

    /// <summary>Re-checks every tracked version (Redis restarted empty, an earlier write failed) and rebuilds what is missing.</summary>
    public void Check()
    {
        if (disposed) return;
        foreach (var state in versions.Values)
        {
            if (state.Building is { IsCompleted: false }) continue;
            try
            {
                if (state.Ready && !state.Dirty && Db.KeyExists(ReadyKey(state.Name, state.Version))) continue;
            }
            catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
            {
                state.Ready = false;
                continue;
            }
            state.Ready = false;
            _ = Build(state);
        }
    }

    private VersionState Track(string name, int version) =>
        versions.GetOrAdd(name + ":" + version.ToString(CultureInfo.InvariantCulture), _ =>
        {
            var s = new VersionState(name, version);
            try
            {
                s.Ready = Db.KeyExists(ReadyKey(name, version));
            }
            catch (Exception e) when (e is RedisException or TimeoutException) { }
            return s;
        }) is var state && !state.Ready && state.Building is null ? Started(state) : state;

    private VersionState Started(VersionState state)
    {
        _ = Build(state);
        return state;
    }

    private Task Build(VersionState state)
    {
        if (disposed || (state.Ready && !state.Dirty)) return Task.CompletedTask;
        lock (state)
        {
            if (state.Building is { IsCompleted: false } running) return running;
            return state.Building = Task.Run(() => Rebuild(state));
        }
    }

    private void Rebuild(VersionState state)
    {
        var (name, version) = (state.Name, state.Version);
        var db = Db;
        var token = Guid.NewGuid().ToString("N");
        var force = state.Dirty;
        try
        {
            // One process rebuilds; the others wait for its "ready" key (or, when forced, for their own turn).
            while (!db.StringSet(BuildLockKey(name, version), token, BuildLockTime, When.NotExists))
            {
                if (!force && db.KeyExists(ReadyKey(name, version)))
                {
                    state.Ready = true;
                    return;
                }
                if (disposed) return;
                Thread.Sleep(100);
            }
            if (!force && db.KeyExists(ReadyKey(name, version)))
            {
                state.Ready = true;
                return;
            }
            // Rows committed from here on reach Redis by their own writes (or set Dirty again).
            state.Dirty = false;
            var started = DateTime.UtcNow;
            var rows = (Loader ?? throw new InvalidOperationException("no store loader for the rank rebuild"))(name, version);
            for (var i = 0; i < rows.Count; i += RebuildChunk)
                db.ScriptEvaluate(ApplyScript, Keys(name, version), Args(rows, i, Math.Min(RebuildChunk, rows.Count - i)));
            // Redis may have restarted empty between chunks (the client reconnects by itself): then the set lacks rows.
            var held = db.SortedSetLength(SetKey(name, version));
            if (held < rows.Count) throw new RedisException($"the sorted set holds {held} of {rows.Count} rebuilt rows; Redis restarted during the rebuild");
            db.StringSet(ReadyKey(name, version), "1");
            state.Ready = true;
            logger.LogInformation("Rebuilt the Redis ranking of {Statistic} version {Version}: {Rows} rows in {Seconds:F1} s",
                name, version, rows.Count, (DateTime.UtcNow - started).TotalSeconds);
        }
        catch (ObjectDisposedException)
        {
            // Shut down while rebuilding: nothing is left to report to.
        }
        catch (Exception e) when (e is RedisException or TimeoutException or System.Data.Common.DbException)
        {
            if (force) state.Dirty = true;
            logger.LogWarning("Rebuild of the Redis ranking of {Statistic} version {Version} failed; retried on the next check: {Message}", name, version, LogText.FirstLine(e.Message));
        }
        finally
        {
            try
            {
                db.ScriptEvaluate("if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) end return 0",
                    [BuildLockKey(name, version)], [token]);
            }
            catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException) { }
        }
    }

    /// <summary>One version's part of the apply script's arguments: the count of rows, then their triples.</summary>
    private static RedisValue[] Args(IReadOnlyList<RankEntry> rows, int from, int count)
    {
        var args = new RedisValue[1 + count * 3];
        args[0] = count;
        for (var i = 0; i < count; i++)
        {
            var r = rows[from + i];
            args[1 + i * 3] = r.PlayerId;
            args[2 + i * 3] = r.Value;
            args[3 + i * 3] = Member(r.PlayerId, r.Seq);
        }
        return args;
    }

    /// <summary>Deletes every key of this prefix (tests and tools that start from nothing).</summary>
    public void DeleteAll()
    {
        foreach (var endpoint in redis.GetEndPoints())
        {
            var server = redis.GetServer(endpoint);
            if (server.IsReplica) continue;
            foreach (var key in server.Keys(pattern: prefix + "*", pageSize: 1000)) Db.KeyDelete(key);
        }
        versions.Clear();
    }

    public void Dispose()
    {
        disposed = true;
        // Let running rebuilds see the flag or finish before the connection goes.
        foreach (var state in versions.Values) state.Building?.Wait(TimeSpan.FromSeconds(5));
        redis.Dispose();
    }

    private sealed class SetReader(RedisRanks owner, VersionState state) : IRankReader
    {
        public List<RankEntry> Page(int start, int count) => PageAsync(start, count).AsTask().GetAwaiter().GetResult();

        public List<RankEntry>? Around(int playerId, int count, out int start)
        {
            (var rows, start) = AroundAsync(playerId, count).AsTask().GetAwaiter().GetResult();
            return rows;
        }

        public async ValueTask<List<RankEntry>> PageAsync(int start, int count)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(start);
            ArgumentOutOfRangeException.ThrowIfNegative(count);
            await EnsureReadyAsync().ConfigureAwait(false);
            if (count == 0) return [];
            var rows = await owner.Db.SortedSetRangeByRankWithScoresAsync(owner.SetKey(state.Name, state.Version), start, start + count - 1, Order.Descending)
                .ConfigureAwait(false);
            var list = new List<RankEntry>(rows.Length);
            foreach (var r in rows) list.Add(Decode(r.Element!, r.Score));
            return list;
        }

        public async ValueTask<(List<RankEntry>? Rows, int Start)> AroundAsync(int playerId, int count)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
            await EnsureReadyAsync().ConfigureAwait(false);
            var result = await owner.Db.ScriptEvaluateAsync(AroundScript, owner.Keys(state.Name, state.Version), [playerId, count]).ConfigureAwait(false);
            if (result.IsNull) return (null, 0);
            var items = (RedisResult[])result!;
            var start = int.Parse((string)items[0]!, CultureInfo.InvariantCulture);
            var rows = new List<RankEntry>((items.Length - 1) / 2);
            for (var i = 1; i + 1 < items.Length; i += 2)
                rows.Add(Decode((string)items[i]!, double.Parse((string)items[i + 1]!, CultureInfo.InvariantCulture)));
            return (rows, start);
        }

        private async ValueTask EnsureReadyAsync()
        {
            if (state.Ready) return;
            // A new or small version builds at once; a large one answers "unavailable" until its rebuild is done.
            var build = owner.Build(state);
            if (await Task.WhenAny(build, Task.Delay(ReadWait)).ConfigureAwait(false) == build && state.Ready) return;
            throw new RanksUnavailableException($"the ranking of {state.Name} version {state.Version} is being rebuilt");
        }
    }
}
