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
        using var store = new SqliteBackendStore(db.SqlitePath!, restartFrames: 256, checkpointInterval: TimeSpan.FromMilliseconds(10));
        store.Initialize();
        var rng = new Random(7);
        var at = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        long seq = 0;
        void Commit() => store.WriteStatistics(Enumerable.Range(0, 20).Select(_ => new StatisticWrite("s", 0, rng.Next(50_000), rng.Next(), ++seq, at)).ToList());
        // The WAL header's checkpoint sequence number goes up each time the log starts over from its beginning.
        int Restarts()
        {
            using var wal = new FileStream(db.SqlitePath + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var header = new byte[16];
            wal.ReadExactly(header);
            return System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(12));
        }

        Commit();
        var before = Restarts();
        // Commits that never pause, of rows spread over many pages. Without the writer's own checkpoint the log never
        // starts over (it held every frame: 230 MB for these); with it, it starts over again and again, however far a
        // loaded machine lets the writer run ahead of the checkpoint rounds. A count of commits, not a time, so that a
        // slow machine does not shrink what the fault would show.
        for (var commit = 0; commit < 4000; commit++) Commit();

        var restarts = Restarts() - before;
        Assert.True(restarts >= 2, $"the WAL started over {restarts} times in 4000 commits ({new FileInfo(db.SqlitePath + "-wal").Length / 1024} KB)");
    }
}
