using System.Threading;
using Stratum.Backend.Api;

namespace Stratum.Online.Client;

/// <summary>
/// What both clients share: the session kept from the last login, the title id, and delivery of every
/// answer (or failure) as one callback on the main thread.
/// </summary>
public abstract class BackendClientBase : IBackendClient
{
    private readonly IMainThreadQueue mainThread;
    private volatile string? sessionTicket;
    private volatile string? playFabId;

    protected BackendClientBase(IMainThreadQueue mainThread, string titleId)
    {
        this.mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        TitleId = titleId;
    }

    public string TitleId { get; }
    public bool IsLoggedIn => sessionTicket != null;
    public string? PlayFabId => playFabId;

    /// <summary>Performs one call off the main thread. Failures may be returned as errors or thrown; both reach the error callback.</summary>
    protected abstract Task<BackendResult<TResult>> InvokeAsync<TRequest, TResult>(string apiName, TRequest request, string? sessionTicket)
        where TRequest : class where TResult : class;

    public void LoginWithAndroidDeviceID(LoginWithAndroidDeviceIDRequest request, Action<LoginResult> onSuccess, Action<BackendError> onError, object? customData = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.TitleId ??= TitleId;
        Login(ApiNames.LoginWithAndroidDeviceID, request, onSuccess, onError, customData);
    }

    public void LoginWithCustomID(LoginWithCustomIDRequest request, Action<LoginResult> onSuccess, Action<BackendError> onError, object? customData = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.TitleId ??= TitleId;
        Login(ApiNames.LoginWithCustomID, request, onSuccess, onError, customData);
    }

    public void LoginWithEmailAddress(LoginWithEmailAddressRequest request, Action<LoginResult> onSuccess, Action<BackendError> onError, object? customData = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.TitleId ??= TitleId;
        Login(ApiNames.LoginWithEmailAddress, request, onSuccess, onError, customData);
    }

    public void LinkCustomID(LinkCustomIDRequest request, Action<LinkCustomIDResult> onSuccess, Action<BackendError> onError, object? customData = null) =>
        WithSession(ApiNames.LinkCustomID, request, onSuccess, onError, customData);

    public void AddUsernamePassword(AddUsernamePasswordRequest request, Action<AddUsernamePasswordResult> onSuccess, Action<BackendError> onError, object? customData = null) =>
        WithSession(ApiNames.AddUsernamePassword, request, onSuccess, onError, customData);

    public void UnlinkAndroidDeviceID(UnlinkAndroidDeviceIDRequest request, Action<UnlinkAndroidDeviceIDResult> onSuccess, Action<BackendError> onError, object? customData = null) =>
        WithSession(ApiNames.UnlinkAndroidDeviceID, request, onSuccess, onError, customData);

    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult> onSuccess, Action<BackendError> onError, object? customData = null) =>
        WithSession(ApiNames.UpdateUserTitleDisplayName, request, onSuccess, onError, customData);

    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult> onSuccess, Action<BackendError> onError, object? customData = null) =>
        WithSession(ApiNames.UpdatePlayerStatistics, request, onSuccess, onError, customData);

    public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult> onSuccess, Action<BackendError> onError, object? customData = null) =>
        WithSession(ApiNames.GetLeaderboard, request, onSuccess, onError, customData);

    public void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<GetLeaderboardAroundPlayerResult> onSuccess, Action<BackendError> onError, object? customData = null) =>
        WithSession(ApiNames.GetLeaderboardAroundPlayer, request, onSuccess, onError, customData);

    public virtual void Dispose() => GC.SuppressFinalize(this);

    private void Login<TRequest>(string api, TRequest request, Action<LoginResult> onSuccess, Action<BackendError> onError, object? customData)
        where TRequest : class
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        Send<TRequest, LoginResult>(api, request, null, result =>
        {
            // Runs on the main thread before the game's handler, so the handler's next call already carries the new ticket.
            sessionTicket = result.SessionTicket;
            playFabId = result.PlayFabId;
            onSuccess(result);
        }, onError, customData);
    }

    private void WithSession<TRequest, TResult>(string api, TRequest request, Action<TResult> onSuccess, Action<BackendError> onError, object? customData)
        where TRequest : class where TResult : ResultCommon
    {
        ArgumentNullException.ThrowIfNull(request);
        var ticket = sessionTicket ?? throw new BackendClientException($"{api} needs a successful login first.");
        Send(api, request, ticket, onSuccess, onError, customData);
    }

    private void Send<TRequest, TResult>(string api, TRequest request, string? ticket, Action<TResult> onSuccess, Action<BackendError> onError, object? customData)
        where TRequest : class where TResult : ResultCommon
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        Task<BackendResult<TResult>> call;
        try
        {
            call = InvokeAsync<TRequest, TResult>(api, request, ticket);
        }
        catch (Exception e)
        {
            call = Task.FromException<BackendResult<TResult>>(e);
        }
        call.ContinueWith(t =>
        {
            // A cancelled call (the HTTP time-out ends the call's task as cancelled) carries no exception of its own.
            var result = t.IsCompletedSuccessfully ? t.Result
                : (BackendResult<TResult>)Failure(t.IsCanceled ? new TaskCanceledException(t) : t.Exception?.GetBaseException());
            mainThread.Post(() =>
            {
                if (result.IsSuccess)
                {
                    result.Value.CustomData = customData;
                    onSuccess(result.Value);
                }
                else
                {
                    onError(result.Error);
                }
            });
        // Posted inline by the thread that finished the call, so answers are queued in the order the calls finish:
        // arrival order over HTTP, where calls run side by side; call order for the embedded client, which runs
        // one call at a time and starts the next only after this hand-over.
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The error a callback receives for a call that failed without an answer from the service.</summary>
    protected static BackendError Failure(Exception? e) => e switch
    {
        HttpRequestException => new BackendError(BackendErrorCode.ConnectionError, "Could not reach the back-end: " + e.Message, httpCode: 0),
        TaskCanceledException or TimeoutException => new BackendError(BackendErrorCode.ConnectionError, "The back-end did not answer in time.", httpCode: 0),
        System.Text.Json.JsonException => new BackendError(BackendErrorCode.JsonParseError, "The back-end's answer could not be read.", httpCode: 0),
        _ => new BackendError(BackendErrorCode.Unknown, "The call failed: " + (e?.GetType().Name ?? "unknown failure"), httpCode: 0),
    };
}
