/*
 * Runs the built server as a separate process and judges it from outside, by exit code, error
 * lines and HTTP answers; the metrics test uses the in-process RunningServer instead. The process
 * tests work in a temporary folder that a finally block deletes, and declare their servers inside
 * the try, so these are disposed before the deletion. Servers listen on port 0, which lets the
 * system pick a free port, so a client can only be built from what WaitForAddress returns.
 */
using System.Net;
using System.Text.Json.Nodes;
using Stratum.Backend.Api;
using Stratum.Backend.Tests.Support;
using Stratum.Server.Tests.Support;
using static Stratum.Server.Tests.HttpServiceTests;

namespace Stratum.Server.Tests;

/// <summary>The server executable as an operator runs it: bad settings, where it finds its settings file.</summary>
public class ServerProcessTests
{
    /// <summary>
    /// Bounds both kinds of wait, for a process to exit and for it to report its address.
    /// </summary>
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The cases cover values that parse but are out of range (minus one day, 0 iterations, a zero
    /// window) and values of the wrong form ("many", a host name as a proxy). The ":0" is the
    /// configuration key of a list's first element, so the message must point at the element.
    /// </summary>
    [Theory]
    [InlineData("--Backend:SessionLifetime=-1.00:00:00", "Backend:SessionLifetime")]
    [InlineData("--Backend:PasswordIterations=0", "Backend:PasswordIterations")]
    [InlineData("--Backend:PasswordIterations=many", "Backend:PasswordIterations")]
    [InlineData("--Server:RateLimitWindow=00:00:00", "Server:RateLimitWindow")]
    [InlineData("--Server:KnownProxies:0=proxy.example", "Server:KnownProxies:0")]
    public void A_bad_setting_stops_the_start_with_one_line_naming_it(string setting, string named)
    {
        var folder = Directory.CreateTempSubdirectory("stratum-server-settings-");
        try
        {
            using var server = ServerProcess.Start(ServerProcess.BuiltServerFolder(), folder.FullName,
                "--urls=http://127.0.0.1:0", "--Server:SqlitePath=" + Path.Combine(folder.FullName, "backend.db"), setting);

            // Exit code 2 marks a bad setting; a refused second server on one SQLite file exits
            // with 1.
            Assert.Equal(2, server.WaitForExit(StartTimeout));
            // Single fails on no match as well as on two, so the message may neither be missing
            // nor spread over several non-empty lines.
            var line = Assert.Single(server.Errors, l => l.Length > 0);
            Assert.Contains(named, line);
            // Stack trace frames are indented lines beginning with "at ", hence the trim; both
            // streams are searched so that a trace cannot slip out through standard output.
            Assert.DoesNotContain(server.Output.Concat(server.Errors), l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [Fact]
    public void The_settings_file_next_to_the_executable_is_used_whatever_the_working_folder()
    {
        var root = Directory.CreateTempSubdirectory("stratum-server-content-");
        try
        {
            // A copy of the built server whose settings file allows one call per address.
            var app = Directory.CreateDirectory(Path.Combine(root.FullName, "app"));
            var built = ServerProcess.BuiltServerFolder();
            foreach (var file in Directory.GetFiles(built, "*", SearchOption.AllDirectories))
            {
                // The relative path keeps subfolders of the build output in place, as the server
                // has to run from the copy.
                var copy = Path.Combine(app.FullName, Path.GetRelativePath(built, file));
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.Copy(file, copy);
            }
            var settingsPath = Path.Combine(app.FullName, "appsettings.json");
            var settings = JsonNode.Parse(File.ReadAllText(settingsPath))!;
            settings["Server"]!["AddressPermitLimit"] = 1;
            File.WriteAllText(settingsPath, settings.ToJsonString());
            var elsewhere = Directory.CreateDirectory(Path.Combine(root.FullName, "elsewhere"));

            // The working folder is empty and no argument sets the limit, so a limit of 1 can only
            // come from the edited file beside the executable.
            using var server = ServerProcess.Start(app.FullName, elsewhere.FullName,
                "--urls=http://127.0.0.1:0", "--Server:SqlitePath=" + Path.Combine(root.FullName, "backend.db"));
            using var http = new HttpClient { BaseAddress = server.WaitForAddress(StartTimeout) };

            // ToList runs the two calls here, in order. They log in as c0 and c1 from the same
            // address, so the second is refused for its address and not for its account: 200, then
            // 429.
            var statuses = Enumerable.Range(0, 2).Select(i =>
            {
                using var r = HttpServiceTests.Send(http, HttpServiceTests.Post("/Client/LoginWithCustomID", $"{{\"TitleId\":\"Stratum\",\"CustomId\":\"c{i}\",\"CreateAccount\":true}}"));
                return r.StatusCode;
            }).ToList();
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
        }
        finally
        {
            root.Delete(true);
        }
    }

    [Fact]
    public void Two_servers_on_PostgreSQL_and_Redis_rank_each_others_posts()
    {
        using var db = TestDatabase.Create(TestDatabase.SharedRanks);
        var folder = Directory.CreateTempSubdirectory("stratum-two-servers-");
        try
        {
            // Both processes get identical arguments: port 0 still gives each its own port, while
            // the database arguments make them share one store.
            string[] args = ["--urls=http://127.0.0.1:0", "--Backend:PasswordIterations=1000", .. db.ServerArguments()];
            using var first = ServerProcess.Start(ServerProcess.BuiltServerFolder(), folder.FullName, args);
            using var second = ServerProcess.Start(ServerProcess.BuiltServerFolder(), folder.FullName, args);
            using var a = new HttpClient { BaseAddress = first.WaitForAddress(StartTimeout) };
            using var b = new HttpClient { BaseAddress = second.WaitForAddress(StartTimeout) };

            var early = LoginAndPost(a, "posts-to-a", 40);
            var late = LoginAndPost(b, "posts-to-b", 70);
            // A's ticket works on B and B ranks A's post (and the other way round).
            Assert.Equal([70, 40], Board(b, early).Select(r => r.StatValue));
            Assert.Equal([70, 40], Board(a, late).Select(r => r.StatValue));
            // Raises the first player from 40 to 90 through A; reading through B must then give
            // 90, 70 instead of 70, 40.
            using (var better = Send(a, WithTicket(Post("/Client/UpdatePlayerStatistics", "{\"Statistics\":[{\"StatisticName\":\"dailymax\",\"Value\":90}]}"), early)))
                Assert.Equal(HttpStatusCode.OK, better.StatusCode);
            Assert.Equal([90, 70], Board(b, late).Select(r => r.StatValue));
            using var ready = Send(b, new HttpRequestMessage(HttpMethod.Get, BackendHost.ReadyPath));
            Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [Fact]
    public void A_second_server_on_one_SQLite_file_refuses_to_start_naming_the_first()
    {
        var folder = Directory.CreateTempSubdirectory("stratum-owner-");
        try
        {
            string[] args = ["--urls=http://127.0.0.1:0", "--Server:SqlitePath=" + Path.Combine(folder.FullName, "backend.db")];
            using var first = ServerProcess.Start(ServerProcess.BuiltServerFolder(), folder.FullName, args);
            // Waiting for the address makes sure the first server is up before the second starts;
            // otherwise the second could win the file and the process id checked below would be
            // the wrong one.
            first.WaitForAddress(StartTimeout);
            using var second = ServerProcess.Start(ServerProcess.BuiltServerFolder(), folder.FullName, args);

            Assert.Equal(1, second.WaitForExit(StartTimeout));
            var line = Assert.Single(second.Errors, l => l.Length > 0);
            Assert.Contains($"process {first.Id}", line);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [Fact]
    public void Metrics_expose_request_counts_for_Prometheus()
    {
        using var server = RunningServer.Start("sqlite");
        using var http = new HttpClient { BaseAddress = server.Address };
        // A login and a post come first so that there are finished requests to count, including
        // one on the path looked for below.
        LoginAndPost(http, "metered", 1);

        using var response = Send(http, new HttpRequestMessage(HttpMethod.Get, BackendHost.MetricsPath));
        var text = new StreamReader(response.Content.ReadAsStream(TestContext.Current.CancellationToken)).ReadToEnd();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // On failure the message lists just the "# HELP" lines, which show the metrics that were
        // exposed without the full dump.
        Assert.True(text.Contains("http_server_request_duration", StringComparison.Ordinal), string.Join("\n", text.Split('\n').Where(l => l.StartsWith("# HELP", StringComparison.Ordinal))));
        Assert.Contains("/Client/UpdatePlayerStatistics", text);
    }
}
