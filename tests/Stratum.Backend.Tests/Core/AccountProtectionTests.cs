/*
 * Runs the backend service against real test stores to pin down login throttling, session ticket
 * limits, refused settings, store outages, batched statistic writes and the hashing cost of
 * logins. Most account tests go through ServiceHarness, whose clock is moved by hand, so waits and
 * expiry take no real time. The outage and batching tests build the service themselves over
 * FlakyStore, a proxy that forwards calls to a real store, counts statistic writes and can be
 * switched to fail or to run slowly. The hashing tests compare readings of one static counter and
 * therefore sit in a collection of their own.
 */
using Stratum.Backend.Api;
using Stratum.Backend.Core;
using Stratum.Backend.Security;
using Stratum.Backend.Storage;
using Stratum.Backend.Tests.Support;
using static Stratum.Backend.Tests.Support.ServiceHarness;

namespace Stratum.Backend.Tests.Core;

/// <summary>Password guessing, session tickets, refused settings and store outages.</summary>
public class AccountProtectionTests
{
    public static TheoryData<string> Stores => TestDatabase.AllStores;

    private static LoginWithEmailAddressRequest EmailLogin(string email, string password) =>
        new() { TitleId = "Stratum", Email = email, Password = password };

    /// <summary>
    /// Logs in by device first, because the username, email and password are attached to the
    /// account behind that ticket. The device name doubles as the username, so each call within a
    /// test needs a new one. The returned ticket is the one from the device login.
    /// </summary>
    internal static string WithPassword(ServiceHarness h, string device, string email, string password)
    {
        var ticket = h.DeviceLogin(device).SessionTicket!;
        Ok(h.Service.AddUsernamePassword(ticket, new() { Username = device, Email = email, Password = password }));
        return ticket;
    }

    [Theory, MemberData(nameof(Stores))]
    public void Password_guesses_beyond_the_free_ones_wait_twice_as_long_each_time(string store)
    {
        // Three wrong guesses are free here, so guesses 0 to 2 cost nothing and guess 3 is the
        // first to start a wait.
        using var h = new ServiceHarness(store, new BackendOptions { PasswordAttemptsPerMinute = 3 });
        WithPassword(h, "alice", "alice@example.org", "right-one");

        for (var i = 0; i < 3; i++) Fails(h.Service.LoginWithEmailAddress(EmailLogin("alice@example.org", "guess" + i)), BackendErrorCode.InvalidEmailOrPassword);
        // The fourth wrong guess still gets its answer, and starts the first wait.
        Fails(h.Service.LoginWithEmailAddress(EmailLogin("alice@example.org", "guess3")), BackendErrorCode.InvalidEmailOrPassword);

        var waits = new List<TimeSpan?>();
        // Each round reads the wait from a refused try, moves the clock by exactly that much, then
        // spends one wrong guess to start the next wait. The refused try must not count as a guess
        // itself, or the waits would grow faster than 1, 2, 4 seconds.
        for (var i = 0; i < 3; i++)
        {
            // Even the right password is refused while the account waits.
            var refused = Fails(h.Service.LoginWithEmailAddress(EmailLogin("alice@example.org", "right-one")), BackendErrorCode.APIClientRequestRateLimitExceeded);
            Assert.Equal(429, refused.HttpCode);
            waits.Add(refused.RetryAfter);
            h.Clock.Advance(refused.RetryAfter!.Value);
            Fails(h.Service.LoginWithEmailAddress(EmailLogin("alice@example.org", "again" + i)), BackendErrorCode.InvalidEmailOrPassword);
        }
        Assert.Equal([TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4)], waits);

        // Another account is not affected; after the wait the right password works and clears the count.
        WithPassword(h, "bob", "bob@example.org", "bobs-word");
        Ok(h.Service.LoginWithEmailAddress(EmailLogin("bob@example.org", "bobs-word")));
        // The last wrong guess of the loop followed a wait of 4 seconds, so by doubling it started
        // one of 8; a shorter step would leave alice refused despite the right password.
        h.Clock.Advance(TimeSpan.FromSeconds(8));
        Ok(h.Service.LoginWithEmailAddress(EmailLogin("alice@example.org", "right-one")));
        // Three more wrong guesses all get the ordinary answer, which holds only if the successful
        // login reset the count. With the old count kept, the first would start a wait and the
        // second would be refused.
        for (var i = 0; i < 3; i++) Fails(h.Service.LoginWithEmailAddress(EmailLogin("alice@example.org", "fresh" + i)), BackendErrorCode.InvalidEmailOrPassword);
    }

    [Fact]
    public void An_unknown_email_is_throttled_like_a_known_one_and_each_failure_logs_one_line_without_secrets()
    {
        using var h = new ServiceHarness("sqlite", new BackendOptions { PasswordAttemptsPerMinute = 2 });
        WithPassword(h, "alice", "alice@example.org", "right-one");

        // With two free guesses, the third failure is still answered but starts the wait, so the
        // fourth try below is refused although no account has this email.
        for (var i = 0; i < 3; i++) Fails(h.Service.LoginWithEmailAddress(EmailLogin("nobody@example.org", "pw-secret-" + i)), BackendErrorCode.AccountNotFound);
        Fails(h.Service.LoginWithEmailAddress(EmailLogin("nobody@example.org", "pw-secret-x")), BackendErrorCode.APIClientRequestRateLimitExceeded);
        // Alice's first wrong guess is answered normally, which shows that the count is kept per
        // email and not for the service as a whole.
        Fails(h.Service.LoginWithEmailAddress(EmailLogin("alice@example.org", "pw-secret-y")), BackendErrorCode.InvalidEmailOrPassword);

        var lines = h.Log.Lines;
        // Three answered failures for the unknown email and one for alice make four; the refused
        // try is logged as throttled instead and must not appear here too.
        Assert.Equal(4, lines.Count(l => l.Contains("login failed", StringComparison.Ordinal)));
        Assert.Single(lines, l => l.Contains("login throttled", StringComparison.Ordinal));
        var text = string.Join("\n", lines);
        foreach (var secret in new[] { "pw-secret", "nobody@", "alice@", "right-one" }) Assert.DoesNotContain(secret, text);
        // The lines are joined with nothing between them, so a line break found here can only come
        // from inside a log entry.
        Assert.DoesNotContain("\n", string.Join("", lines));
    }

    [Theory, MemberData(nameof(Stores))]
    public void A_player_keeps_at_most_the_newest_tickets_and_expired_ones_are_purged(string store)
    {
        using var h = new ServiceHarness(store, new BackendOptions { MaxSessionsPerPlayer = 3 });
        var tickets = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            // The same device logs in five times, a second apart, so the tickets have a clear
            // order of age. With a limit of three, tickets 0 and 1 are retired and 2 to 4 stay
            // valid.
            tickets.Add(h.DeviceLogin("dev").SessionTicket!);
            h.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        var other = h.DeviceLogin("other").SessionTicket!;

        foreach (var retired in tickets.Take(2))
            Fails(h.Service.GetLeaderboard(retired, new() { StatisticName = "dailymax" }), BackendErrorCode.InvalidSessionTicket);
        foreach (var live in tickets.Skip(2).Append(other))
            Ok(h.Service.GetLeaderboard(live, new() { StatisticName = "dailymax" }));
        // Three rows for the first player plus one for the other: retired tickets are deleted from
        // the store, not just refused, and the limit applies per player.
        Assert.Equal(4, h.Db.ReadColumn("sessions", "ticket_hash").Count);

        // Past their lifetime, the next login purges them from the store.
        h.Clock.Advance(h.Options.SessionLifetime + TimeSpan.FromHours(2));
        var fresh = h.DeviceLogin("third").SessionTicket!;
        // The one row left belongs to the login just made. It removed the expired rows of both
        // other players, not only those of its own.
        Assert.Single(h.Db.ReadColumn("sessions", "ticket_hash"));
        Ok(h.Service.GetLeaderboard(fresh, new() { StatisticName = "dailymax" }));
        Fails(h.Service.GetLeaderboard(other, new() { StatisticName = "dailymax" }), BackendErrorCode.InvalidSessionTicket);
    }

    [Fact]
    public void A_statistic_without_a_value_is_refused_not_read_as_zero()
    {
        using var h = new ServiceHarness("sqlite");
        var ticket = h.Player("Alice");
        h.Post(ticket, "dailymax", 40);

        // The update names a statistic but leaves Value unset. It has to be refused as a bad
        // parameter, and the 40 posted before must still be on the board afterwards.
        var refused = Fails(h.Service.UpdatePlayerStatistics(ticket, new() { Statistics = [new StatisticUpdate { StatisticName = "dailymax" }] }), BackendErrorCode.InvalidParams);
        Assert.Contains("Value", refused.ErrorDetails!.Keys);
        Assert.Equal(400, refused.HttpCode);
        Assert.Equal(40, h.Board(ticket, "dailymax").Leaderboard.Single().StatValue);
    }

    [Theory]
    [InlineData("SessionLifetime", "Backend:SessionLifetime")]
    [InlineData("PasswordIterations", "Backend:PasswordIterations")]
    [InlineData("MaxSessionsPerPlayer", "Backend:MaxSessionsPerPlayer")]
    [InlineData("DisplayNameMaxLength", "Backend:DisplayNameMaxLength")]
    public void Unusable_settings_are_named_and_stop_the_service(string setting, string named)
    {
        // Starts from the defaults and spoils one setting per case. The last assertion shows that
        // the defaults report no problem, so the single problem found comes from the spoiled
        // setting.
        var options = new BackendOptions();
        switch (setting)
        {
            case "SessionLifetime": options.SessionLifetime = TimeSpan.FromDays(-1); break;
            case "PasswordIterations": options.PasswordIterations = 0; break;
            case "MaxSessionsPerPlayer": options.MaxSessionsPerPlayer = 0; break;
            case "DisplayNameMaxLength": options.DisplayNameMaxLength = 2; break;
        }
        var problem = Assert.Single(options.Problems());
        // The space after the name makes the whole setting name match, so a longer name with the
        // same beginning would not pass.
        Assert.StartsWith(named + " ", problem);
        using var db = TestDatabase.Create("sqlite");
        var refused = Assert.Throws<ArgumentException>(() => new BackendService(db.OpenStore(), options));
        Assert.Contains(named, refused.Message);
        Assert.Empty(new BackendOptions().Problems());
    }

    [Fact]
    public void A_store_that_stops_answering_gives_service_unavailable_and_the_service_recovers()
    {
        using var db = TestDatabase.Create("sqlite");
        var store = FlakyStore.Wrap(db.OpenStore());
        var log = new LineLogger<BackendService>();
        // The service is built and the first login made while the store still answers, so the
        // outage hits a running service with a valid ticket.
        using var service = new BackendService(store, new BackendOptions { PasswordIterations = 1000 }, logger: log);
        var ticket = Ok(service.LoginWithCustomID(new() { TitleId = "Stratum", CustomId = "c1", CreateAccount = true })).SessionTicket;
        Assert.True(service.IsStoreReachable());

        ((FlakyStore)(object)store).Down = true;
        var outage = Fails(service.UpdatePlayerStatistics(ticket, new() { Statistics = [new StatisticUpdate { StatisticName = "dailymax", Value = 5 }] }), BackendErrorCode.ServiceUnavailable);
        Assert.Equal(503, outage.HttpCode);
        Assert.NotNull(outage.RetryAfter);
        Fails(service.LoginWithCustomID(new() { TitleId = "Stratum", CustomId = "c2", CreateAccount = true }), BackendErrorCode.ServiceUnavailable);
        Assert.False(service.IsStoreReachable());
        Assert.Contains(log.Lines, l => l.Contains("store unavailable", StringComparison.Ordinal) && !l.Contains('\n'));

        ((FlakyStore)(object)store).Down = false;
        // The ticket and service from before the outage are used again, so recovery needs neither
        // a restart nor a new login.
        Ok(service.UpdatePlayerStatistics(ticket, new() { Statistics = [new StatisticUpdate { StatisticName = "dailymax", Value = 7 }] }));
        Assert.Equal(7, Ok(service.GetLeaderboard(ticket, new() { StatisticName = "dailymax" })).Leaderboard.Single().StatValue);
    }
}

/// <summary>Statistic writes of concurrent posts share transactions.</summary>
public class GroupCommitTests
{
    [Fact]
    public void Concurrent_posts_share_commits_and_every_one_is_stored()
    {
        using var db = TestDatabase.Create("sqlite");
        var store = FlakyStore.Wrap(db.OpenStore());
        var flaky = (FlakyStore)(object)store;
        using var service = new BackendService(store, new BackendOptions { PasswordIterations = 1000 });
        var tickets = Enumerable.Range(0, 320).Select(i => Ok(service.LoginWithCustomID(new() { TitleId = "Stratum", CustomId = "g" + i, CreateAccount = true })).SessionTicket!).ToArray();
        // Set only after the accounts exist. While one write sleeps for 20 ms, the other posting
        // threads queue up behind it, which gives the next commit something to share.
        flaky.WriteDelayMs = 20;

        Parallel.For(0, 320, new ParallelOptions { MaxDegreeOfParallelism = 32 }, i =>
            Ok(service.UpdatePlayerStatistics(tickets[i], new() { Statistics = [new StatisticUpdate { StatisticName = "dailymax", Value = i }] })));

        // 320 writes, but each commit carried what queued while the one before it ran.
        Assert.Equal(320, flaky.RowsWritten);
        // At most 160 calls for 320 rows means at least two rows per commit on average. The bound
        // is loose because the real grouping depends on thread timing.
        Assert.InRange(flaky.WriteCalls, 1, 160);
        var board = Ok(service.GetLeaderboard(tickets[0], new() { StatisticName = "dailymax", MaxResultsCount = 100 })).Leaderboard;
        // The posted values are 0 to 319, so the top hundred run from 319 down to 220.
        Assert.Equal(Enumerable.Range(220, 100).Reverse(), board.Select(r => r.StatValue));
    }

    [Fact]
    public async Task A_gathering_window_holds_a_batch_until_it_is_full_and_stopping_commits_what_it_holds()
    {
        var batches = new System.Collections.Concurrent.ConcurrentQueue<int[]>();
        // A window far longer than the test: only a full batch (or stopping) may end it.
        var commit = new GroupCommit<int, int>("gather", items =>
        {
            // Copies the items, so the recorded batch stays as it was at commit time whatever
            // happens to the list later.
            batches.Enqueue(items.ToArray());
            return items.Select(i => i * 10).ToList();
        }, maxBatch: 3, gather: TimeSpan.FromMinutes(10));
        var first = commit.Submit(1);
        var second = commit.Submit(2);
        Assert.False(first.IsCompleted);
        var third = commit.Submit(3);
        // The limit of 30 seconds is far below the ten-minute window, so a batch that waited for
        // the window would fail the test instead of stalling it.
        var results = await Task.WhenAll(first, second, third).WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        Assert.Equal(new[] { 10, 20, 30 }, results);
        Assert.Equal(new[] { 1, 2, 3 }, Assert.Single(batches));

        // A lone item can't fill a batch of three, so only Dispose can complete it; its result
        // must still arrive, as 40, and not be dropped or cancelled.
        var held = commit.Submit(4);
        commit.Dispose();
        Assert.Equal(40, await held.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken));
    }

    [Fact]
    public void A_failed_commit_fails_its_posts_and_leaves_the_index_as_the_store_is()
    {
        using var db = TestDatabase.Create("sqlite");
        var store = FlakyStore.Wrap(db.OpenStore());
        var flaky = (FlakyStore)(object)store;
        using var service = new BackendService(store, new BackendOptions { PasswordIterations = 1000 });
        var ticket = Ok(service.LoginWithCustomID(new() { TitleId = "Stratum", CustomId = "one", CreateAccount = true })).SessionTicket!;
        Ok(service.UpdatePlayerStatistics(ticket, new() { Statistics = [new StatisticUpdate { StatisticName = "dailymax", Value = 5 }] }));

        flaky.Down = true;
        Fails(service.UpdatePlayerStatistics(ticket, new() { Statistics = [new StatisticUpdate { StatisticName = "dailymax", Value = 9 }] }), BackendErrorCode.ServiceUnavailable);
        flaky.Down = false;

        Assert.Equal(5, Ok(service.GetLeaderboard(ticket, new() { StatisticName = "dailymax" })).Leaderboard.Single().StatValue);
        // The new value 7 lies between the stored 5 and the failed 9, so a 9 left behind in memory
        // could not be mistaken for it.
        Ok(service.UpdatePlayerStatistics(ticket, new() { Statistics = [new StatisticUpdate { StatisticName = "dailymax", Value = 7 }] }));
        Assert.Equal(7, Ok(service.GetLeaderboard(ticket, new() { StatisticName = "dailymax" })).Leaderboard.Single().StatValue);
    }
}

/// <summary>Counts password hashing, so it runs alone: no other test's hashing may be counted.</summary>
[Collection(nameof(PasswordHashCounting))]
public class PasswordWorkTests
{
    private static LoginWithEmailAddressRequest EmailLogin(string email, string password) =>
        new() { TitleId = "Stratum", Email = email, Password = password };

    [Fact]
    public void An_unknown_email_costs_one_hash_like_a_wrong_password_and_a_taken_name_costs_none()
    {
        using var h = new ServiceHarness("sqlite");
        var alice = AccountProtectionTests.WithPassword(h, "alice", "alice@example.org", "right-one");
        var bob = h.DeviceLogin("bob").SessionTicket;
        // Logs in once with an unknown email before counting starts, so any hashing done only the
        // first time stays out of the measured differences.
        Fails(h.Service.LoginWithEmailAddress(EmailLogin("warm-up@example.org", "x-password")), BackendErrorCode.AccountNotFound);

        // The counter is a running total, so each cost is the difference between two readings, and
        // the reading is taken anew before each measured step.
        var before = PasswordHasher.Derivations;
        Fails(h.Service.LoginWithEmailAddress(EmailLogin("alice@example.org", "wrong-one")), BackendErrorCode.InvalidEmailOrPassword);
        var wrongPassword = PasswordHasher.Derivations - before;
        before = PasswordHasher.Derivations;
        Fails(h.Service.LoginWithEmailAddress(EmailLogin("nobody@example.org", "wrong-one")), BackendErrorCode.AccountNotFound);
        var unknownEmail = PasswordHasher.Derivations - before;
        Assert.Equal(1, wrongPassword);
        // Equal hashing work keeps the response time from telling whether an email has an account.
        Assert.Equal(wrongPassword, unknownEmail);

        // Covers three refusals under one reading: a username taken in another letter case, a
        // taken email, and an account that already has a password. The total of zero shows that
        // each check comes before the hashing.
        before = PasswordHasher.Derivations;
        Fails(h.Service.AddUsernamePassword(bob, new() { Username = "ALICE", Email = "b@example.org", Password = "secret1" }), BackendErrorCode.UsernameNotAvailable);
        Fails(h.Service.AddUsernamePassword(bob, new() { Username = "bob", Email = "alice@example.org", Password = "secret1" }), BackendErrorCode.EmailAddressNotAvailable);
        Fails(h.Service.AddUsernamePassword(alice, new() { Username = "alice2", Email = "a2@example.org", Password = "secret1" }), BackendErrorCode.AccountAlreadyLinked);
        Assert.Equal(0, PasswordHasher.Derivations - before);
    }

}

/// <summary>
/// The static hash counter is shared by the whole test process, so the collection must not run
/// beside others; a login elsewhere would add to the differences measured here.
/// </summary>
[CollectionDefinition(nameof(PasswordHashCounting), DisableParallelization = true)]
public sealed class PasswordHashCounting;

/// <summary>A store that fails like an unreachable database server while <see cref="Down"/> is set.</summary>
public class FlakyStore : System.Reflection.DispatchProxy
{
    /// <summary>
    /// Filled in by Wrap after creation, because DispatchProxy builds the object through a
    /// parameterless constructor.
    /// </summary>
    private IBackendStore inner = null!;
    /// <summary>
    /// Volatile because the test thread flips it while service threads may be reading it.
    /// </summary>
    public volatile bool Down;
    /// <summary>Each statistic write waits this long first, as on a slow disk.</summary>
    public int WriteDelayMs;
    public int WriteCalls;
    public int RowsWritten;

    public static IBackendStore Wrap(IBackendStore inner)
    {
        // The created object both implements IBackendStore and derives from FlakyStore. The
        // compiler sees no link between the two types, so the cast goes through object; tests do
        // the same to reach the switches and counters.
        var proxy = Create<IBackendStore, FlakyStore>();
        ((FlakyStore)(object)proxy).inner = inner;
        return proxy;
    }

    protected override object? Invoke(System.Reflection.MethodInfo? method, object?[]? args)
    {
        // Dispose still gets through during an outage, so cleaning up doesn't throw. Other calls
        // fail before the counters, so refused writes are not counted.
        if (Down && method!.Name != nameof(IDisposable.Dispose)) throw new Unreachable();
        if (method!.Name == nameof(IBackendStore.WriteStatistics))
        {
            Interlocked.Increment(ref WriteCalls);
            // Relies on the list of writes being the first argument of WriteStatistics; a changed
            // parameter order would break this cast. Interlocked keeps the totals exact when calls
            // overlap.
            Interlocked.Add(ref RowsWritten, ((IReadOnlyList<StatisticWrite>)args![0]!).Count);
            if (WriteDelayMs > 0) Thread.Sleep(WriteDelayMs);
        }
        // Reflection wraps whatever the real store throws in a TargetInvocationException. The
        // inner exception is thrown instead, so the service sees the same exception type as
        // without the proxy.
        try
        {
            return method!.Invoke(inner, args);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
    }

    /// <summary>
    /// Derives from DbException, the common base of database provider errors, so the service meets
    /// the outage as a database failure, which the tests expect to become ServiceUnavailable.
    /// </summary>
    private sealed class Unreachable() : System.Data.Common.DbException("connection refused (test outage)");
}
