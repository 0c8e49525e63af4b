using System.Globalization;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;
using Stratum.Backend.Storage;

namespace Stratum.Backend.Core;

/// <summary>
/// Keeps the names one of several servers holds (its <see cref="PlayerDirectory"/>) current with the others'
/// renames. The store counts renames in commit order; after its commit a server announces "count:player" on a
/// Redis channel, and every server forgets that player, who is then read from the store when next listed.
/// A notice can be lost (Redis away, a server killed between its commit and its notice): then the store's count
/// runs ahead of the notices heard, and a server whose <see cref="Check"/> finds it still behind what the previous
/// check saw forgets every name. So a rename shows elsewhere as soon as its notice arrives, and at worst after two
/// checks.
/// </summary>
internal sealed class SharedNameWatch
{
    private readonly IConnectionMultiplexer redis;
    private readonly RedisChannel channel;
    private readonly PlayerDirectory directory;
    private readonly ISharedNameStore store;
    private readonly ILogger logger;
    private readonly object gate = new();
    // Every rename up to this count has been applied here.
    private long heard;
    // Counts heard beyond heard + 1: notices of different servers may cross on the way.
    private readonly SortedSet<long> early = [];
    // The store's count at the last check, when this server was behind it; 0 when it was not.
    private long behindAt;
    private int listening;

    public SharedNameWatch(IConnectionMultiplexer redis, string keyPrefix, PlayerDirectory directory, ISharedNameStore store, ILogger logger)
    {
        this.redis = redis;
        channel = RedisChannel.Literal(keyPrefix + "renamed");
        this.directory = directory;
        this.store = store;
        this.logger = logger;
        // Listening first: a rename counted before the count is read is one the (empty) directory cannot hold stale.
        Listen();
        heard = store.RenameCount();
    }

    /// <summary>Subscribes to the notices; Redis may be away, so <see cref="Check"/> tries again until it works.</summary>
    private void Listen()
    {
        if (Volatile.Read(ref listening) == 1) return;
        try
        {
            redis.GetSubscriber().Subscribe(channel, (_, message) =>
            {
                var text = message.ToString();
                var colon = text.IndexOf(':');
                if (colon > 0 && long.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var count)
                    && long.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var player))
                    Heard(count, player);
            });
            Volatile.Write(ref listening, 1);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
        }
    }

    /// <summary>A rename this server just committed (the store's count after it): forgotten here, then announced.</summary>
    public async Task RenamedAsync(long playerId, long count)
    {
        Heard(count, playerId);
        try
        {
            await redis.GetSubscriber().PublishAsync(channel, count.ToString(CultureInfo.InvariantCulture) + ":" + playerId.ToString(CultureInfo.InvariantCulture))
                .ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            logger.LogWarning("Could not announce a rename to the other servers; they find it at their next checks: {Message}", LogText.FirstLine(e.Message));
        }
    }

    private void Heard(long count, long playerId)
    {
        lock (gate)
        {
            directory.Forget(playerId);
            if (count <= heard) return;
            early.Add(count);
            CatchUp();
        }
    }

    private void CatchUp()
    {
        while (early.Count > 0 && early.Min == heard + 1)
        {
            heard++;
            early.Remove(heard);
        }
    }

    /// <summary>
    /// Compares the store's count with the notices heard; forgets every name when notices stay missing (true).
    /// Throws on a store outage.
    /// </summary>
    public bool Check()
    {
        Listen();
        var count = store.RenameCount();
        lock (gate)
        {
            if (heard >= count)
            {
                behindAt = 0;
                return false;
            }
            // Notices still on their way at the last check have had a whole interval to arrive.
            if (behindAt == 0 || heard >= behindAt)
            {
                behindAt = count;
                return false;
            }
            logger.LogInformation("Rename notices missing ({Heard} heard of {Count}); display names are read from the store again", heard, count);
            directory.Clear();
            heard = count;
            early.RemoveWhere(c => c <= count);
            CatchUp();
            behindAt = 0;
            return true;
        }
    }
}
