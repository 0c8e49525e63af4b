using System.Collections.Concurrent;

namespace Stratum.Backend.Security;

/// <summary>
/// Per-account brake on password guessing: a number of failed attempts per minute are free; after that each
/// further attempt must wait, and each wait is twice the last (capped). A successful login clears the account.
/// Keyed by the normalised e-mail whether or not an account has it, so throttling does not reveal which exist.
/// This one counts in the process; servers that share a store count in Redis (<see cref="RedisLoginThrottle"/>).
/// </summary>
public sealed class LoginThrottle(int freeAttemptsPerMinute) : ILoginThrottle
{
    internal static readonly TimeSpan Window = TimeSpan.FromMinutes(1);
    internal static readonly TimeSpan FirstDelay = TimeSpan.FromSeconds(1);
    internal static readonly TimeSpan MaxDelay = TimeSpan.FromMinutes(15);
    private const int MaxTracked = 100_000;

    private sealed class Record
    {
        public DateTime WindowStart;
        public int FailuresInWindow;
        public int Excess;
        public DateTime BlockedUntil;
        public DateTime LastFailure;
    }

    private readonly ConcurrentDictionary<string, Record> accounts = new(StringComparer.Ordinal);

    /// <summary>Zero when an attempt may go ahead now; otherwise how long the caller must wait.</summary>
    public TimeSpan WaitBeforeAttempt(string account, DateTime now)
    {
        if (!accounts.TryGetValue(account, out var r)) return TimeSpan.Zero;
        lock (r) return r.BlockedUntil > now ? r.BlockedUntil - now : TimeSpan.Zero;
    }

    /// <summary>Counts a failed attempt.</summary>
    public void Failed(string account, DateTime now)
    {
        if (accounts.Count >= MaxTracked) Prune(now);
        var r = accounts.GetOrAdd(account, _ => new Record { WindowStart = now });
        lock (r)
        {
            if (now - r.WindowStart >= Window && r.BlockedUntil <= now)
            {
                // A quiet minute after the last wait: the account starts afresh.
                r.WindowStart = now;
                r.FailuresInWindow = 0;
                if (now - r.LastFailure >= Window) r.Excess = 0;
            }
            r.LastFailure = now;
            if (++r.FailuresInWindow <= freeAttemptsPerMinute) return;
            var delay = TimeSpan.FromTicks(Math.Min(MaxDelay.Ticks, FirstDelay.Ticks << Math.Min(r.Excess, 20)));
            r.Excess++;
            r.BlockedUntil = now + delay;
        }
    }

    public void Succeeded(string account) => accounts.TryRemove(account, out _);

    ValueTask<TimeSpan> ILoginThrottle.WaitBeforeAttemptAsync(string account, DateTime now) => new(WaitBeforeAttempt(account, now));

    ValueTask ILoginThrottle.FailedAsync(string account, DateTime now)
    {
        Failed(account, now);
        return ValueTask.CompletedTask;
    }

    ValueTask ILoginThrottle.SucceededAsync(string account)
    {
        Succeeded(account);
        return ValueTask.CompletedTask;
    }

    private void Prune(DateTime now)
    {
        foreach (var (key, r) in accounts)
            lock (r)
                if (r.BlockedUntil <= now && now - r.LastFailure >= Window) accounts.TryRemove(key, out _);
    }
}
