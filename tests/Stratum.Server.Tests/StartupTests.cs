/*
 * Holds back the index load of an in-process server with an event, checks what the server answers
 * meanwhile, then releases the load and checks that normal service follows. The event must be set
 * before the readiness polling, which would otherwise run out.
 */
using System.Net;
using System.Text.Json;
using Stratum.Backend.Api;
using Stratum.Backend.Tests.Support;
using Stratum.Server.Tests.Support;
using static Stratum.Server.Tests.HttpServiceTests;

namespace Stratum.Server.Tests;

public class StartupTests
{
    [Fact]
    public void The_port_answers_while_the_indexes_load_readiness_waits_for_them_and_statistics_calls_get_503_with_Retry_After()
    {
        using var loads = new ManualResetEventSlim();
        // Passing a store wrapper also keeps Start from waiting for the indexes, which could not
        // finish while the event is unset.
        using var server = RunningServer.Start("sqlite", store => ProbedStore.HoldingLoads(store, loads));
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };
        try
        {
            using (var live = Send(http, new HttpRequestMessage(HttpMethod.Get, BackendHost.LivePath)))
                Assert.Equal(HttpStatusCode.OK, live.StatusCode);
            using (var ready = Send(http, new HttpRequestMessage(HttpMethod.Get, BackendHost.ReadyPath)))
                Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);

            // Logins need no index; posts and both kinds of read do.
            using var login = Send(http, Post("/Client/LoginWithCustomID", "{\"TitleId\":\"Stratum\",\"CustomId\":\"early\",\"CreateAccount\":true}"));
            Assert.Equal(HttpStatusCode.OK, login.StatusCode);
            // A valid ticket rules out a missing session as the cause of the refusals below.
            var ticket = JsonDocument.Parse(login.Content.ReadAsStream(TestContext.Current.CancellationToken)).RootElement
                .GetProperty("data").GetProperty("SessionTicket").GetString()!;
            foreach (var (path, body) in new[]
            {
                ("/Client/UpdatePlayerStatistics", "{\"Statistics\":[{\"StatisticName\":\"dailymax\",\"Value\":7}]}"),
                ("/Client/GetLeaderboard", "{\"StatisticName\":\"dailymax\",\"StartPosition\":0,\"MaxResultsCount\":10}"),
                ("/Client/GetLeaderboardAroundPlayer", "{\"StatisticName\":\"dailymax\",\"MaxResultsCount\":10}"),
            })
            {
                using var refused = Send(http, WithTicket(Post(path, body), ticket));
                Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
                // Delta is null when the header holds a date, so this demands a delay in seconds.
                Assert.NotNull(refused.Headers.RetryAfter?.Delta);
                Assert.Equal((int)BackendErrorCode.ServiceUnavailable, ReadError(refused).ErrorCode);
            }
        }
        finally
        {
            // Set in the finally block so that a failed assertion does not leave the load blocked
            // while the server is being disposed.
            loads.Set();
        }

        // Bounded wait for the load to finish; then the same calls work.
        for (var i = 0; i < 300; i++)
        {
            // At most 300 tries with 100 ms pauses, about 30 s; running out does not fail here but
            // leaves it to the calls below.
            using var ready = Send(http, new HttpRequestMessage(HttpMethod.Get, BackendHost.ReadyPath));
            if (ready.StatusCode == HttpStatusCode.OK) break;
            Thread.Sleep(100);
        }
        var later = LoginAndPost(http, "later", 9);
        // A lone 9 also shows that the refused post of 7 left no entry behind.
        Assert.Equal([9], Board(http, later).Select(e => e.StatValue));
    }
}
