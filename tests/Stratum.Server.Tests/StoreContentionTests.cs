using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Stratum.Server.Tests.Support;
using static Stratum.Server.Tests.HttpServiceTests;

namespace Stratum.Server.Tests;

/// <summary>Requests that write wait for the database without holding the threads that reads need.</summary>
public class StoreContentionTests
{
    // More writers than the host's minimum of pool threads (8 per core): writers that each held a thread while
    // waiting would leave none for the read until the pool grew, one thread at a time.
    private static readonly int Writers = 10 * Environment.ProcessorCount + 64;

    [Fact]
    public async Task A_leaderboard_read_answers_while_an_outside_write_lock_holds_back_many_logins_and_renames()
    {
        using var server = RunningServer.Start("sqlite", "--Server:AddressPermitLimit=1000000", "--Server:SessionPermitLimit=1000000");
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromMinutes(2) };
        var reader = LoginAndPost(http, "reader", 5);
        var renamers = Enumerable.Range(0, Writers / 2).Select(i => LoginAndPost(http, "renamer" + i, i)).ToList();
        var cancel = TestContext.Current.CancellationToken;

        var writes = new List<Task<HttpResponseMessage>>();
        var readAnswered = false;
        var writerDoneWhileLocked = false;
        await using (var outside = new SqliteConnection($"Data Source={server.Db.SqlitePath};Pooling=False"))
        {
            await outside.OpenAsync(cancel);
            await using (var begin = outside.CreateCommand())
            {
                begin.CommandText = "BEGIN IMMEDIATE";
                await begin.ExecuteNonQueryAsync(cancel);
            }
            for (var i = 0; i < Writers - renamers.Count; i++)
                writes.Add(http.SendAsync(Post("/Client/LoginWithCustomID", $"{{\"TitleId\":\"Stratum\",\"CustomId\":\"newcomer{i}\",\"CreateAccount\":true}}"), cancel));
            for (var i = 0; i < renamers.Count; i++)
                writes.Add(http.SendAsync(WithTicket(Post("/Client/UpdateUserTitleDisplayName", $"{{\"DisplayName\":\"Renamed {i}\"}}"), renamers[i]), cancel));
            // Let the writers reach the server and queue up behind the lock.
            await Task.Delay(TimeSpan.FromSeconds(1), cancel);

            // The read must come back while the lock is still held; the bound only keeps a broken host from hanging the
            // test, and stays well inside the driver's 30 s busy timeout so the writers still succeed afterwards.
            var read = http.SendAsync(WithTicket(Post("/Client/GetLeaderboard", "{\"StatisticName\":\"dailymax\",\"StartPosition\":0,\"MaxResultsCount\":100}"), reader), cancel);
            readAnswered = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(15), cancel)) == read;
            writerDoneWhileLocked = writes.Any(w => w.IsCompleted);

            Assert.True(readAnswered, "the leaderboard read did not answer while the outside write lock was held");
            using var answer = await read;
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            var board = JsonSerializer.Deserialize<JsonElement>(await answer.Content.ReadAsStringAsync(cancel));
            Assert.Equal(Math.Min(100, renamers.Count + 1), board.GetProperty("data").GetProperty("Leaderboard").GetArrayLength());
            await using var rollback = outside.CreateCommand();
            rollback.CommandText = "ROLLBACK";
            await rollback.ExecuteNonQueryAsync(cancel);
        }

        Assert.False(writerDoneWhileLocked, "a write finished while the outside lock was held, so the read was not tested beside waiting writers");
        var done = await Task.WhenAll(writes);
        Assert.All(done, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        foreach (var r in done) r.Dispose();
        var names = Board(http, reader).Select(e => e.DisplayName).ToList();
        Assert.Contains($"Renamed {renamers.Count - 1}", names);
    }
}
