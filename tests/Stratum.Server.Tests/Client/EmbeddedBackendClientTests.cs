/*
 * Exercises the embedded backend client against a real SQLite file, including reopening it,
 * failing to open it and keeping answers in call order. Calls return before their answers; a
 * callback runs only when the test drains the queue given to the client, which the MainThread
 * helper does for single calls. The last test covers the factory that picks between this client
 * and the HTTP one. Each client is disposed before Dispose removes the folder.
 */
using Stratum.Backend.Api;
using Stratum.Backend.Core;
using Stratum.Backend.Tests.Support;
using Stratum.Online;
using Stratum.Server.Tests.Support;
using Stratum.Online.Client;

namespace Stratum.Server.Tests.Client;

public class EmbeddedBackendClientTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the fresh GUID gives each one its own folder
    /// and database.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "stratum-embedded-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public void Every_call_works_in_process_over_a_sqlite_file_in_the_data_folder()
    {
        var main = new MainThread();
        var clock = new ManualClock(RunningServer.StartTime);
        // The client is disposed when the scenario ends, so what the second client finds must have
        // come from the file.
        using (var client = new EmbeddedBackendClient(Path.Combine(folder, "backend.db"), main.Queue, Options(), clock))
            ClientScenario.Run(client, main, clock);

        Assert.True(File.Exists(Path.Combine(folder, "backend.db")));
        // A new run over the same file finds the accounts and the rows again.
        using var next = new EmbeddedBackendClient(Path.Combine(folder, "backend.db"), main.Queue, Options(), clock);
        // CreateAccount is not set, so the login can succeed only if the account is already in the
        // store.
        var login = main.Ok<LoginResult>((ok, err) => next.LoginWithCustomID(new() { CustomId = "other-install" }, ok, err));
        Assert.False(login.NewlyCreated);
        var board = main.Ok<GetLeaderboardResult>((ok, err) => next.GetLeaderboard(new() { StatisticName = "weeklymax", StartPosition = 0, MaxResultsCount = 11 }, ok, err));
        Assert.Equal([("Player One", 120)], board.Leaderboard.Select(r => (r.DisplayName, r.StatValue)));
    }

    [Fact]
    public void Answers_wait_for_the_frame_and_come_in_call_order()
    {
        var main = new MainThread();
        using var client = new EmbeddedBackendClient(Path.Combine(folder, "backend.db"), main.Queue, Options());
        // Both calls are waited for, so the account is signed in and named before the unwaited
        // calls below begin.
        main.Ok<LoginResult>((ok, err) => client.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "d", CreateAccount = true }, ok, err));
        main.Ok<UpdateUserTitleDisplayNameResult>((ok, err) => client.UpdateUserTitleDisplayName(new() { DisplayName = "Order" }, ok, err));

        var seen = new List<string>();
        // The name is also passed as custom data and comes back in the result, which tells the
        // three otherwise similar answers apart.
        foreach (var (name, value) in new[] { ("dailymax", 5), ("weeklymax", 6), ("monthlymax", 7) })
            client.UpdatePlayerStatistics(new() { Statistics = [new() { StatisticName = name, Value = value }] },
                r => seen.Add((string)r.CustomData!), e => seen.Add("error " + e), name);
        // Reading 7 here shows that the monthlymax update, issued just before without waiting, was
        // applied first.
        client.GetLeaderboard(new() { StatisticName = "monthlymax", StartPosition = 0, MaxResultsCount = 11 },
            r => seen.Add("board " + r.Leaderboard.Single().StatValue), e => seen.Add("error " + e));

        // Gives background work time to finish, so the list is empty because of the queue and not
        // because the calls are slow.
        Thread.Sleep(200);
        Assert.Empty(seen); // nothing runs until the game drains its queue
        // Bounds the wait: a lost answer ends in a failed comparison after ten seconds, not in an
        // endless loop.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (seen.Count < 4 && DateTime.UtcNow < deadline)
        {
            main.Queue.Drain();
            Thread.Sleep(1);
        }
        Assert.Equal(["dailymax", "weeklymax", "monthlymax", "board 7"], seen);
    }

    [Fact]
    public void A_slow_hand_over_of_one_answer_is_not_overtaken_by_the_next_call()
    {
        // The queue holds the first answer's hand-over until a second answer arrives (or half a second passes):
        // a later call that ran meanwhile would be queued first.
        var queue = new HoldFirstPost(TimeSpan.FromMilliseconds(500));
        var seen = new List<string>();
        // The block's end disposes the client before the single Drain below, so both answers must
        // have been posted by the time disposal returns.
        using (var client = new EmbeddedBackendClient(Path.Combine(folder, "backend.db"), queue, Options()))
        {
            client.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "first", CreateAccount = true }, _ => seen.Add("first"), e => seen.Add("error " + e));
            client.LoginWithCustomID(new() { CustomId = "second", CreateAccount = true }, _ => seen.Add("second"), e => seen.Add("error " + e));
        }

        queue.Inner.Drain();
        Assert.Equal(["first", "second"], seen);
    }

    /// <summary>
    /// Passes posts on to a real queue but delays the first. With calls kept in order, the first
    /// post waits the full hold and goes in ahead of the second. If the second call overlapped, its
    /// post would release the first and could enter Inner before it.
    /// </summary>
    private sealed class HoldFirstPost(TimeSpan hold) : IMainThreadQueue
    {
        private readonly ManualResetEventSlim another = new();
        private int posts;

        public MainThreadQueue Inner { get; } = new();

        public void Post(Action action)
        {
            // Posts may come from different threads, so the count is raised atomically and exactly
            // one of them sees 1.
            if (Interlocked.Increment(ref posts) == 1) another.Wait(hold);
            else another.Set();
            Inner.Post(action);
        }
    }

    [Fact]
    public void An_unusable_database_path_is_reported_to_the_error_callback_and_tried_again_by_the_next_call()
    {
        Directory.CreateDirectory(Path.Combine(folder, "taken"));
        var main = new MainThread();
        // The path names a folder, so SQLite cannot open it as a file.
        using var client = new EmbeddedBackendClient(Path.Combine(folder, "taken"), main.Queue, Options());

        // Neither the constructor nor the call throws for the bad path; the failure arrives
        // through the error callback.
        var error = main.Fails<LoginResult>(BackendErrorCode.ServiceUnavailable,
            (ok, err) => client.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "d", CreateAccount = true }, ok, err));
        Assert.False(client.IsLoggedIn);
        Assert.Contains("could not be opened", error.ErrorMessage);

        // Once the obstacle is gone, the next call opens the store instead of repeating the first failure.
        Directory.Delete(Path.Combine(folder, "taken"));
        main.Ok<LoginResult>((ok, err) => client.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "d", CreateAccount = true }, ok, err));
        Assert.True(client.IsLoggedIn);
        // The same path is now a file, so the store was created where the folder had been.
        Assert.True(File.Exists(Path.Combine(folder, "taken")));
    }

    [Fact]
    public void The_factory_chooses_http_for_an_address_and_the_embedded_store_otherwise()
    {
        var queue = new MainThreadQueue();
        using var remote = BackendClientFactory.Create("http://127.0.0.1:5080", folder, queue);
        using var local = BackendClientFactory.Create(null, folder, queue);
        // A blank address counts as no address, just like null.
        using var blank = BackendClientFactory.Create("  ", folder, queue);

        Assert.IsType<HttpBackendClient>(remote);
        Assert.IsType<EmbeddedBackendClient>(local);
        Assert.IsType<EmbeddedBackendClient>(blank);
        // An address with another scheme is refused and does not fall back to the embedded store.
        Assert.Throws<ArgumentException>(() => BackendClientFactory.Create("ftp://example.org/", folder, queue));
    }

    private static BackendOptions Options() => new() { PasswordIterations = 1000 };

    public void Dispose()
    {
        // Pooled connections can keep the database file open after the client is disposed, which
        // would stop the folder from being deleted on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Cleanup must not fail a test. A folder that was never created ends here too, since
        // DirectoryNotFoundException is an IOException.
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
