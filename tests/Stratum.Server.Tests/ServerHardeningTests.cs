/*
 * Checks how the server answers and logs when requests are malformed, too frequent or forwarded,
 * and when its store cannot be reached. Raw and Head write HTTP by hand over a socket, for framing
 * that HttpClient would not send; the other tests use the helpers of HttpServiceTests. Limits and
 * grace periods are passed as start settings, so each test runs a server of its own. The store
 * test puts a TcpRelay between the server and the database and opens and closes it to make the
 * store come and go.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Npgsql;
using Stratum.Backend.Api;
using Stratum.Backend.Tests.Support;
using Stratum.Server.Tests.Support;
using static Stratum.Server.Tests.HttpServiceTests;

namespace Stratum.Server.Tests;

/// <summary>The host under broken framing, floods, proxies and a store that is not there.</summary>
public class ServerHardeningTests
{
    /// <summary>Sends raw bytes and returns what came back until the server closed or stopped talking.</summary>
    private static string Raw(Uri server, string request, TimeSpan? pauseAfter = null)
    {
        using var tcp = new TcpClient();
        tcp.Connect(server.Host, server.Port);
        // Limits each read to 15 seconds. When it runs out, the read throws an IOException, which
        // ends the loop, and the text received so far is returned.
        tcp.ReceiveTimeout = 15_000;
        var stream = tcp.GetStream();
        stream.Write(Encoding.ASCII.GetBytes(request));
        var answer = new StringBuilder();
        var buffer = new byte[4096];
        try
        {
            int n;
            // Read returns 0 once the server has closed the connection. An answer may arrive in
            // several pieces, so they are collected until then.
            while ((n = stream.Read(buffer)) > 0)
            {
                answer.Append(Encoding.ASCII.GetString(buffer, 0, n));
                // Stops as soon as the headers are complete and the error code has arrived,
                // because a connection that stays open would otherwise hold the test until the
                // read timeout.
                if (answer.ToString().Contains("\r\n\r\n") && answer.ToString().Contains("\"errorCode\"")) break;
            }
        }
        catch (IOException) { }
        return answer.ToString();
    }

    /// <summary>
    /// Each header in extra must end with its own CRLF. The final CRLF here is the blank line that
    /// closes the headers, so a body can be appended directly.
    /// </summary>
    private static string Head(string path, string extra) =>
        $"POST {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\n{extra}\r\n";

    [Theory]
    [InlineData("Transfer-Encoding: chunked\r\n", "ZZ\r\n{}\r\n0\r\n\r\n")]          // a chunk size that is no number
    [InlineData("Transfer-Encoding: chunked\r\n", "2\r\n{}XX0\r\n\r\n")]              // chunk data not followed by CRLF
    [InlineData("Transfer-Encoding: chunked\r\n", "fffffffffffffffff\r\n")]           // a chunk size that overflows
    public void Broken_chunked_bodies_get_400_and_one_short_log_line(string headers, string body)
    {
        using var server = RunningServer.Start("sqlite");
        var answer = Raw(server.Address, Head("/Client/GetLeaderboard", headers) + body);

        // On failure the message shows the raw answer and the server's log, since the status alone
        // would not explain what happened.
        Assert.True(answer.StartsWith("HTTP/1.1 400", StringComparison.Ordinal), answer + "\n" + server.Logs.AllText);
        Assert.Contains("\"errorCode\":" + (int)BackendErrorCode.InvalidRequest, answer);
        var lines = server.Logs.Lines.Where(l => l.Contains("Malformed request", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        // The length limit and the missing "   at ", which begins a stack trace line, keep the
        // entry short: a client's broken request must not fill the log.
        Assert.True(line.Length < 600, line);
        Assert.DoesNotContain("   at ", line);
        // Log lines begin with their level, so this shows that a client's mistake is not reported
        // as a server error.
        Assert.DoesNotContain(server.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void A_body_that_stops_arriving_gets_408_not_500()
    {
        // The server gives up after about two seconds, well within the 15 seconds for which Raw
        // waits, so the answer arrives before the test stops listening.
        using var server = RunningServer.Start("sqlite", "--Server:BodyReadGracePeriod=00:00:02");
        // Promises 200 bytes, sends 10, then waits.
        var answer = Raw(server.Address, Head("/Client/GetLeaderboard", "Content-Length: 200\r\n") + "{\"Statisti");

        Assert.StartsWith("HTTP/1.1 408", answer);
        Assert.DoesNotContain(server.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
        // Exactly one log line for the request, without a stack trace.
        Assert.Single(server.Logs.Lines, l => l.Contains("Malformed request", StringComparison.Ordinal) && !l.Contains("   at "));
    }

    [Fact]
    public void A_statistic_without_a_value_is_a_400_with_invalid_params()
    {
        using var server = RunningServer.Start("sqlite");
        using var http = new HttpClient { BaseAddress = server.Address };
        // Stores 12 first, so the last check can show that the refused post did not replace it,
        // for instance with 0 for the missing value.
        var ticket = LoginAndPost(http, "novalue", 12);

        using var response = Send(http, WithTicket(Post("/Client/UpdatePlayerStatistics", "{\"Statistics\":[{\"StatisticName\":\"dailymax\"}]}"), ticket));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var error = ReadError(response);
        Assert.Equal(BackendErrorCode.InvalidParams, (BackendErrorCode)error.ErrorCode);
        // The details are keyed by field name, so the client can tell which field was refused.
        Assert.Contains("Value", error.ErrorDetails!.Keys);
        Assert.Equal([12], Board(http, ticket).Select(r => r.StatValue));
    }

    [Fact]
    public void A_rate_limit_refusal_says_when_to_retry_and_is_logged_once()
    {
        // The ten-minute window outlasts the test, so the two permits are not renewed, and it also
        // sets the upper bound for the retry time below.
        using var server = RunningServer.Start("sqlite", "--Server:AddressPermitLimit=2", "--Server:SessionPermitLimit=0", "--Server:RateLimitWindow=00:10:00");
        using var http = new HttpClient { BaseAddress = server.Address };
        // These two logins use up the allowance; their answers do not matter and are disposed at
        // once.
        for (var i = 0; i < 2; i++) Send(http, Post("/Client/LoginWithCustomID", $"{{\"TitleId\":\"Stratum\",\"CustomId\":\"r{i}\",\"CreateAccount\":true}}")).Dispose();

        using var refused = Send(http, Post("/Client/LoginWithCustomID", "{\"TitleId\":\"Stratum\",\"CustomId\":\"r9\",\"CreateAccount\":true}"));

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // Delta is filled only when the header gives a number of seconds; with a date it would be
        // null and the next check would fail.
        var retry = refused.Headers.RetryAfter?.Delta;
        Assert.NotNull(retry);
        // At least one second, so that a client does not retry at once, and at most the whole
        // window.
        Assert.InRange(retry.Value, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(10));
        Assert.Single(server.Logs.Lines, l => l.Contains("Rate limit refused", StringComparison.Ordinal));
        // Probes are never limited: an orchestrator must see the truth even under a flood.
        using var ready = Send(http, new HttpRequestMessage(HttpMethod.Get, BackendHost.ReadyPath));
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
    }

    [Theory]
    [InlineData(true, new[] { 200, 200, 200, 429 })]  // our proxy: each forwarded client has its own allowance
    [InlineData(false, new[] { 200, 200, 429, 429 })] // no proxy configured: the header is the client's word and ignored
    public void Forwarded_addresses_count_only_from_a_known_proxy(bool knownProxy, int[] expected)
    {
        // Two calls per address. The forwarded addresses come in the order A, A, B, A. With a
        // known proxy, A's third call is the fourth overall, so only that one gets 429. Without
        // one, all four count for the loopback address and the third and fourth are refused.
        string[] settings = ["--Server:AddressPermitLimit=2", "--Server:SessionPermitLimit=0", "--Server:RateLimitWindow=00:10:00"];
        using var server = RunningServer.Start("sqlite", knownProxy ? [.. settings, "--Server:KnownProxies:0=127.0.0.1"] : settings);
        using var http = new HttpClient { BaseAddress = server.Address };

        // ToArray makes the calls one at a time and in order, on which the expected positions
        // depend.
        var statuses = new[] { "10.0.0.1", "10.0.0.1", "10.0.0.2", "10.0.0.1" }.Select((client, i) =>
        {
            var request = Post("/Client/LoginWithCustomID", $"{{\"TitleId\":\"Stratum\",\"CustomId\":\"fw{i}\",\"CreateAccount\":true}}");
            request.Headers.Add("X-Forwarded-For", client);
            using var response = Send(http, request);
            return (int)response.StatusCode;
        }).ToArray();

        Assert.Equal(expected, statuses);
    }

    [Fact]
    public void A_store_unreachable_at_start_is_retried_while_the_server_says_not_ready()
    {
        using var db = TestDatabase.Create("postgres");
        var target = new NpgsqlConnectionStringBuilder(db.PostgresConnectionString);
        // The relay stands in front of the real database port and is not open yet, so the database
        // runs but the server cannot reach it.
        using var relay = new TcpRelay(target.Port);
        // Same database, but through the relay's port. The connect timeout of two seconds lets
        // failed attempts end quickly.
        var viaRelay = new NpgsqlConnectionStringBuilder(db.PostgresConnectionString) { Port = relay.Port, Timeout = 2 }.ToString();

        using var server = RunningServer.Start("sqlite", "--ConnectionStrings:Postgres=" + viaRelay);
        using var http = new HttpClient { BaseAddress = server.Address };
        // The two probes differ on purpose: the process is alive and answers 200, while readiness
        // is 503 until the store can be used.
        Assert.Equal(HttpStatusCode.OK, Get(http, BackendHost.LivePath));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, Get(http, BackendHost.ReadyPath));
        using (var early = Send(http, Post("/Client/LoginWithCustomID", "{\"TitleId\":\"Stratum\",\"CustomId\":\"early\",\"CreateAccount\":true}")))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, early.StatusCode);
            // The refusal carries a retry time, so a client knows that the condition is temporary.
            Assert.NotNull(early.Headers.RetryAfter);
            Assert.Equal(BackendErrorCode.ServiceUnavailable, (BackendErrorCode)ReadError(early).ErrorCode);
        }
        // The failed attempt is logged on a single line, without a stack trace.
        Assert.Contains(server.Logs.Lines, l => l.Contains("store unreachable (attempt 1)", StringComparison.Ordinal) && !l.Contains('\n'));

        relay.Open();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The server retries in its own time, so the test asks every 200 ms and gives up after 30
        // seconds.
        while (Get(http, BackendHost.ReadyPath) != HttpStatusCode.OK)
        {
            Assert.True(DateTime.UtcNow < deadline, "the server never became ready once the store was reachable");
            Thread.Sleep(200);
        }
        // A login, a post and a read show that the store really works, beyond what the probe
        // reports.
        var ticket = LoginAndPost(http, "late", 33);
        Assert.Equal([33], Board(http, ticket).Select(r => r.StatValue));

        // An outage while running: calls answer 503 (not 500), readiness drops, and both come back.
        relay.Close();
        // The 50 is higher than the stored 33, so it would show on the board later if this refused
        // post had been saved after all.
        using (var during = Send(http, WithTicket(Post("/Client/UpdatePlayerStatistics", "{\"Statistics\":[{\"StatisticName\":\"dailymax\",\"Value\":50}]}"), ticket)))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, during.StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, Get(http, BackendHost.ReadyPath));
        relay.Open();
        deadline = DateTime.UtcNow.AddSeconds(30);
        while (Get(http, BackendHost.ReadyPath) != HttpStatusCode.OK)
        {
            Assert.True(DateTime.UtcNow < deadline, "readiness did not come back after the outage");
            Thread.Sleep(200);
        }
        // The ticket from before the outage still works, and the score is still 33, so the refused
        // post left no trace.
        Assert.Equal([33], Board(http, ticket).Select(r => r.StatValue));
    }

    /// <summary>
    /// Asks for a probe path without a ticket and returns only the status, so the polling loops
    /// leave no open responses behind.
    /// </summary>
    private static HttpStatusCode Get(HttpClient http, string path)
    {
        using var response = Send(http, new HttpRequestMessage(HttpMethod.Get, path));
        return response.StatusCode;
    }
}
