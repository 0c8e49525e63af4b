using Stratum.Backend.Core;

namespace Stratum.Server;

/// <summary>
/// The service core once it has started. The first start is tried while the host is built; when the store is
/// unreachable then, it is retried in the background with growing pauses while the server answers 503 and
/// reports itself not ready. A fault that retrying cannot mend (a bad identity key, rows the index refuses)
/// stops the server.
/// </summary>
public sealed class BackendServiceHolder : IDisposable
{
    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(30);

    private readonly Func<BackendService> create;
    private readonly ILogger logger;
    private readonly CancellationTokenSource stopping = new();
    private volatile BackendService? service;
    private int attempts;

    public BackendServiceHolder(Func<BackendService> create, ILogger logger)
    {
        this.create = create;
        this.logger = logger;
    }

    /// <summary>The running service, or null while the store has not been reached yet.</summary>
    public BackendService? Service => service;

    /// <summary>Called (once, from any thread) when the service can never serve: a background start or index load met a fault that is not an outage.</summary>
    public Action<Exception> Fatal { get; set; } = _ => { };

    /// <summary>
    /// One start attempt. True when started; false after a store outage (logged in one line). Any other
    /// failure propagates: it is a setting or the store's content, and retrying would not change it.
    /// </summary>
    public bool TryStart()
    {
        try
        {
            var started = create();
            if (stopping.IsCancellationRequested)
            {
                started.Dispose();
                return true;
            }
            service = started;
            started.Indexed.ContinueWith(t => Fatal(t.Exception!.GetBaseException()), CancellationToken.None,
                TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            if (attempts > 0) logger.LogInformation("Back-end store reached after {Attempts} failed attempts", attempts);
            return true;
        }
        catch (Exception e) when (BackendService.IsStoreOutage(e))
        {
            attempts++;
            logger.LogWarning("Back-end store unreachable (attempt {Attempt}): {Type}: {Message}", attempts, e.GetType().Name, FirstLine(e.Message));
            return false;
        }
    }

    /// <summary>Retries <see cref="TryStart"/> in the background until it succeeds; a fault that is not an outage calls <see cref="Fatal"/>.</summary>
    public void RetryInBackground()
    {
        var token = stopping.Token;
        _ = Task.Run(async () =>
        {
            var pause = FirstRetry;
            while (!token.IsCancellationRequested)
            {
                try
                {
                    await Task.Delay(pause, token);
                }
                catch (OperationCanceledException) { return; }
                try
                {
                    if (TryStart()) return;
                }
                catch (Exception e)
                {
                    Fatal(e);
                    return;
                }
                pause = TimeSpan.FromTicks(Math.Min(LongestRetry.Ticks, pause.Ticks * 2));
            }
        }, token);
    }

    public void Dispose()
    {
        stopping.Cancel();
        service?.Dispose();
        stopping.Dispose();
    }

    internal static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}

/// <summary>A start that cannot go on: one line for the operator, and the exit code (2 for a bad setting).</summary>
public sealed class ServerStartException(string message, int exitCode) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
