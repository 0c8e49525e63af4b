namespace Stratum.Backend.Api;

/// <summary>The call names: each is served at "/Client/" + name as one JSON POST.</summary>
public static class ApiNames
{
    public const string PathPrefix = "/Client/";
    /// <summary>Header that carries the session ticket of a logged-in player.</summary>
    public const string SessionHeader = "X-Authorization";

    public const string LoginWithAndroidDeviceID = nameof(LoginWithAndroidDeviceID);
    public const string LoginWithCustomID = nameof(LoginWithCustomID);
    public const string LoginWithEmailAddress = nameof(LoginWithEmailAddress);
    public const string LinkCustomID = nameof(LinkCustomID);
    public const string AddUsernamePassword = nameof(AddUsernamePassword);
    public const string UnlinkAndroidDeviceID = nameof(UnlinkAndroidDeviceID);
    public const string UpdateUserTitleDisplayName = nameof(UpdateUserTitleDisplayName);
    public const string UpdatePlayerStatistics = nameof(UpdatePlayerStatistics);
    public const string GetLeaderboard = nameof(GetLeaderboard);
    public const string GetLeaderboardAroundPlayer = nameof(GetLeaderboardAroundPlayer);
}
