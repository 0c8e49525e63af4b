using Stratum.Backend.Api;

namespace Stratum.Online.Client;

/// <summary>
/// The game's client of the back-end. Every call returns at once; exactly one of its two callbacks runs
/// later on the main thread (through the client's <see cref="IMainThreadQueue"/>), with the caller's
/// <c>customData</c> set on the result. Calls other than the logins need a successful login first and
/// throw <see cref="BackendClientException"/> at once without one. A login's ticket is kept by the client
/// and sent with every later call.
/// </summary>
public interface IBackendClient : IDisposable
{
    /// <summary>The title id filled into login requests that carry none.</summary>
    string TitleId { get; }

    /// <summary>True once a login has succeeded (its answer has been delivered).</summary>
    bool IsLoggedIn { get; }

    /// <summary>Player id of the last successful login.</summary>
    string? PlayFabId { get; }

    void LoginWithAndroidDeviceID(LoginWithAndroidDeviceIDRequest request, Action<LoginResult> onSuccess, Action<BackendError> onError, object? customData = null);
    void LoginWithCustomID(LoginWithCustomIDRequest request, Action<LoginResult> onSuccess, Action<BackendError> onError, object? customData = null);
    void LoginWithEmailAddress(LoginWithEmailAddressRequest request, Action<LoginResult> onSuccess, Action<BackendError> onError, object? customData = null);
    void LinkCustomID(LinkCustomIDRequest request, Action<LinkCustomIDResult> onSuccess, Action<BackendError> onError, object? customData = null);
    void AddUsernamePassword(AddUsernamePasswordRequest request, Action<AddUsernamePasswordResult> onSuccess, Action<BackendError> onError, object? customData = null);
    void UnlinkAndroidDeviceID(UnlinkAndroidDeviceIDRequest request, Action<UnlinkAndroidDeviceIDResult> onSuccess, Action<BackendError> onError, object? customData = null);
    void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult> onSuccess, Action<BackendError> onError, object? customData = null);
    void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult> onSuccess, Action<BackendError> onError, object? customData = null);
    void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult> onSuccess, Action<BackendError> onError, object? customData = null);
    void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<GetLeaderboardAroundPlayerResult> onSuccess, Action<BackendError> onError, object? customData = null);
}
