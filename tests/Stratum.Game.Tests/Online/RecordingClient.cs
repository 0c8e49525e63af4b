/*
 * Wraps a back-end client for tests, so that they can see what was asked of it and can make chosen
 * calls fail. Each request method passes its own name, the request and the error callback to
 * Failed, which records the call and asks failWith for an error. Without an error the call goes on
 * to the inner client with its arguments unchanged. With one it stops here, and the error reaches
 * the caller through the main-thread queue.
 */
using Stratum.Backend.Api;
using Stratum.Online;
using Stratum.Online.Client;

namespace Stratum.Game.Tests.Online;

/// <summary>
/// The real embedded back-end with a record of the calls made and a hook that can answer a call with an error
/// instead (delivered through the same main-thread queue, as a real failure would be).
/// </summary>
internal sealed class RecordingClient(IBackendClient inner, IMainThreadQueue queue) : IBackendClient
{
    /// <summary>
    /// Holds calls in the order made, including those that failWith then fails. Requests are kept
    /// by reference, so a request changed after sending shows its changed values here.
    /// </summary>
    public readonly List<(string api, object request)> calls = new();

    /// <summary>Return an error to fail the call without sending it.</summary>
    public Func<string, object, BackendError?> failWith = (_, _) => null;

    public string TitleId => inner.TitleId;
    public bool IsLoggedIn => inner.IsLoggedIn;
    public string? PlayFabId => inner.PlayFabId;

    /// <summary>
    /// The name must equal the interface method's name exactly, because the record is filled
    /// through nameof; a misspelt one simply counts 0.
    /// </summary>
    public int Count(string api) => calls.Count(c => c.api == api);

    /// <summary>
    /// Returns true when the call has been answered with an error, and the caller must then not
    /// forward it, or both callbacks could run for one request.
    /// </summary>
    private bool Failed<T>(string api, T request, Action<BackendError> onError) where T : class
    {
        // Recorded before failWith is asked, so a hook that looks at Count already sees the
        // current call included.
        calls.Add((api, request));
        if (failWith(api, request) is not { } error) return false;
        // Posted rather than invoked here, so the error callback does not run inside the request
        // method itself.
        queue.Post(() => onError(error));
        return true;
    }

    /// <summary>
    /// All the request methods below follow this pattern; a new one needs its own nameof, or its
    /// calls are recorded and failed under another name. The custom data d goes to the inner client
    /// only.
    /// </summary>
    public void LoginWithAndroidDeviceID(LoginWithAndroidDeviceIDRequest r, Action<LoginResult> ok, Action<BackendError> err, object? d = null) { if (!Failed(nameof(LoginWithAndroidDeviceID), r, err)) inner.LoginWithAndroidDeviceID(r, ok, err, d); }
    public void LoginWithCustomID(LoginWithCustomIDRequest r, Action<LoginResult> ok, Action<BackendError> err, object? d = null) { if (!Failed(nameof(LoginWithCustomID), r, err)) inner.LoginWithCustomID(r, ok, err, d); }
    public void LoginWithEmailAddress(LoginWithEmailAddressRequest r, Action<LoginResult> ok, Action<BackendError> err, object? d = null) { if (!Failed(nameof(LoginWithEmailAddress), r, err)) inner.LoginWithEmailAddress(r, ok, err, d); }
    public void LinkCustomID(LinkCustomIDRequest r, Action<LinkCustomIDResult> ok, Action<BackendError> err, object? d = null) { if (!Failed(nameof(LinkCustomID), r, err)) inner.LinkCustomID(r, ok, err, d); }
    public void AddUsernamePassword(AddUsernamePasswordRequest r, Action<AddUsernamePasswordResult> ok, Action<BackendError> err, object? d = null) { if (!Failed(nameof(AddUsernamePassword), r, err)) inner.AddUsernamePassword(r, ok, err, d); }
    public void UnlinkAndroidDeviceID(UnlinkAndroidDeviceIDRequest r, Action<UnlinkAndroidDeviceIDResult> ok, Action<BackendError> err, object? d = null) { if (!Failed(nameof(UnlinkAndroidDeviceID), r, err)) inner.UnlinkAndroidDeviceID(r, ok, err, d); }
    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest r, Action<UpdateUserTitleDisplayNameResult> ok, Action<BackendError> err, object? d = null) { if (!Failed(nameof(UpdateUserTitleDisplayName), r, err)) inner.UpdateUserTitleDisplayName(r, ok, err, d); }
    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest r, Action<UpdatePlayerStatisticsResult> ok, Action<BackendError> err, object? d = null) { if (!Failed(nameof(UpdatePlayerStatistics), r, err)) inner.UpdatePlayerStatistics(r, ok, err, d); }
    public void GetLeaderboard(GetLeaderboardRequest r, Action<GetLeaderboardResult> ok, Action<BackendError> err, object? d = null) { if (!Failed(nameof(GetLeaderboard), r, err)) inner.GetLeaderboard(r, ok, err, d); }
    public void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest r, Action<GetLeaderboardAroundPlayerResult> ok, Action<BackendError> err, object? d = null) { if (!Failed(nameof(GetLeaderboardAroundPlayer), r, err)) inner.GetLeaderboardAroundPlayer(r, ok, err, d); }

    /// <summary>
    /// Disposing the wrapper disposes the wrapped client too; the queue is left alone.
    /// </summary>
    public void Dispose() => inner.Dispose();
}
