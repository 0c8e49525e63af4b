using Microsoft.Data.Sqlite;
using Stratum.Backend.Security;
using Stratum.Backend.Storage;
using Stratum.Backend.Tests.Support;

namespace Stratum.Backend.Tests.Storage;

public class SqliteStoreTests
{
    [Fact]
    public async Task A_write_held_back_by_another_connections_lock_waits_on_the_stores_writer_not_on_the_caller()
    {
        using var db = TestDatabase.Create("sqlite");
        using var store = db.OpenStore();
        store.Initialize();
        var (player, _) = await store.CreatePlayerWithCredentialAsync(new CredentialKey(CredentialKind.Custom, [1, 2, 3]), "00000000000000AB", new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var login = new DateTime(2026, 1, 2, 0, 0, 0, DateTimeKind.Utc);

        Task write;
        await using (var outside = new SqliteConnection($"Data Source={db.SqlitePath};Pooling=False"))
        {
            outside.Open();
            await using (var begin = outside.CreateCommand())
            {
                begin.CommandText = "BEGIN IMMEDIATE";
                begin.ExecuteNonQuery();
            }
            // Blocking here until the driver's busy timeout gave up would hand back a finished (failed) task.
            write = store.TouchLoginAsync(player.Id, login);
            Assert.False(write.IsCompleted, "the write ran on the caller's thread and waited out the lock there");
            // Reads go on beside the waiting write.
            Assert.Equal(player.PlayFabId, (await store.GetPlayerAsync(player.Id))!.PlayFabId);
            await using var rollback = outside.CreateCommand();
            rollback.CommandText = "ROLLBACK";
            rollback.ExecuteNonQuery();
        }

        await write;
        Assert.Equal(login, (await store.GetPlayerAsync(player.Id))!.LastLogin);
    }

    [Fact]
    public void The_write_ahead_log_starts_over_under_steady_writes()
    {
        using var db = TestDatabase.Create("sqlite");
        using var store = new SqliteBackendStore(db.SqlitePath!, restartFrames: 256, checkpointInterval: TimeSpan.FromMilliseconds(10), syncToDisk: false);
        store.Initialize();
        var rng = new Random(7);
        var at = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        long seq = 0;
        void Commit() => store.WriteStatistics(Enumerable.Range(0, 20).Select(_ => new StatisticWrite("s", 0, rng.Next(50_000), rng.Next(), ++seq, at)).ToList());
        // Each start-over gives the WAL header new salts. (Its checkpoint number is no count: each pooled connection
        // writes its own.) A commit starts the log over at most once, so a look after each one sees every start-over.
        var restarts = 0;
        var salts = new byte[8];
        void CommitAndLook()
        {
            Commit();
            using var wal = new FileStream(db.SqlitePath + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var header = new byte[24];
            wal.ReadExactly(header);
            if (!header.AsSpan(16).SequenceEqual(salts)) restarts++;
            header.AsSpan(16).CopyTo(salts);
        }
        CommitAndLook();
        restarts = 0;
        // Commits that never pause, of rows spread over many pages. Without the writer's own copy the log never starts
        // over (it held every frame: 230 MB for 4000 commits). Counted in the checkpointer's rounds, not in commits or
        // time: how many commits a round lets through depends on the machine, and each copy is followed by a commit.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var commits = 0;
        while (store.WriterCopies < 8 && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            CommitAndLook();
            commits++;
        }
        CommitAndLook();

        var copies = store.WriterCopies;
        Assert.True(copies >= 8, $"the checkpointer reached the writer {copies} times in {commits} commits");
        Assert.True(restarts >= copies - 1, $"the WAL started over {restarts} times after {copies} copies by the writer ({commits} commits, {new FileInfo(db.SqlitePath + "-wal").Length / 1024} KB)");
    }
}
