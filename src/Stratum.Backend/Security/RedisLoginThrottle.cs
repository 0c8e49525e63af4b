using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Stratum.Backend.Security;

/// <summary>
/// <see cref="LoginThrottle"/>'s rule counted in Redis, so servers sharing a store share each account's count:
/// N servers do not give a guesser N times the attempts. One hash per account, updated by one script (atomic
/// across servers) and expiring once it would count as fresh again. While Redis cannot be reached the process
/// counts on its own, which still bounds the guess rate per server.
/// </summary>
public sealed class RedisLoginThrottle(IConnectionMultiplexer redis, string keyPrefix, int freeAttemptsPerMinute, ILogger logger) : ILoginThrottle
{
    // KEYS: the account's hash. ARGV: now, free attempts, window, first delay, longest delay (ms). Returns the blocked-until time.
    private const string FailedScript = """
        local now, free, window, first, longest = tonumber(ARGV[1]), tonumber(ARGV[2]), tonumber(ARGV[3]), tonumber(ARGV[4]), tonumber(ARGV[5])
        local r = redis.call('HMGET', KEYS[1], 'start', 'failures', 'excess', 'blocked', 'last')
        local start, failures, excess = tonumber(r[1]) or now, tonumber(r[2]) or 0, tonumber(r[3]) or 0
        local blocked, last = tonumber(r[4]) or 0, tonumber(r[5]) or now
        if now - start >= window and blocked <= now then
          start, failures = now, 0
          if now - last >= window then excess = 0 end
        end
        failures = failures + 1
        if failures > free then
          blocked = now + math.min(longest, first * 2 ^ math.min(excess, 20))
          excess = excess + 1
        end
        redis.call('HSET', KEYS[1], 'start', start, 'failures', failures, 'excess', excess, 'blocked', blocked, 'last', now)
        redis.call('PEXPIRE', KEYS[1], math.max(blocked - now, window))
        return blocked
        """;

    private readonly LoginThrottle local = new(freeAttemptsPerMinute);
    private int warned;

    private RedisKey Key(string account) => keyPrefix + "login:" + account;

    public async ValueTask<TimeSpan> WaitBeforeAttemptAsync(string account, DateTime now)
    {
        try
        {
            var blocked = await redis.GetDatabase().HashGetAsync(Key(account), "blocked").ConfigureAwait(false);
            Volatile.Write(ref warned, 0);
            var wait = blocked.IsNull ? TimeSpan.Zero : TimeSpan.FromMilliseconds((long)blocked - Ms(now));
            return wait > TimeSpan.Zero ? wait : TimeSpan.Zero;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Unreachable(e);
            return local.WaitBeforeAttempt(account, now);
        }
    }

    public async ValueTask FailedAsync(string account, DateTime now)
    {
        try
        {
            await redis.GetDatabase().ScriptEvaluateAsync(FailedScript, [Key(account)],
            [
                Ms(now), freeAttemptsPerMinute, (long)LoginThrottle.Window.TotalMilliseconds,
                (long)LoginThrottle.FirstDelay.TotalMilliseconds, (long)LoginThrottle.MaxDelay.TotalMilliseconds,
            ]).ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Unreachable(e);
            local.Failed(account, now);
        }
    }

    public async ValueTask SucceededAsync(string account)
    {
        local.Succeeded(account);
        try
        {
            await redis.GetDatabase().KeyDeleteAsync(Key(account)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Unreachable(e);
        }
    }

    private static long Ms(DateTime utc) => new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)).ToUnixTimeMilliseconds();

    private void Unreachable(Exception e)
    {
        // One line per outage is enough; the count goes on in the process meanwhile.
        if (Interlocked.Exchange(ref warned, 1) == 0)
            logger.LogWarning("Login throttle counts in this process while Redis is unreachable: {Type}", e.GetType().Name);
    }
}
