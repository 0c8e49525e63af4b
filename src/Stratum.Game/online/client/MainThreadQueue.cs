using System.Collections.Concurrent;
using Stratum.Engine;

namespace Stratum.Online.Client;

/// <summary>
/// A thread-safe queue of callbacks that the game runs once per frame with <see cref="Drain"/> on its main
/// thread. Back-end answers arrive here from worker threads and are handled in the order they were posted.
/// </summary>
public sealed class MainThreadQueue : IMainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    /// <summary>The current world's queue, drained in its services phase (made on first use).</summary>
    public static MainThreadQueue Main => World.Require().Services.GetOrAdd(() => new MainThreadQueue());

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        pending.Enqueue(action);
    }

    /// <summary>Number of callbacks waiting.</summary>
    public int Count => pending.Count;

    /// <summary>
    /// Runs, in order, the callbacks queued before this call (ones posted while draining wait for the next
    /// frame, so a callback that posts again cannot stall the frame). A callback that throws is logged to
    /// the console error log and the rest still run. Returns how many ran.
    /// </summary>
    public int Drain()
    {
        var due = pending.Count;
        var ran = 0;
        while (ran < due && pending.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                ConsoleLog.LogError("back-end callback failed: " + e);
            }
        }
        return ran;
    }
}
