using System.Threading;
using Stratum.Backend.Api;
using Stratum.Backend.Core;
using Stratum.Backend.Storage;

namespace Stratum.Online.Client;

/// <summary>
/// The back-end run inside the game over one SQLite file (the default when no server address is set).
/// Calls run one after another on a worker, in the order they were made; the store is opened by the
/// first call, so an unusable file shows up as an error answer, not as a crash at start-up, and the next
/// call tries to open it again.
/// </summary>
public sealed class EmbeddedBackendClient : BackendClientBase
{
    private readonly Lazy<BackendService> service;
    private readonly object chainGate = new();
    private Task chain = Task.CompletedTask;
    private bool disposed;

    /// <param name="databasePath">The SQLite file, normally in the game's data folder; created when missing.</param>
    public EmbeddedBackendClient(string databasePath, IMainThreadQueue mainThread, BackendOptions? options = null, IClock? clock = null, INameCheck? nameCheck = null)
        : base(mainThread, (options ?? new BackendOptions()).TitleId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(databasePath);
        var opts = options ?? new BackendOptions();
        // PublicationOnly does not remember a failed open, so a later call tries again; calls run one at a time,
        // so the store is never opened twice at once.
        service = new Lazy<BackendService>(() => new BackendService(new SqliteBackendStore(databasePath), opts, clock, nameCheck),
            LazyThreadSafetyMode.PublicationOnly);
    }

    protected override Task<BackendResult<TResult>> InvokeAsync<TRequest, TResult>(string apiName, TRequest request, string? sessionTicket)
    {
        lock (chainGate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            // Completed from inside the chain step: the base class's synchronous continuation hands the answer to the
            // main-thread queue before SetResult returns, so the next call cannot start (and overtake) until it is queued.
            // Chaining on the answer's own task would not do: the runtime starts a task's asynchronous continuations
            // (the next call) before its synchronous ones (the hand-over).
            var answer = new TaskCompletionSource<BackendResult<TResult>>();
            chain = chain.ContinueWith(_ =>
            {
                try
                {
                    answer.SetResult(Dispatch<TRequest, TResult>(apiName, request, sessionTicket));
                }
                catch (Exception e)
                {
                    answer.TrySetException(e);
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            return answer.Task;
        }
    }

    private BackendResult<TResult> Dispatch<TRequest, TResult>(string apiName, TRequest request, string? ticket)
        where TRequest : class where TResult : class
    {
        BackendService s;
        try
        {
            s = service.Value;
        }
        catch (Exception e)
        {
            return new BackendError(BackendErrorCode.ServiceUnavailable, "The local leaderboard store could not be opened: " + e.Message, httpCode: 0);
        }
        object result = request switch
        {
            LoginWithAndroidDeviceIDRequest r => s.LoginWithAndroidDeviceID(r),
            LoginWithCustomIDRequest r => s.LoginWithCustomID(r),
            LoginWithEmailAddressRequest r => s.LoginWithEmailAddress(r),
            LinkCustomIDRequest r => s.LinkCustomID(ticket, r),
            AddUsernamePasswordRequest r => s.AddUsernamePassword(ticket, r),
            UnlinkAndroidDeviceIDRequest r => s.UnlinkAndroidDeviceID(ticket, r),
            UpdateUserTitleDisplayNameRequest r => s.UpdateUserTitleDisplayName(ticket, r),
            UpdatePlayerStatisticsRequest r => s.UpdatePlayerStatistics(ticket, r),
            GetLeaderboardRequest r => s.GetLeaderboard(ticket, r),
            GetLeaderboardAroundPlayerRequest r => s.GetLeaderboardAroundPlayer(ticket, r),
            _ => throw new InvalidOperationException($"no embedded call for {apiName}"),
        };
        return (BackendResult<TResult>)result;
    }

    /// <summary>Waits for calls already made, then closes the store. Answers of those calls are still posted.</summary>
    public override void Dispose()
    {
        Task last;
        lock (chainGate)
        {
            if (disposed) return;
            disposed = true;
            last = chain;
        }
        last.Wait();
        if (service.IsValueCreated) service.Value.Dispose();
        base.Dispose();
    }
}
