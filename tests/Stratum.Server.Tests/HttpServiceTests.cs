/*
 * Checks the backend's HTTP behaviour on a loopback address from two sides. Tests that go through
 * HttpBackendClient give it a MainThread queue and use Ok or Fails to wait for the outcome of one
 * call. Tests that need exact control over headers and bodies use a plain HttpClient: Post and
 * WithTicket build the request, Send sends it and ReadError checks a refusal. LoginAndPost creates
 * a player with one dailymax score and returns the ticket, and Board reads that list back, so a
 * test can show that refused calls changed nothing. ServerHardeningTests uses the same internal
 * helpers, which keep no state between calls.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Stratum.Backend.Api;
using Stratum.Online;
using Stratum.Backend.Tests.Support;
using Stratum.Server.Tests.Support;
using Stratum.Online.Client;

namespace Stratum.Server.Tests;

/// <summary>The real service on 127.0.0.1, driven through the game's HTTP client and raw HTTP, on each store.</summary>
public class HttpServiceTests
{
    /// <summary>
    /// Supplies the store names for the theories below, so each of them runs once per store with a
    /// server of its own.
    /// </summary>
    public static TheoryData<string> Stores => TestDatabase.AllStores;

    [Theory, MemberData(nameof(Stores))]
    public void Every_call_works_through_the_game_client_and_answers_on_the_main_thread(string store)
    {
        // The server is declared before the client because using variables are disposed in reverse
        // order: the client goes first, while its server is still running.
        using var server = RunningServer.Start(store);
        var main = new MainThread();
        // The client gets the queue of this test's MainThread, which is how its answers come back
        // to the thread that waits for them.
        using var client = new HttpBackendClient(server.Address, main.Queue);

        ClientScenario.Run(client, main, server.Clock);
    }

    [Theory, MemberData(nameof(Stores))]
    public void Nothing_secret_reaches_the_logs(string store)
    {
        using var server = RunningServer.Start(store);
        var main = new MainThread();
        using var client = new HttpBackendClient(server.Address, main.Queue);

        ClientScenario.Run(client, main, server.Clock);
        // One more login after the scenario gives the test a ticket whose value it knows, so the
        // search below can include a real ticket as well as the fixed strings.
        var ticket = main.Ok<LoginResult>((ok, err) => client.LoginWithCustomID(new() { CustomId = "other-install" }, ok, err)).SessionTicket!;

        // Taken after the last call, so the text covers the scenario and the extra login.
        var logs = server.Logs.AllText;
        Assert.NotEmpty(server.Logs.Lines); // the capture sees the framework's request logging
        foreach (var secret in new[] { ticket, "hunter22", "hunter23", "android-1", "other-install", "7f0e4c62-3c1a-4d7e-9d53-5a8c7a0d1e11" })
            Assert.DoesNotContain(secret, logs);
    }

    [Theory, MemberData(nameof(Stores))]
    public void Bad_requests_get_a_clear_error_and_leave_the_data_intact(string store)
    {
        using var server = RunningServer.Start(store);
        using var http = new HttpClient { BaseAddress = server.Address };
        // The ticket is valid, so the cases below are refused for their own defect and not for a
        // missing login. The 77 is the score that must still stand at the end.
        var ticket = LoginAndPost(http, "intact", 77);

        // A null body means a GET; any other body, even an empty one, is posted. The expected code
        // shows how far a request got: 4294967296 is 2^32, does not fit a 32-bit integer and fails
        // as InvalidRequest while the JSON is read, whereas -1 is read without trouble and fails
        // as InvalidParams when its value is checked. The padded row is well-formed JSON, so only
        // its size of over 20,000 characters can be the reason for BodyTooLarge.
        var cases = new (string Path, string? Body, string ContentType, HttpStatusCode Status, BackendErrorCode Code)[]
        {
            ("/Client/UpdatePlayerStatistics", "{\"Statistics\": [", "application/json", HttpStatusCode.BadRequest, BackendErrorCode.InvalidRequest),
            ("/Client/UpdatePlayerStatistics", "not json at all", "application/json", HttpStatusCode.BadRequest, BackendErrorCode.InvalidRequest),
            ("/Client/UpdatePlayerStatistics", "[1,2,3]", "application/json", HttpStatusCode.BadRequest, BackendErrorCode.InvalidRequest),
            ("/Client/UpdatePlayerStatistics", "{\"Statistics\":[]} {\"Statistics\":[]}", "application/json", HttpStatusCode.BadRequest, BackendErrorCode.InvalidRequest),
            ("/Client/UpdatePlayerStatistics", "", "application/json", HttpStatusCode.BadRequest, BackendErrorCode.InvalidRequest),
            ("/Client/UpdatePlayerStatistics", "null", "application/json", HttpStatusCode.BadRequest, BackendErrorCode.InvalidRequest),
            ("/Client/UpdatePlayerStatistics", "{\"Statistics\":[{\"StatisticName\":\"dailymax\",\"Value\":\"9\"}]}", "application/json", HttpStatusCode.BadRequest, BackendErrorCode.InvalidRequest),
            ("/Client/UpdatePlayerStatistics", "{\"Statistics\":[{\"StatisticName\":\"dailymax\",\"Value\":4294967296}]}", "application/json", HttpStatusCode.BadRequest, BackendErrorCode.InvalidRequest),
            ("/Client/UpdatePlayerStatistics", "{\"Statistics\":[{\"StatisticName\":\"dailymax\",\"Value\":-1}]}", "application/json", HttpStatusCode.BadRequest, BackendErrorCode.InvalidParams),
            ("/Client/UpdatePlayerStatistics", "{\"Statistics\":[{\"StatisticName\":\"dailymax'); DELETE FROM statistic_values; --\",\"Value\":1}]}", "application/json", HttpStatusCode.BadRequest, BackendErrorCode.InvalidParams),
            ("/Client/UpdatePlayerStatistics", "{\"Statistics\":[]}", "text/plain", HttpStatusCode.UnsupportedMediaType, BackendErrorCode.InvalidContentType),
            ("/Client/UpdatePlayerStatistics", "{\"Statistics\":[{\"StatisticName\":\"dailymax\",\"Value\":1}],\"Pad\":\"" + new string('x', 20_000) + "\"}", "application/json", HttpStatusCode.RequestEntityTooLarge, BackendErrorCode.BodyTooLarge),
            ("/Client/DeleteEverything", "{}", "application/json", HttpStatusCode.NotFound, BackendErrorCode.InvalidRequest),
            ("/admin", "{}", "application/json", HttpStatusCode.NotFound, BackendErrorCode.InvalidRequest),
            ("/Client/GetLeaderboard", null, "application/json", HttpStatusCode.MethodNotAllowed, BackendErrorCode.InvalidRequest),
        };
        foreach (var c in cases)
        {
            // Request and response are disposed on each turn, and a new request is needed because
            // HttpClient refuses to send the same message twice.
            using var request = new HttpRequestMessage(c.Body is null ? HttpMethod.Get : HttpMethod.Post, c.Path);
            if (c.Body != null) request.Content = new StringContent(c.Body, Encoding.UTF8, c.ContentType);
            // Unknown paths and the GET carry the ticket too, so an authentication error cannot
            // hide the expected answer.
            request.Headers.Add(ApiNames.SessionHeader, ticket);
            using var response = Send(http, request);
            var error = ReadError(response);
            // Names the failing row by path and the first 40 characters of its body. Math.Min
            // keeps the range valid for short bodies such as "null", which has only 4.
            Assert.True(c.Status == response.StatusCode, $"{c.Path} {c.Body?[..Math.Min(40, c.Body.Length)]}: HTTP {(int)response.StatusCode}");
            Assert.Equal(c.Code, (BackendErrorCode)error.ErrorCode);
            // The envelope carries the code twice, as a number and as the enum member's name, and
            // the two must agree.
            Assert.Equal(c.Code.ToString(), error.Error);
            Assert.False(string.IsNullOrEmpty(error.ErrorMessage));
        }

        // A body over the limit without a Content-Length (chunked) is cut off the same way.
        using (var chunked = new HttpRequestMessage(HttpMethod.Post, "/Client/GetLeaderboard"))
        {
            // Leading spaces are legal in JSON, so the 40,002 characters form a valid body and
            // only the size limit can refuse it. With no length announced, the server finds out
            // only by counting what it reads.
            chunked.Content = new PushStreamContent(new string(' ', 40_000) + "{}").WithType();
            chunked.Headers.Add(ApiNames.SessionHeader, ticket);
            using var response = Send(http, chunked);
            Assert.Equal(BackendErrorCode.BodyTooLarge, (BackendErrorCode)ReadError(response).ErrorCode);
        }

        // One row with the first score shows that no bad request added a row or changed the value.
        Assert.Equal([77], Board(http, ticket).Select(r => r.StatValue));
    }

    [Theory, MemberData(nameof(Stores))]
    public void Missing_forged_or_doubled_tickets_are_refused(string store)
    {
        using var server = RunningServer.Start(store);
        using var http = new HttpClient { BaseAddress = server.Address };
        // The owner starts with 5, and the body below tries to post 999 for the same statistic. As
        // the higher score, 999 would show on the board if one of the bad tickets were accepted.
        var ticket = LoginAndPost(http, "owner", 5);
        const string body = "{\"Statistics\":[{\"StatisticName\":\"dailymax\",\"Value\":999}]}";

        // An empty array sends no session header at all. A missing or blank ticket gives
        // NotAuthenticated, while a ticket that is present but unknown gives InvalidSessionTicket.
        // The upper-case and lengthened copies show that a ticket must match exactly, including
        // its case.
        foreach (var (headers, code) in new (string[] Headers, BackendErrorCode Code)[]
        {
            ([], BackendErrorCode.NotAuthenticated),
            ([""], BackendErrorCode.NotAuthenticated),
            (["forged"], BackendErrorCode.InvalidSessionTicket),
            ([ticket.ToUpperInvariant()], BackendErrorCode.InvalidSessionTicket),
            ([ticket + "x"], BackendErrorCode.InvalidSessionTicket),
            // The client joins two values into one header line ("a, b"), which is no ticket either.
            ([ticket, ticket], BackendErrorCode.InvalidSessionTicket),
        })
        {
            using var request = Post("/Client/UpdatePlayerStatistics", body);
            // Adds the values without parsing them. A second call with the same name keeps both
            // values, which is how the doubled ticket arises.
            foreach (var h in headers) request.Headers.TryAddWithoutValidation(ApiNames.SessionHeader, h);
            using var response = Send(http, request);
            // The HTTP status is 401 in each case, so only the error code tells a missing ticket
            // from a wrong one.
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.Equal(code, (BackendErrorCode)ReadError(response).ErrorCode);
        }
        Assert.Equal([5], Board(http, ticket).Select(r => r.StatValue));
    }

    [Theory, MemberData(nameof(Stores))]
    public void Names_with_sql_metacharacters_are_stored_and_listed_as_typed(string store)
    {
        using var server = RunningServer.Start(store);
        var main = new MainThread();
        using var client = new HttpBackendClient(server.Address, main.Queue);
        // The order matters: it is also the order expected on the board, because the scores handed
        // out below go down from name to name.
        string[] names = ["x'); DROP TABLE players--", "\" OR 1=1 --", "名字; DELETE FROM sessions", "Robert%_\\'"];

        var value = 10;
        // The same client logs in as a new player on each turn, so the name and score that follow
        // belong to the latest login.
        foreach (var name in names)
        {
            main.Ok<LoginResult>((ok, err) => client.LoginWithCustomID(new() { CustomId = "id " + name, CreateAccount = true }, ok, err));
            // The server's answer must repeat the name unchanged, before the board is asked for
            // it.
            Assert.Equal(name, main.Ok<UpdateUserTitleDisplayNameResult>((ok, err) => client.UpdateUserTitleDisplayName(new() { DisplayName = name }, ok, err)).DisplayName);
            // The decrement happens after the value is read, so the four players get 10, 9, 8 and
            // 7. Distinct scores leave no tie that could upset the order.
            main.Ok<UpdatePlayerStatisticsResult>((ok, err) => client.UpdatePlayerStatistics(new() { Statistics = [new() { StatisticName = "weeklymax", Value = value-- }] }, ok, err));
        }

        // Asks for 11 rows, more than the four players, so the page size cannot cut the list.
        var board = main.Ok<GetLeaderboardResult>((ok, err) => client.GetLeaderboard(new() { StatisticName = "weeklymax", StartPosition = 0, MaxResultsCount = 11 }, ok, err));
        Assert.Equal(names, board.Leaderboard.Select(r => r.DisplayName));
        // The last login (by custom id) still works: the sessions and players tables are intact.
        var again = main.Ok<LoginResult>((ok, err) => client.LoginWithCustomID(new() { CustomId = "id " + names[0] }, ok, err));
        // Row 0 belongs to the first name, which scored 10. Logging in with that player's custom
        // id must lead back to the same account.
        Assert.Equal(board.Leaderboard[0].PlayFabId, again.PlayFabId);
    }

    [Theory, MemberData(nameof(Stores))]
    public void Two_posts_either_side_of_midnight_land_in_two_daily_versions(string store)
    {
        using var server = RunningServer.Start(store);
        var main = new MainThread();
        using var client = new HttpBackendClient(server.Address, main.Queue);
        // The clock stands one second before midnight UTC. It is set before the login, so the
        // whole first half of the test happens on the old day.
        server.Clock.Set(new DateTime(2026, 3, 11, 23, 59, 59, DateTimeKind.Utc));
        main.Ok<LoginResult>((ok, err) => client.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "midnight", CreateAccount = true }, ok, err));
        main.Ok<UpdateUserTitleDisplayNameResult>((ok, err) => client.UpdateUserTitleDisplayName(new() { DisplayName = "Owl" }, ok, err));
        // Posts one value to both statistics, so the daily and the weekly board can be compared
        // after the day changes.
        UpdatePlayerStatisticsRequest Post(int value) => new() { Statistics = [new() { StatisticName = "dailymax", Value = value }, new() { StatisticName = "weeklymax", Value = value }] };

        main.Ok<UpdatePlayerStatisticsResult>((ok, err) => client.UpdatePlayerStatistics(Post(900), ok, err));
        // Read while the old day is still current, because its version number is needed later to
        // ask for that day again.
        var before = main.Ok<GetLeaderboardResult>((ok, err) => client.GetLeaderboard(new() { StatisticName = "dailymax", MaxResultsCount = 11 }, ok, err));
        // Midnight itself already belongs to the new day. The two days are a Wednesday and a
        // Thursday, so the week does not change with them.
        server.Clock.Set(new DateTime(2026, 3, 12, 0, 0, 0, DateTimeKind.Utc));
        main.Ok<UpdatePlayerStatisticsResult>((ok, err) => client.UpdatePlayerStatistics(Post(300), ok, err));

        var today = main.Ok<GetLeaderboardResult>((ok, err) => client.GetLeaderboard(new() { StatisticName = "dailymax", MaxResultsCount = 11 }, ok, err));
        // A request without a version gets the current board; with the remembered version it gets
        // the closed day.
        var yesterday = main.Ok<GetLeaderboardResult>((ok, err) => client.GetLeaderboard(new() { StatisticName = "dailymax", MaxResultsCount = 11, Version = before.Version }, ok, err));
        var week = main.Ok<GetLeaderboardResult>((ok, err) => client.GetLeaderboard(new() { StatisticName = "weeklymax", MaxResultsCount = 11 }, ok, err));
        // The day change moves the version on by exactly one.
        Assert.Equal(before.Version + 1, today.Version);
        Assert.Equal([300], today.Leaderboard.Select(r => r.StatValue));
        Assert.Equal([900], yesterday.Leaderboard.Select(r => r.StatValue));
        // The week saw 900 and then 300 and keeps the higher one, while the new daily board starts
        // afresh with 300.
        Assert.Equal([900], week.Leaderboard.Select(r => r.StatValue));
    }

    [Fact]
    public void Calls_beyond_the_address_limit_are_refused_with_the_rate_limit_code()
    {
        // Four calls per address are allowed, and the session limit is set to 0 so that it plays
        // no part. The window lasts an hour so that it cannot roll over during the test and hand
        // out new permits.
        using var server = RunningServer.Start("sqlite", "--Server:AddressPermitLimit=4", "--Server:SessionPermitLimit=0", "--Server:RateLimitWindow=01:00:00");
        using var http = new HttpClient { BaseAddress = server.Address };

        // Each call logs in with a different custom id, so the address is what they share. ToList
        // runs the calls one after another, which fixes which of them are refused.
        var statuses = Enumerable.Range(0, 6).Select(i =>
        {
            using var response = Send(http, Post("/Client/LoginWithCustomID", $"{{\"TitleId\":\"Stratum\",\"CustomId\":\"rl-{i}\",\"CreateAccount\":true}}"));
            // Mixes two kinds of number: a refused call yields the error code from its body, any
            // other call its HTTP status. That is why 1199 stands beside 200 in the expected list.
            return response.StatusCode == HttpStatusCode.TooManyRequests ? ReadError(response).ErrorCode : (int)response.StatusCode;
        }).ToList();

        Assert.Equal([200, 200, 200, 200, 1199, 1199], statuses);
    }

    [Fact]
    public void Calls_beyond_the_session_limit_are_refused_for_that_session_only()
    {
        // The reverse setup: the address limit is 0 and does not refuse these calls, while each
        // session may make three.
        using var server = RunningServer.Start("sqlite", "--Server:AddressPermitLimit=0", "--Server:SessionPermitLimit=3", "--Server:RateLimitWindow=01:00:00");
        using var http = new HttpClient { BaseAddress = server.Address };
        // The login inside LoginAndPost carries no ticket yet, so it does not count against the
        // session.
        var first = LoginAndPost(http, "first", 1);   // one post: 1 of 3
        Board(http, first);                            // 2 of 3
        Board(http, first);                            // 3 of 3

        // The fourth call with this ticket. It is sent directly because Board would fail on any
        // status but 200.
        using var refused = Send(http, WithTicket(Post("/Client/GetLeaderboard", "{\"StatisticName\":\"dailymax\"}"), first));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Equal(BackendErrorCode.APIClientRequestRateLimitExceeded, (BackendErrorCode)ReadError(refused).ErrorCode);

        // The second player calls from the same address within the same window and is still
        // served, so the count belongs to the ticket. Both scores are listed, highest first.
        var second = LoginAndPost(http, "second", 2);
        Assert.Equal([2, 1], Board(http, second).Select(r => r.StatValue));
    }

    [Fact]
    public void Calls_that_need_a_login_throw_at_once_without_one()
    {
        var main = new MainThread();
        // Nothing needs to listen at this address, because the calls must fail before a request is
        // sent.
        using var client = new HttpBackendClient(new Uri("http://127.0.0.1:9/"), main.Queue);

        Assert.False(client.IsLoggedIn);
        // The exception comes straight from the call and not through the error callback, so a
        // caller that forgets to log in notices at once.
        Assert.Throws<BackendClientException>(() => client.GetLeaderboard(new() { StatisticName = "dailymax" }, _ => { }, _ => { }));
        Assert.Throws<BackendClientException>(() => client.UpdatePlayerStatistics(new() { Statistics = [] }, _ => { }, _ => { }));
        // An empty queue shows that no callback was left waiting in addition to the exception.
        Assert.Equal(0, main.Queue.Count);
    }

    [Fact]
    public void An_unreachable_server_gives_a_connection_error_on_the_main_thread()
    {
        // A port that was just free and is now closed.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, which can be read only once the listener has
        // started.
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Stopping the listener leaves the port closed, so the connection attempt below fails.
        listener.Stop();
        var main = new MainThread();
        using var client = new HttpBackendClient(new Uri($"http://127.0.0.1:{port}/"), main.Queue, timeout: TimeSpan.FromSeconds(5));

        // Fails checks the error code and returns the error for the checks that follow.
        var error = main.Fails<LoginResult>(BackendErrorCode.ConnectionError,
            (ok, err) => client.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "d", CreateAccount = true }, ok, err));
        Assert.Equal("ConnectionError", error.ErrorName);
        // A failed login must not leave the client believing that it has a session.
        Assert.False(client.IsLoggedIn);
    }

    [Fact]
    public void A_server_that_never_answers_gives_a_connection_error_after_the_timeout()
    {
        // Accepts the connection (the backlog does) and never reads or answers.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var main = new MainThread();
            // The short timeout keeps the test quick: the connection succeeds, so only the
            // client's own limit of 300 ms ends the call.
            using var client = new HttpBackendClient(new Uri($"http://127.0.0.1:{port}/"), main.Queue, timeout: TimeSpan.FromMilliseconds(300));

            var error = main.Fails<LoginResult>(BackendErrorCode.ConnectionError,
                (ok, err) => client.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "d", CreateAccount = true }, ok, err));
            // A refused connection and a timeout share the ConnectionError code, so the message is
            // what shows that the timeout ended this call.
            Assert.Contains("did not answer in time", error.ErrorMessage);
            Assert.False(client.IsLoggedIn);
        }
        finally
        {
            // The listener has to stay open until the call has timed out; closing it sooner would
            // end the connection in another way.
            listener.Stop();
        }
    }

    [Fact]
    public async Task A_redirect_is_reported_not_followed_so_the_ticket_never_reaches_another_address()
    {
        // Two listeners: the client talks to the redirector, which points it to the other one.
        // That one only waits to see whether anybody connects.
        var elsewhere = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        var redirector = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        elsewhere.Start();
        redirector.Start();
        try
        {
            var target = $"http://127.0.0.1:{((IPEndPoint)elsewhere.LocalEndpoint).Port}/Client/LoginWithAndroidDeviceID";
            // Runs in the background because Fails below holds this thread until the client has
            // its answer, and the answer comes from this task.
            var answer = Task.Run(async () =>
            {
                var token = TestContext.Current.CancellationToken;
                using var socket = await redirector.AcceptSocketAsync(token);
                var buffer = new byte[8192];
                // Reads the request before answering. Its content does not matter, so one read is
                // enough.
                await socket.ReceiveAsync(buffer, token);
                // A 307 tells a client to repeat the same method and body at the new address, so
                // following it would send the login there.
                await socket.SendAsync(System.Text.Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 307 Temporary Redirect\r\nLocation: {target}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), token);
            }, TestContext.Current.CancellationToken);
            var main = new MainThread();
            using var client = new HttpBackendClient(new Uri($"http://127.0.0.1:{((IPEndPoint)redirector.LocalEndpoint).Port}/"), main.Queue, timeout: TimeSpan.FromSeconds(5));

            var error = main.Fails<LoginResult>(BackendErrorCode.Unknown,
                (ok, err) => client.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "d", CreateAccount = true }, ok, err));
            // Waiting for the task brings up any exception from the fake server, which would
            // otherwise go unnoticed.
            await answer;
            Assert.Contains("HTTP 307", error.ErrorMessage);
            // Pending reports a connection waiting to be accepted, so false means that nobody
            // followed the redirect. It has to be asked before the listener is stopped.
            Assert.False(elsewhere.Pending());
        }
        finally
        {
            redirector.Stop();
            elsewhere.Stop();
        }
    }

    // ---- helpers ----

    [Fact]
    public void A_banned_display_name_sent_straight_to_the_server_is_refused()
    {
        using var server = RunningServer.Start("sqlite");
        using var http = new HttpClient { BaseAddress = server.Address };
        // The posted score gives the player a row on the board, where the stored name can be
        // looked up afterwards.
        var ticket = LoginAndPost(http, "rude", 3);

        // Full-width letters are checked as the plain ones they look like.
        foreach (var name in new[] { "Big Shit", "Big \\uff33\\uff48\\uff49\\uff54", "\\u50bb\\u903c\\u73a9\\u5bb6", "\\u200b\\u200b\\u200b" })
        {
            // The doubled backslashes in the names keep the escapes as plain text inside the body,
            // so the server's JSON reader is what turns them into characters.
            using var refused = Send(http, WithTicket(Post("/Client/UpdateUserTitleDisplayName", $"{{\"DisplayName\":\"{name}\"}}"), ticket));
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            Assert.Equal((int)BackendErrorCode.NameNotAvailable, ReadError(refused).ErrorCode);
        }
        // Single also proves that there is exactly one row. Its name is still null, so none of the
        // refused names was stored.
        Assert.Null(Assert.Single(Board(http, ticket)).DisplayName);

        // A harmless full-width name is stored as typed, not folded.
        using var stored = Send(http, WithTicket(Post("/Client/UpdateUserTitleDisplayName", "{\"DisplayName\":\"\\uff33\\uff54\\uff41\\uff52\"}"), ticket));
        Assert.Equal(HttpStatusCode.OK, stored.StatusCode);
        // The comparison is with the full-width letters themselves; the plain spelling would fail
        // here.
        Assert.Equal("Ｓｔａｒ", Assert.Single(Board(http, ticket)).DisplayName);
    }

    /// <summary>
    /// Sends synchronously under the running test's cancellation token, so an aborted run does not
    /// hang on a call. The caller disposes the response.
    /// </summary>
    internal static HttpResponseMessage Send(HttpClient http, HttpRequestMessage request) =>
        http.Send(request, TestContext.Current.CancellationToken);

    /// <summary>
    /// Makes two requests, a login that creates the account and a post with its ticket. Tests that
    /// count calls have to allow for both: two for the address, one for the session.
    /// </summary>
    internal static string LoginAndPost(HttpClient http, string who, int value)
    {
        using var login = Send(http, Post("/Client/LoginWithCustomID", $"{{\"TitleId\":\"Stratum\",\"CustomId\":\"{who}\",\"CreateAccount\":true}}"));
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        // Picks the ticket out of the "data" object of the success envelope. GetProperty throws if
        // a field is missing, which fails the test here.
        var ticket = JsonDocument.Parse(login.Content.ReadAsStream()).RootElement.GetProperty("data").GetProperty("SessionTicket").GetString()!;
        using var post = Send(http, WithTicket(Post("/Client/UpdatePlayerStatistics", $"{{\"Statistics\":[{{\"StatisticName\":\"dailymax\",\"Value\":{value}}}]}}"), ticket));
        Assert.Equal(HttpStatusCode.OK, post.StatusCode);
        return ticket;
    }

    /// <summary>
    /// Returns up to 11 rows of the current dailymax board, and fails on any status but 200. Each
    /// use costs one call of the ticket's session allowance.
    /// </summary>
    internal static List<PlayerLeaderboardEntry> Board(HttpClient http, string ticket)
    {
        using var response = Send(http, WithTicket(Post("/Client/GetLeaderboard", "{\"StatisticName\":\"dailymax\",\"StartPosition\":0,\"MaxResultsCount\":11}"), ticket));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        AssertSentWhole(response);
        return JsonSerializer.Deserialize<ApiSuccessEnvelope<GetLeaderboardResult>>(response.Content.ReadAsStream(), ApiJson.Options)!.Data!.Leaderboard;
    }

    /// <summary>Answers go out with their length in one piece, not as a chunked body (which costs the server a second write).</summary>
    private static void AssertSentWhole(HttpResponseMessage response)
    {
        // The header value is a nullable bool that is null when the header is absent, so the check
        // is against true and accepts both null and false.
        Assert.NotEqual(true, response.Headers.TransferEncodingChunked);
        Assert.NotNull(response.Content.Headers.ContentLength);
    }

    /// <summary>
    /// Takes the body as ready-made text and does not check it, so tests can send JSON that a
    /// serializer would not produce.
    /// </summary>
    internal static HttpRequestMessage Post(string path, string body) =>
        new(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    /// <summary>
    /// Changes the request it is given and returns the same object, so it can wrap Post inside a
    /// call to Send.
    /// </summary>
    internal static HttpRequestMessage WithTicket(HttpRequestMessage request, string ticket)
    {
        request.Headers.Add(ApiNames.SessionHeader, ticket);
        return request;
    }

    internal static ApiErrorEnvelope ReadError(HttpResponseMessage response)
    {
        AssertSentWhole(response);
        var error = JsonSerializer.Deserialize<ApiErrorEnvelope>(response.Content.ReadAsStream(), ApiJson.Options);
        Assert.NotNull(error);
        // The body repeats the HTTP status in its Code field. Checking it here covers each refusal
        // that a test reads through this method.
        Assert.Equal((int)response.StatusCode, error.Code);
        return error;
    }

    /// <summary>A JSON body sent without a length, so the server cannot refuse it before reading.</summary>
    private sealed class PushStreamContent(string text) : HttpContent
    {
        /// <summary>
        /// The asynchronous way to write the body, which the base class requires. It writes the
        /// same bytes as the synchronous version below.
        /// </summary>
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            stream.WriteAsync(Encoding.UTF8.GetBytes(text)).AsTask();

        protected override bool TryComputeLength(out long length)
        {
            // Returning false tells HttpClient that the length is unknown, so it sends no
            // Content-Length and uses chunked transfer.
            length = 0;
            return false;
        }

        /// <summary>
        /// Needed because the Send helper is synchronous: the base class version of this method
        /// throws NotSupportedException.
        /// </summary>
        protected override void SerializeToStream(Stream stream, TransportContext? context, CancellationToken cancellationToken) =>
            stream.Write(Encoding.UTF8.GetBytes(text));

        /// <summary>
        /// Sets the JSON content type, without which the server could object to the type before it
        /// gets to the size. Returns the object itself so that it can be assigned in one
        /// expression.
        /// </summary>
        public HttpContent WithType()
        {
            Headers.ContentType = new MediaTypeHeaderValue("application/json");
            return this;
        }
    }
}
