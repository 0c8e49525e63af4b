using System.Net;
using System.Text.Json.Nodes;
using Stratum.Server.Tests.Support;

namespace Stratum.Server.Tests;

/// <summary>The server executable as an operator runs it: bad settings, where it finds its settings file.</summary>
public class ServerProcessTests
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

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

            Assert.Equal(2, server.WaitForExit(StartTimeout));
            var line = Assert.Single(server.Errors, l => l.Length > 0);
            Assert.Contains(named, line);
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
                var copy = Path.Combine(app.FullName, Path.GetRelativePath(built, file));
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.Copy(file, copy);
            }
            var settingsPath = Path.Combine(app.FullName, "appsettings.json");
            var settings = JsonNode.Parse(File.ReadAllText(settingsPath))!;
            settings["Server"]!["AddressPermitLimit"] = 1;
            File.WriteAllText(settingsPath, settings.ToJsonString());
            var elsewhere = Directory.CreateDirectory(Path.Combine(root.FullName, "elsewhere"));

            using var server = ServerProcess.Start(app.FullName, elsewhere.FullName,
                "--urls=http://127.0.0.1:0", "--Server:SqlitePath=" + Path.Combine(root.FullName, "backend.db"));
            using var http = new HttpClient { BaseAddress = server.WaitForAddress(StartTimeout) };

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
}
