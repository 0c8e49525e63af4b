/*
 * Runs one or more BackendService instances, or bare PostgresBackendStore instances, on one
 * TestDatabase and checks that ranks, names, password attempts and tickets agree between them. The
 * service tests use Open, Login, Post and Board, and some compare the pages with rows read by
 * plain SQL in StoreOrder. The store tests call ApplyStatistics directly and look at the sequence
 * numbers and the journal that tie a commit to its ranking in Redis. Services take their time from
 * a ManualClock, while the waiting loops poll in real time up to a deadline.
 */
using Stratum.Backend.Api;
using Stratum.Backend.Core;
using Stratum.Backend.Ranking;
using Stratum.Backend.Storage;
using Stratum.Backend.Tests.Support;
using static Stratum.Backend.Tests.Support.ServiceHarness;

namespace Stratum.Backend.Tests.Ranking;

/// <summary>Several services on one store: the owner lease of in-process indexes, and ranks shared in Redis.</summary>
public class SharedRanksTests
{
    /// <summary>
    /// Each call opens its own store and its own ranks on the shared database, so two services have
    /// only the clock and the options object in common. A test that passes its own options must set
    /// PasswordIterations itself, since the default given here is then not used.
    /// </summary>
    private static BackendService Open(TestDatabase db, ManualClock clock, BackendOptions? options = null) =>
        new(db.OpenStore(), options ?? new BackendOptions { PasswordIterations = 1000 }, clock, sharedRanks: db.OpenRanks());

    /// <summary>
    /// Creates the account on first use; a later call with the same id logs in to the same account
    /// and adds a session.
    /// </summary>
    private static string Login(BackendService s, string id) =>
        Ok(s.LoginWithCustomID(new() { TitleId = "Stratum", CustomId = id, CreateAccount = true })).SessionTicket!;

    private static void Post(BackendService s, string ticket, string statistic, int value) =>
        Ok(s.UpdatePlayerStatistics(ticket, new() { Statistics = [new StatisticUpdate { StatisticName = statistic, Value = value }] }));

    /// <summary>
    /// Returns the rows in rank order, at most 100 of them, so a test that compares whole boards
    /// must stay within 100 players.
    /// </summary>
    private static List<(string? Id, int Value)> Board(BackendService s, string ticket, string statistic) =>
        Ok(s.GetLeaderboard(ticket, new() { StatisticName = statistic, MaxResultsCount = 100 })).Leaderboard.Select(r => (r.PlayFabId, r.StatValue)).ToList();

    /// <summary>The store's own rows in rank order, read with plain SQL: the truth the ranks must match.</summary>
    private static List<(long Player, int Value)> StoreOrder(TestDatabase db, string statistic)
    {
        // The three reads fetch one column each and are joined by position. That works because all
        // filter on the same statistic and order by player_id, and only while nothing writes
        // between them. The filter names no version, so the result matches a board only while the
        // statistic has rows of a single version.
        var players = db.ReadColumn("statistic_values WHERE name = '" + statistic + "' ORDER BY player_id", "player_id").Select(Convert.ToInt64).ToList();
        var values = db.ReadColumn("statistic_values WHERE name = '" + statistic + "' ORDER BY player_id", "value").Select(Convert.ToInt32).ToList();
        var seqs = db.ReadColumn("statistic_values WHERE name = '" + statistic + "' ORDER BY player_id", "seq").Select(Convert.ToInt64).ToList();
        // Higher value first, then the earlier sequence, then the lower player id: the same order
        // as the ranks.
        return players.Select((p, i) => (p, values[i], seqs[i])).OrderByDescending(r => r.Item2).ThenBy(r => r.Item3).ThenBy(r => r.p)
            .Select(r => (r.p, r.Item2)).ToList();
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public void A_second_service_on_a_store_with_in_process_indexes_is_refused_and_told_who_holds_it(string store)
    {
        var clock = new ManualClock(Start);
        using var db = TestDatabase.Create(store);
        // Disposed by hand further down, because the lease has to be free before the last Open and
        // not at the end of the test.
        var first = Open(db, clock);
        var refused = Assert.Throws<StoreOwnedException>(() => Open(db, clock));
        // Both services run in this test process, so the holder named in the message is the
        // process itself.
        Assert.Contains($"process {Environment.ProcessId}", refused.Message);

        first.Dispose();
        using var second = Open(db, clock); // the lease went with the first service
        Assert.True(second.IsStoreReachable());
    }

    [Fact]
    public void Posts_to_either_of_two_services_are_ranked_by_both_and_agree_with_the_store()
    {
        var clock = new ManualClock(Start);
        // With ranks shared in Redis two services may be open on one store; with in-process
        // indexes the second Open would throw.
        using var db = TestDatabase.Create(TestDatabase.SharedRanks);
        using var a = Open(db, clock);
        using var b = Open(db, clock);
        // Accounts are created on a and b in turn, yet tickets are used on both below, so each
        // service must accept tickets issued by the other.
        var players = Enumerable.Range(0, 24).Select(i => Login(i % 2 == 0 ? a : b, "p" + i)).ToArray();

        // Both services post for the same players at once; few distinct values, so ties are everywhere.
        Parallel.For(0, 600, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var s = i % 2 == 0 ? a : b;
            // 7 and 24 share no factor, so any 24 steps in a row reach all 24 players, and 600
            // steps give each of them 25 posts. The daily value is 0 to 8 and the weekly one 0 to
            // 4, fewer than the players, so some must tie.
            Ok(s.UpdatePlayerStatistics(players[(i * 7) % players.Length], new()
            {
                Statistics = [new() { StatisticName = "dailymax", Value = (i * 31) % 9 }, new() { StatisticName = "weeklymax", Value = i % 5 }],
            }));
        });

        foreach (var statistic in new[] { "dailymax", "weeklymax" })
        {
            var fromA = Board(a, players[0], statistic);
            Assert.Equal(fromA, Board(b, players[1], statistic));
            var store = StoreOrder(db, statistic);
            // Only values are compared with the store, since its rows carry the internal player
            // number and the board the public id. Who stands where within a tie is covered by
            // comparing the two services above.
            Assert.Equal(store.Select(r => r.Value), fromA.Select(r => r.Value));
            Assert.Equal(players.Length, fromA.Count);
        }
        // Around-player reads the same set: each player finds itself where the page says.
        var full = Board(a, players[0], "dailymax");
        var around = Ok(b.GetLeaderboardAroundPlayer(players[5], new() { StatisticName = "dailymax", MaxResultsCount = 5 })).Leaderboard;
        // Position is the zero-based rank on the whole board, so it indexes straight into the page
        // that came from the other service.
        Assert.All(around, r => Assert.Equal(full[r.Position], (r.PlayFabId, r.StatValue)));
    }

    [Fact]
    public void Two_services_share_each_accounts_password_attempts_and_a_ticket_retired_by_one_is_refused_by_the_other()
    {
        var clock = new ManualClock(Start);
        using var db = TestDatabase.Create(TestDatabase.SharedRanks);
        // With two sessions per player, the third login pushes out the oldest one.
        var options = new BackendOptions { PasswordIterations = 1000, PasswordAttemptsPerMinute = 3, MaxSessionsPerPlayer = 2 };
        using var a = Open(db, clock, options);
        using var b = Open(db, clock, options);
        var first = Login(a, "alice");
        Ok(a.AddUsernamePassword(first, new() { Username = "alice", Email = "alice@example.org", Password = "right-one" }));

        // Three free guesses in all, wherever they land; the fourth starts a wait that both services keep.
        for (var i = 0; i < 4; i++)
            Fails((i % 2 == 0 ? a : b).LoginWithEmailAddress(new() { TitleId = "Stratum", Email = "alice@example.org", Password = "guess" + i }), BackendErrorCode.InvalidEmailOrPassword);
        // Even the right password is turned away now. Each service saw only two wrong guesses,
        // below the limit of three, so this can only come from a count kept in common.
        foreach (var s in new[] { a, b })
            Fails(s.LoginWithEmailAddress(new() { TitleId = "Stratum", Email = "alice@example.org", Password = "right-one" }), BackendErrorCode.APIClientRequestRateLimitExceeded);

        // b has the first ticket cached; two newer logins on a retire it (well within b's re-check of the ticket).
        Ok(b.GetLeaderboard(first, new() { StatisticName = "dailymax" }));
        for (var i = 0; i < 2; i++)
        {
            // Without this step all logins would carry the same time, and nothing in the clock
            // would mark the first session as the oldest.
            clock.Advance(TimeSpan.FromSeconds(1));
            Login(a, "alice");
        }
        // The login on a reaches b with some delay, so the loop polls in real time for up to 5
        // seconds. The manual clock stands still meanwhile, so the ticket does not age while
        // waiting.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (b.GetLeaderboard(first, new() { StatisticName = "dailymax" }).IsSuccess)
        {
            Assert.True(DateTime.UtcNow < deadline, "the other service kept accepting a retired ticket");
            Thread.Sleep(20);
        }
        // The loop ends on any kind of failure; this pins the reason to the ticket itself.
        Fails(b.GetLeaderboard(first, new() { StatisticName = "dailymax" }), BackendErrorCode.InvalidSessionTicket);
    }

    /// <summary>Waits (up to 5 s) for the names the page shows to become <paramref name="expected"/>.</summary>
    private static void NamesBecome(BackendService s, string ticket, string?[] expected, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // Reads a fresh page on each call, in board order, with null for a player who has no name.
        string?[] Names() => Ok(s.GetLeaderboard(ticket, new() { StatisticName = "dailymax" })).Leaderboard.Select(r => r.DisplayName).ToArray();
        while (!Names().SequenceEqual(expected))
        {
            // The message is built before Assert.True runs, so each pass reads the page a second
            // time, and the names it shows can be newer than those just compared.
            Assert.True(DateTime.UtcNow < deadline, $"{what}: the page still shows [{string.Join(", ", Names())}]");
            Thread.Sleep(20);
        }
    }

    [Fact]
    public void A_rename_on_one_service_shows_on_the_others_pages_by_its_notice()
    {
        var clock = new ManualClock(Start);
        using var db = TestDatabase.Create(TestDatabase.SharedRanks);
        // No count check within the test: only the notices can carry the renames across.
        var options = new BackendOptions { PasswordIterations = 1000, RenameCheckInterval = TimeSpan.FromHours(1) };
        using var a = Open(db, clock, options);
        using var b = Open(db, clock, options);
        var players = Enumerable.Range(0, 3).Select(i => Login(a, "n" + i)).ToArray();
        // Values 10, 11 and 12 put the players on the board in reverse, so the name lists below
        // read player 2, player 1, player 0.
        for (var i = 0; i < players.Length; i++) Post(a, players[i], "dailymax", 10 + i);

        // Both hold the unnamed players before the renames.
        NamesBecome(a, players[0], [null, null, null], "a at first");
        NamesBecome(b, players[0], [null, null, null], "b at first");
        Ok(a.UpdateUserTitleDisplayName(players[1], new() { DisplayName = "Middle" }));
        NamesBecome(a, players[0], [null, "Middle", null], "a after its own rename");
        NamesBecome(b, players[0], [null, "Middle", null], "b after a's rename");
        // Renames of one player on both services at once end on the store's name everywhere.
        Parallel.For(0, 20, i => Ok((i % 2 == 0 ? a : b).UpdateUserTitleDisplayName(players[2], new() { DisplayName = "Top" + i })));
        // Which of the 20 names ends up stored depends on timing, so the expected one is read back
        // after all renames have returned. Single also demands that just one row holds such a
        // name.
        var stored = db.ReadColumn("players WHERE display_name LIKE 'Top%'", "display_name").Single() as string;
        NamesBecome(a, players[0], [stored, "Middle", null], "a after the racing renames");
        NamesBecome(b, players[0], [stored, "Middle", null], "b after the racing renames");
    }

    [Fact]
    public async Task A_rename_whose_notice_never_came_shows_on_the_other_service_after_its_next_checks()
    {
        var clock = new ManualClock(Start);
        using var db = TestDatabase.Create(TestDatabase.SharedRanks);
        // This is the only service here, and the rename below goes through a bare store, so no
        // notice reaches it and it has to find the change by its own check. The test never
        // advances the manual clock, so that check must come round in real time.
        using var b = Open(db, clock, new BackendOptions { PasswordIterations = 1000, RenameCheckInterval = TimeSpan.FromMilliseconds(100) });
        var players = Enumerable.Range(0, 2).Select(i => Login(b, "m" + i)).ToArray();
        for (var i = 0; i < players.Length; i++) Post(b, players[i], "dailymax", 10 + i);
        Ok(b.UpdateUserTitleDisplayName(players[0], new() { DisplayName = "Before" }));
        // Player 1 leads with 11 and has no name; player 0 follows with 10. Waiting for the old
        // name first proves that the later change is a real switch from "Before" to "After".
        NamesBecome(b, players[0], [null, "Before"], "b at first");

        // What a server killed between its commit and its notice leaves: the store renamed and counted, nobody told.
        using (var store = db.OpenStore())
        {
            // The login gave only a ticket, while the store's rename wants the internal id, so
            // that is looked up by the current name.
            var player = Convert.ToInt64(db.ReadColumn("players WHERE display_name = 'Before'", "id").Single());
            // The outcome is checked because a refused rename would leave the wait below hoping
            // for a name that was never stored.
            Assert.Equal(StoreWriteOutcome.Done, (await ((ISharedNameStore)store).RenameAsync(player, "After", DisplayNames.Key("After"))).Outcome);
        }
        NamesBecome(b, players[0], [null, "After"], "b after the silent rename");
    }

    [Fact]
    public void Pages_and_around_player_on_another_service_name_their_rows()
    {
        var clock = new ManualClock(Start);
        using var db = TestDatabase.Create(TestDatabase.SharedRanks);
        using var a = Open(db, clock);
        using var b = Open(db, clock);
        // Keeps the whole login result, since the checks compare PlayFabId as well as names. All
        // writes go through a, and b only reads.
        var logins = Enumerable.Range(0, 4).Select(i => Ok(a.LoginWithCustomID(new() { TitleId = "Stratum", CustomId = "named" + i, CreateAccount = true }))).ToArray();
        for (var i = 0; i < logins.Length; i++)
        {
            Ok(a.UpdateUserTitleDisplayName(logins[i].SessionTicket, new() { DisplayName = "Name" + i }));
            // Two statistics in one post, so one commit ranks rows of two versions.
            Ok(a.UpdatePlayerStatistics(logins[i].SessionTicket, new()
            {
                Statistics = [new() { StatisticName = "dailymax", Value = 10 + i }, new() { StatisticName = "weeklymax", Value = 20 - i }],
            }));
        }
        // Daily values rise with i (10 to 13) and weekly ones fall (20 to 17), so the weekly order
        // is this list reversed. Mixing up the two versions of one commit would therefore show at
        // once.
        var daily = Enumerable.Range(0, 4).Reverse().Select(i => (logins[i].PlayFabId, (string?)("Name" + i))).ToList();
        var ticket = logins[0].SessionTicket;

        void Check()
        {
            Assert.Equal(daily, Ok(b.GetLeaderboard(ticket, new() { StatisticName = "dailymax" })).Leaderboard.Select(r => (r.PlayFabId, r.DisplayName)));
            Assert.Equal(Enumerable.Reverse(daily), Ok(b.GetLeaderboard(ticket, new() { StatisticName = "weeklymax" })).Leaderboard.Select(r => (r.PlayFabId, r.DisplayName)));
            // Player 1 is third on the daily board, at position 2, so three rows centred on it
            // cover positions 1 to 3: players 2, 1 and 0.
            var around = Ok(b.GetLeaderboardAroundPlayer(logins[1].SessionTicket, new() { StatisticName = "dailymax", MaxResultsCount = 3 })).Leaderboard;
            Assert.Equal(daily.Skip(1).Take(3), around.Select(r => (r.PlayFabId, r.DisplayName)));
            Assert.Equal([1, 2, 3], around.Select(r => r.Position));
        }

        Check(); // b reads the names from the store (for the page, or its load of them)
        Check(); // and from memory
    }

    [Fact]
    public void A_service_started_while_Redis_is_away_still_logs_players_in()
    {
        var clock = new ManualClock(Start);
        using var db = TestDatabase.Create(TestDatabase.SharedRanks);
        // Nothing listens on port 1: every Redis call fails at once.
        using var service = new BackendService(db.OpenStore(), new BackendOptions { PasswordIterations = 1000 }, clock,
            sharedRanks: new RedisRanks("127.0.0.1:1,connectTimeout=200", db.RedisPrefix!, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance));
        var ticket = Login(service, "early");
        // Login gets by with the store alone, but a page needs the ranks. It must be answered as
        // unavailable and not as an empty board, which would look like a true result.
        Fails(service.GetLeaderboard(ticket, new() { StatisticName = "dailymax" }), BackendErrorCode.ServiceUnavailable);
        // Reported as not reachable while the ranks are away, although the store has just taken a
        // login.
        Assert.False(service.IsStoreReachable());
    }

    [Fact]
    public void Ranks_lost_in_Redis_are_rebuilt_from_the_store_and_writes_during_the_rebuild_are_kept()
    {
        var clock = new ManualClock(Start);
        using var db = TestDatabase.Create(TestDatabase.SharedRanks);
        using var service = Open(db, clock);
        var players = Enumerable.Range(0, 30).Select(i => Login(service, "r" + i)).ToArray();
        // Thirty players share four values, so most places depend on the sequence numbers, which
        // the rebuild has to bring back from the store.
        for (var i = 0; i < players.Length; i++) Post(service, players[i], "dailymax", i % 4);
        var before = Board(service, players[0], "dailymax");

        // As after a Redis restart without persistence: every key is gone.
        using (var ranks = db.OpenRanks()!) ranks.DeleteAll();
        // This post arrives when Redis holds nothing. It must not be lost, and its single row must
        // not pass for the whole board.
        Post(service, players[3], "dailymax", 100);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        List<(string? Id, int Value)>? after = null;
        while (DateTime.UtcNow < deadline)
        {
            var r = service.GetLeaderboard(players[0], new() { StatisticName = "dailymax", MaxResultsCount = 100 });
            // While the rebuild runs, a page may fail or come back short. The result is taken only
            // when the call succeeds, all 30 rows are there and the service reports itself
            // reachable.
            if (r.IsSuccess && r.Value!.Leaderboard.Count == players.Length && service.IsStoreReachable())
            {
                after = r.Value.Leaderboard.Select(e => (e.PlayFabId, e.StatValue)).ToList();
                break;
            }
            Thread.Sleep(100);
        }
        Assert.NotNull(after);
        Assert.Equal(100, after[0].Value);
        // Player 3 is now first with 100; the other 29 rows must stand in the same order as
        // before, ties included.
        Assert.Equal(before.Where(r => r.Id != after[0].Id), after.Skip(1));
        Assert.Equal(StoreOrder(db, "dailymax").Select(r => r.Value), after.Select(r => r.Value));
    }

    [Fact]
    public void A_write_whose_server_died_before_reaching_Redis_is_swept_in_by_another_server()
    {
        var clock = new ManualClock(Start);
        using var db = TestDatabase.Create(TestDatabase.SharedRanks);
        using var service = Open(db, clock);
        var ticket = Login(service, "survivor");
        Post(service, ticket, "dailymax", 10);
        // The direct write below must name the version the board shows, or its row would belong to
        // another board. It also names player 1, the number of the only account created here.
        var version = service.CurrentStatisticVersion("dailymax");

        // What a server killed between its commit and its Redis write leaves behind: a committed, unranked row.
        using (var store = (PostgresBackendStore)db.OpenStore())
            Assert.Single(store.ApplyStatistics([new StatisticPost("dailymax", version, 1, 500, Backend.Statistics.StatisticAggregation.Max, clock.UtcNow)]).Rows);
        // Still 10 although 500 is committed: a page is read from Redis, not from the store.
        Assert.Equal(10, Board(service, ticket, "dailymax").Single().Value);

        // The direct post was stamped with the clock's earlier time, so its journal entry is now
        // 11 seconds old by the service's clock, old enough to be swept in. The loop then waits in
        // real time for the sweep to run.
        clock.Advance(TimeSpan.FromSeconds(11));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Board(service, ticket, "dailymax").Single().Value != 500)
        {
            Assert.True(DateTime.UtcNow < deadline, "the unranked row never reached Redis");
            Thread.Sleep(100);
        }
        using (var store = (PostgresBackendStore)db.OpenStore())
        {
            deadline = DateTime.UtcNow.AddSeconds(10);
            // Ranking the row is only half of the job: its journal entry must go too, or a later
            // sweep would take up the same row again.
            while (store.StaleJournal(clock.UtcNow, 10).Count > 0)
            {
                Assert.True(DateTime.UtcNow < deadline, "the swept row's journal entry was never dropped");
                Thread.Sleep(100);
            }
        }
    }

    [Fact]
    public void Posts_of_one_row_in_one_batch_commit_what_posting_them_in_turn_would()
    {
        using var db = TestDatabase.Create("postgres");
        using var store = (PostgresBackendStore)db.OpenStore();
        // No service runs in this test, so the store has to be initialized by hand before the
        // first write.
        store.Initialize();
        // Version and time are fixed, so posts differ only in name, player, value and rule.
        StatisticPost P(string name, long player, int value, Backend.Statistics.StatisticAggregation rule) => new(name, 0, player, value, rule, Start);
        var max = Backend.Statistics.StatisticAggregation.Max;
        var last = Backend.Statistics.StatisticAggregation.Last;
        var sum = Backend.Statistics.StatisticAggregation.Sum;
        // Player 1 starts with 6 under each name. Player 2 starts one below int.MaxValue in
        // "total", so adding 5 would overflow a plain int sum.
        store.ApplyStatistics([P("best", 1, 6, max), P("latest", 1, 6, last), P("total", 1, 6, sum), P("total", 2, int.MaxValue - 1, sum)]);

        // Row by row: "best" of player 1 goes 6, 9, 9, and that of the new player 2 goes 4, 8.
        // "latest" goes 2, 7 and back to 6. "total" of player 1 is 6 + 1 + 2 + 0 = 9, while that
        // of player 2 stops at int.MaxValue instead of wrapping round.
        var committed = store.ApplyStatistics([
            P("best", 1, 9, max), P("best", 1, 3, max), P("best", 2, 4, max), P("best", 2, 8, max),
            P("latest", 1, 2, last), P("latest", 1, 7, last), P("latest", 1, 6, last),
            P("total", 1, 1, sum), P("total", 1, 2, sum), P("total", 1, 0, sum), P("total", 2, 5, sum), P("total", 2, 5, sum),
        ]);

        // "latest" ends on the value it had, and a row that did not change is not reported.
        var rows = committed.Rows.Select(w => (w.Name, w.PlayerId, w.Value)).OrderBy(r => r.Name).ThenBy(r => r.PlayerId).ToList();
        // Twelve posts touch five rows and change four: each changed row is reported once, with
        // its final value.
        Assert.Equal([("best", 1L, 9), ("best", 2L, 8), ("total", 1L, 9), ("total", 2L, int.MaxValue)], rows);
        var stored = db.ReadColumn("statistic_values ORDER BY name, player_id", "value").Select(Convert.ToInt32);
        // The table also holds the unchanged "latest" row, the 6 in the middle, as rows are read
        // by name and then player.
        Assert.Equal([9, 8, 6, 9, int.MaxValue], stored);
        // Each changed row drew a new sequence number above every earlier one.
        Assert.Equal(committed.Rows.Count, committed.Rows.Select(w => w.Seq).Distinct().Count());
        // Until Redis has them, the changed rows (and only those) are journalled.
        var journalled = store.StaleJournal(Start.AddSeconds(1), 100).Where(j => committed.JournalEntries.Contains(j.Entry))
            .Select(j => (j.Row.Name, j.Row.PlayerId, j.Row.Value)).OrderBy(r => r.Name).ThenBy(r => r.PlayerId);
        // The cut-off one second after Start takes in entries stamped Start, and the filter on
        // JournalEntries leaves out those that belong only to the first batch.
        Assert.Equal(rows, journalled);
    }

    [Fact]
    public void Batches_committed_at_once_by_several_servers_apply_every_post_and_keep_the_latest_write_of_each_row()
    {
        using var db = TestDatabase.Create("postgres");
        var stores = Enumerable.Range(0, 4).Select(_ => (PostgresBackendStore)db.OpenStore()).ToList();
        // One store prepares the database before the threads start; the others find it ready.
        stores[0].Initialize();
        var rules = new[] { ("total", Backend.Statistics.StatisticAggregation.Sum), ("best", Backend.Statistics.StatisticAggregation.Max), ("latest", Backend.Statistics.StatisticAggregation.Last) };
        // Few rows, so batches meet on the same rows all the time, most of them created by whichever batch comes first.
        var posted = new System.Collections.Concurrent.ConcurrentBag<StatisticPost>();
        var committed = new System.Collections.Concurrent.ConcurrentBag<StatisticWrite>();
        try
        {
            // Each store has its own loop and its own seed, so the batches repeat from run to run,
            // but the way they interleave does not. The checks therefore work from what was posted
            // and returned, not from fixed numbers.
            Parallel.For(0, stores.Count, new ParallelOptions { MaxDegreeOfParallelism = stores.Count }, k =>
            {
                var rng = new Random(k);
                for (var b = 0; b < 60; b++)
                {
                    // Three names and six players make 18 possible rows, so the 8 posts of a batch
                    // can also hit one row more than once.
                    var batch = Enumerable.Range(0, 8).Select(_ =>
                    {
                        var (name, rule) = rules[rng.Next(rules.Length)];
                        return new StatisticPost(name, 0, rng.Next(1, 7), rng.Next(0, 1000), rule, Start);
                    }).ToList();
                    foreach (var p in batch) posted.Add(p);
                    foreach (var w in stores[k].ApplyStatistics(batch).Rows) committed.Add(w);
                }
            });
        }
        finally
        {
            foreach (var s in stores) s.Dispose();
        }

        // Four reads joined by position: the shared ORDER BY keeps them in step, and all writers
        // have finished by now.
        var names = db.ReadColumn("statistic_values ORDER BY name, player_id", "name").Select(v => (string)v!).ToList();
        var players = db.ReadColumn("statistic_values ORDER BY name, player_id", "player_id").Select(Convert.ToInt64).ToList();
        var values = db.ReadColumn("statistic_values ORDER BY name, player_id", "value").Select(Convert.ToInt32).ToList();
        var seqs = db.ReadColumn("statistic_values ORDER BY name, player_id", "seq").Select(Convert.ToInt64).ToList();
        var stored = names.Select((n, i) => (Key: (n, players[i]), Value: values[i], Seq: seqs[i])).ToList();
        // Equal lists mean that each posted row exists and that no other row does. Order sorts by
        // name and then player, to match the SQL.
        Assert.Equal(posted.Select(p => (p.Name, p.PlayerId)).Distinct().Order(), stored.Select(r => r.Key));
        foreach (var (key, value, seq) in stored)
        {
            // The bag keeps no commit order, which a sum or a maximum does not need. The final
            // value of "latest" does depend on it, so that rule is covered only by the sequence
            // check below.
            var mine = posted.Where(p => (p.Name, p.PlayerId) == key).Select(p => p.Value).ToList();
            // All 1,920 posts are below 1000, so a total stays under two million and the int
            // ceiling plays no part.
            if (key.Item1 == "total") Assert.Equal(mine.Sum(), value);
            if (key.Item1 == "best") Assert.Equal(mine.Max(), value);
            // Redis keeps a row's write of the highest sequence: that must be the one the store kept.
            var latest = committed.Where(w => (w.Name, w.PlayerId) == key).MaxBy(w => w.Seq)!;
            // Value and sequence must both match. If a batch returned a value worked out before
            // another batch's commit, Redis and the store would end with different values for the
            // row.
            Assert.Equal((value, seq), (latest.Value, latest.Seq));
        }
    }

    [Fact]
    public void Servers_creating_the_same_new_rows_at_the_same_moment_do_not_deadlock()
    {
        using var db = TestDatabase.Create("postgres");
        var stores = Enumerable.Range(0, 6).Select(_ => (PostgresBackendStore)db.OpenStore()).ToList();
        stores[0].Initialize();
        var rules = new[] { ("total", Backend.Statistics.StatisticAggregation.Sum), ("best", Backend.Statistics.StatisticAggregation.Max), ("latest", Backend.Statistics.StatisticAggregation.Last) };
        // Every batch is drawn from a window just behind a frontier that all stores push on, so batches meet on rows
        // that others are creating at that moment and on rows committed a moment ago.
        var frontier = 0;
        var posted = new System.Collections.Concurrent.ConcurrentBag<StatisticPost>();
        try
        {
            Parallel.For(0, stores.Count, new ParallelOptions { MaxDegreeOfParallelism = stores.Count }, k =>
            {
                var rng = new Random(k);
                for (var round = 0; round < 150; round++)
                {
                    // The frontier moves by 2 while a window spans 12 players, so neighbouring
                    // windows share 10. A store that gets 2 draws from players 2 to 13, and the
                    // next one, with 4, from players 4 to 15.
                    var at = Interlocked.Add(ref frontier, 2);
                    var window = Enumerable.Range(at, 12).SelectMany(p => rules.Select(r => (Player: (long)p, r.Item1, r.Item2))).ToArray();
                    // Twelve players times three names give 36 rows, of which a batch takes 18 in
                    // random order, each at most once. Batches thus name shared rows in differing
                    // orders, which is the classic way into a deadlock if rows are locked as
                    // given.
                    rng.Shuffle(window);
                    var batch = window.Take(window.Length / 2).Select(w => new StatisticPost(w.Item2, 0, w.Player, rng.Next(1, 1000), w.Item3, Start)).ToList();
                    foreach (var p in batch) posted.Add(p);
                    stores[k].ApplyStatistics(batch);
                }
            });
            // A deadlock is resolved by aborting one writer, whose batch then runs again.
            Assert.Equal(0, stores.Sum(s => s.WriteRetries));
        }
        finally
        {
            foreach (var s in stores) s.Dispose();
        }

        var names = db.ReadColumn("statistic_values ORDER BY name, player_id", "name").Select(v => (string)v!).ToList();
        var players = db.ReadColumn("statistic_values ORDER BY name, player_id", "player_id").Select(Convert.ToInt64).ToList();
        var values = db.ReadColumn("statistic_values ORDER BY name, player_id", "value").Select(Convert.ToInt32).ToList();
        // "latest" is left out because its value depends on which batch commits last, while sums
        // and maxima come out the same in any order.
        var expected = posted.GroupBy(p => (p.Name, p.PlayerId)).OrderBy(g => g.Key)
            .Where(g => g.Key.Name != "latest").Select(g => (g.Key.Name, g.Key.PlayerId, g.Key.Name == "total" ? g.Sum(p => p.Value) : g.Max(p => p.Value)));
        Assert.Equal(expected, names.Select((n, i) => (n, players[i], values[i])).Where(r => r.n != "latest"));
    }

    [Theory]
    [InlineData(0, 0L)]
    [InlineData(1, 1L)]
    [InlineData(2_000_000_000, 999_999_999_999_999L)]
    public void A_packed_member_decodes_to_its_row(int player, long seq)
    {
        var member = RedisRanks.Member(player, seq);
        // The width is the same for the smallest and the largest case, whose ten-digit player and
        // fifteen-digit sequence make 25 digits. Text comparison of members relies on that fixed
        // width.
        Assert.Equal(25, member.Length);
        // The member holds player and sequence only; the value, 42 here, is handed to Decode
        // separately.
        Assert.Equal(new RankEntry(player, 42, seq), RedisRanks.Decode(member, 42));
        // A later post has a smaller member, so for equal values the reversed order lists it after the earlier one.
        if (seq > 0) Assert.True(string.CompareOrdinal(RedisRanks.Member(player, seq - 1), member) > 0);
    }
}
