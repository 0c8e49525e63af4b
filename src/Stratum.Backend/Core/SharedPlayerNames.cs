using System.Collections.Concurrent;
using System.Globalization;
using StackExchange.Redis;
using Stratum.Backend.Storage;

namespace Stratum.Backend.Core;

/// <summary>
/// Public ids and display names of listed players in Redis, read by every server that shares the store, so a
/// leaderboard page names its rows with one Redis call instead of a store query. The store stays the truth:
/// a player missing here is read from it and put here only if still absent (SET NX), while a rename, under the
/// player's gate and after its commit, overwrites. A fill that read the old name before the rename therefore
/// never replaces the new one. A rename whose write failed (Redis away) deletes the entry as soon as Redis
/// answers again; every entry also expires after <see cref="Lifetime"/>, which bounds what a rename can leave
/// stale when its server died before that, and bounds the memory to the players seen recently.
/// All keys share one hash tag, so a page's MGET is a single call on a Redis cluster too.
/// </summary>
internal sealed class SharedPlayerNames(IConnectionMultiplexer redis, string keyPrefix)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    private readonly string prefix = keyPrefix + "{names}:";
    // Renames whose write to Redis failed: their entries must go before anyone trusts them again.
    private readonly ConcurrentQueue<long> toForget = new();

    private RedisKey Key(long playerId) => prefix + playerId.ToString(CultureInfo.InvariantCulture);

    // The public id is hex and never holds ':'; a player without a name is stored as the id alone.
    private static string Encode(PlayerSummary s) => s.DisplayName is null ? s.PlayFabId : s.PlayFabId + ":" + s.DisplayName;

    private static PlayerSummary Decode(long playerId, string value)
    {
        var colon = value.IndexOf(':');
        return colon < 0 ? new PlayerSummary(playerId, value, null) : new PlayerSummary(playerId, value[..colon], value[(colon + 1)..]);
    }

    /// <summary>
    /// The summaries of the players, Redis first, the store for the rest (which are then put into Redis).
    /// With Redis away or renames not yet forgotten there, all come from the store.
    /// </summary>
    public async Task<Dictionary<long, PlayerSummary>> GetAsync(IReadOnlyList<long> playerIds, IBackendStore store)
    {
        var found = new Dictionary<long, PlayerSummary>(playerIds.Count);
        if (!toForget.IsEmpty && !await ForgetAsync().ConfigureAwait(false)) return await store.GetPlayerSummariesAsync(playerIds).ConfigureAwait(false);
        var db = redis.GetDatabase();
        RedisValue[] values;
        try
        {
            values = await db.StringGetAsync(playerIds.Select(Key).ToArray()).ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return await store.GetPlayerSummariesAsync(playerIds).ConfigureAwait(false);
        }
        List<long>? missing = null;
        for (var i = 0; i < playerIds.Count; i++)
        {
            if (values[i].HasValue) found[playerIds[i]] = Decode(playerIds[i], values[i]!);
            else (missing ??= []).Add(playerIds[i]);
        }
        if (missing is null) return found;
        var loaded = await store.GetPlayerSummariesAsync(missing).ConfigureAwait(false);
        var batch = db.CreateBatch();
        foreach (var (id, summary) in loaded)
        {
            found[id] = summary;
            _ = batch.StringSetAsync(Key(id), Encode(summary), Lifetime, When.NotExists, CommandFlags.FireAndForget);
        }
        batch.Execute();
        return found;
    }

    /// <summary>A rename just committed to the store (called under the player's gate, so renames arrive in order).</summary>
    public async Task RenamedAsync(long playerId, string publicId, string displayName)
    {
        try
        {
            await redis.GetDatabase().StringSetAsync(Key(playerId), Encode(new PlayerSummary(playerId, publicId, displayName)), Lifetime).ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            toForget.Enqueue(playerId);
        }
    }

    /// <summary>Deletes the entries of renames that could not be written; false while Redis still cannot be reached.</summary>
    public async Task<bool> ForgetAsync()
    {
        var ids = new List<long>();
        while (toForget.TryDequeue(out var id)) ids.Add(id);
        if (ids.Count == 0) return true;
        try
        {
            await redis.GetDatabase().KeyDeleteAsync(ids.Select(Key).ToArray()).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            foreach (var id in ids) toForget.Enqueue(id);
            return false;
        }
    }
}
