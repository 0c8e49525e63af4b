using Stratum.Backend.Api;
using Stratum.Backend.Tests.Support;
using Stratum.Online;
using Stratum.Online.Client;

namespace Stratum.Server.Tests.Support;

/// <summary>
/// Every call of the back-end, made through a game client the way the game's login, name entry, score
/// posting and leaderboard screens use them. Shared by the HTTP and the embedded client tests.
/// </summary>
public static class ClientScenario
{
    public static void Run(IBackendClient client, MainThread main, ManualClock clock)
    {
        var info = new GetPlayerCombinedInfoRequestParams { GetUserAccountInfo = true };

        // First silent login: a new account without a display name.
        var one = main.Ok<LoginResult>((ok, err) => client.LoginWithAndroidDeviceID(new()
        {
            AndroidDevice = "desktop", OS = "Linux", AndroidDeviceId = "android-1", CreateAccount = true, InfoRequestParameters = info,
        }, ok, err));
        Assert.True(client.IsLoggedIn);
        Assert.Equal(one.PlayFabId, client.PlayFabId);
        Assert.Null(one.InfoResultPayload!.AccountInfo!.TitleInfo!.DisplayName);

        var named = main.Ok<UpdateUserTitleDisplayNameResult>((ok, err) => client.UpdateUserTitleDisplayName(new() { DisplayName = "  Player One " }, ok, err));
        Assert.Equal("Player One", named.DisplayName);

        // A game over posts the three statistics of the board; each answer carries its own custom data back.
        foreach (var statistic in new[] { "dailymax", "weeklymax", "monthlymax" })
        {
            var tag = new object();
            var posted = main.Ok<UpdatePlayerStatisticsResult>((ok, err) => client.UpdatePlayerStatistics(new()
            {
                Statistics = [new() { StatisticName = statistic, Value = 120 }],
            }, ok, err, tag));
            Assert.Same(tag, posted.CustomData);
        }

        // A second player, through a custom id.
        var two = main.Ok<LoginResult>((ok, err) => client.LoginWithCustomID(new() { CustomId = "other-install", CreateAccount = true }, ok, err));
        Assert.NotEqual(one.PlayFabId, two.PlayFabId);
        main.Ok<UpdateUserTitleDisplayNameResult>((ok, err) => client.UpdateUserTitleDisplayName(new() { DisplayName = "Player Two" }, ok, err));
        main.Ok<UpdatePlayerStatisticsResult>((ok, err) => client.UpdatePlayerStatistics(new() { Statistics = [new() { StatisticName = "dailymax", Value = 300 }] }, ok, err));

        var board = main.Ok<GetLeaderboardResult>((ok, err) => client.GetLeaderboard(new() { StatisticName = "dailymax", StartPosition = 0, MaxResultsCount = 11 }, ok, err));
        Assert.Equal([(0, "Player Two", 300, two.PlayFabId), (1, "Player One", 120, one.PlayFabId)],
            board.Leaderboard.Select(r => (r.Position, r.DisplayName, r.StatValue, r.PlayFabId)));
        Assert.Equal(new DateTime(2026, 3, 12, 0, 0, 0, DateTimeKind.Utc), board.NextReset);
        var more = main.Ok<GetLeaderboardResult>((ok, err) => client.GetLeaderboard(new() { StatisticName = "dailymax", StartPosition = 2, MaxResultsCount = 11 }, ok, err));
        Assert.Empty(more.Leaderboard);

        // The first player comes back with a remembered name: the login says who it is and its place.
        var again = main.Ok<LoginResult>((ok, err) => client.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "android-1", CreateAccount = true, InfoRequestParameters = info }, ok, err));
        Assert.Equal(one.PlayFabId, again.PlayFabId);
        Assert.Equal("Player One", again.InfoResultPayload!.AccountInfo!.TitleInfo!.DisplayName);
        var me = main.Ok<GetLeaderboardAroundPlayerResult>((ok, err) => client.GetLeaderboardAroundPlayer(new() { StatisticName = "dailymax", MaxResultsCount = 1 }, ok, err));
        Assert.Equal([(1, "Player One", 120)], me.Leaderboard.Select(r => (r.Position, r.DisplayName, r.StatValue)));

        // Remembered e-mail login: link a custom id, then register a user name and password.
        main.Ok<LinkCustomIDResult>((ok, err) => client.LinkCustomID(new() { CustomId = "7f0e4c62-3c1a-4d7e-9d53-5a8c7a0d1e11", ForceLink = false }, ok, err));
        var added = main.Ok<AddUsernamePasswordResult>((ok, err) => client.AddUsernamePassword(new() { Username = one.PlayFabId, Email = "one@example.org", Password = "hunter22" }, ok, err));
        Assert.Equal(one.PlayFabId, added.Username);

        var viaCustom = main.Ok<LoginResult>((ok, err) => client.LoginWithCustomID(new() { CustomId = "7f0e4c62-3c1a-4d7e-9d53-5a8c7a0d1e11", CreateAccount = true }, ok, err));
        Assert.Equal(one.PlayFabId, viaCustom.PlayFabId);
        var viaEmail = main.Ok<LoginResult>((ok, err) => client.LoginWithEmailAddress(new() { Email = "one@example.org", Password = "hunter22", InfoRequestParameters = info }, ok, err));
        Assert.Equal(one.PlayFabId, viaEmail.PlayFabId);
        Assert.Equal(one.PlayFabId, viaEmail.InfoResultPayload!.AccountInfo!.Username);
        var wrong = main.Fails<LoginResult>(BackendErrorCode.InvalidEmailOrPassword,
            (ok, err) => client.LoginWithEmailAddress(new() { Email = "one@example.org", Password = "hunter23" }, ok, err));
        Assert.Equal("InvalidEmailOrPassword", wrong.ErrorName);

        // Unlinking the device leaves the account reachable only through its other logins.
        main.Ok<UnlinkAndroidDeviceIDResult>((ok, err) => client.UnlinkAndroidDeviceID(new() { AndroidDeviceId = "android-1" }, ok, err));
        var gone = main.Fails<LoginResult>(BackendErrorCode.AccountNotFound,
            (ok, err) => client.LoginWithAndroidDeviceID(new() { AndroidDeviceId = "android-1", CreateAccount = false }, ok, err));
        Assert.Equal("AccountNotFound", gone.ErrorName);

        // A taken name, then an expired session: the codes the game reacts to.
        main.Fails<UpdateUserTitleDisplayNameResult>(BackendErrorCode.NameNotAvailable,
            (ok, err) => client.UpdateUserTitleDisplayName(new() { DisplayName = "player two" }, ok, err));
        clock.Advance(TimeSpan.FromHours(25));
        var expired = main.Fails<GetLeaderboardResult>(BackendErrorCode.InvalidSessionTicket,
            (ok, err) => client.GetLeaderboard(new() { StatisticName = "dailymax", StartPosition = 0, MaxResultsCount = 11 }, ok, err));
        Assert.Equal(1100, (int)expired.Error);
    }
}
