using System.Collections.Concurrent;
using System.Threading;

namespace Stratum.Ads.Network;

/// <summary>
/// Where the local network runs its listener callbacks: on the network's own worker thread, never the caller's,
/// as an SDK answers from its own threads. With <see cref="waitForDelivery"/> the frame that delivers a batch
/// waits (briefly) until the batch has run, so runs are reproducible frame for frame; without it callbacks race
/// the frames as a real SDK's do. A worker of its own, not the shared pool: a frame waiting on a pool item
/// could starve when the pool is busy (many test classes side by side).
/// </summary>
public sealed class AdCallbackThread : IDisposable
{
    /// <summary>Longest wait for one batch before the frame goes on without it.</summary>
    public static readonly TimeSpan DeliveryWait = TimeSpan.FromSeconds(5);

    private readonly BlockingCollection<(IReadOnlyList<Action> batch, Action<Exception> report, ManualResetEventSlim? done)> queue = new();
    private readonly object gate = new();
    private Thread? worker;

    public AdCallbackThread(bool waitForDelivery) => this.waitForDelivery = waitForDelivery;

    public bool waitForDelivery { get; }

    /// <summary>Runs the callbacks in order on the worker; an exception in one is reported and the rest still run.</summary>
    public void Deliver(IReadOnlyList<Action> batch, Action<Exception> report)
    {
        if (batch.Count == 0) return;
        EnsureWorker();
        var done = waitForDelivery ? new ManualResetEventSlim(false) : null;
        try { queue.Add((batch, report, done)); }
        catch (InvalidOperationException) { return; } // disposed with its world
        // A batch still running after the wait keeps its event: it sets it later, so it is not disposed here.
        if (done != null && done.Wait(DeliveryWait)) done.Dispose();
    }

    private void EnsureWorker()
    {
        lock (gate)
        {
            if (worker != null) return;
            worker = new Thread(Run) { IsBackground = true, Name = "ad network callbacks" };
            worker.Start();
        }
    }

    private void Run()
    {
        foreach (var (batch, report, done) in queue.GetConsumingEnumerable())
        {
            foreach (var callback in batch)
            {
                try { callback(); }
                catch (Exception e)
                {
                    // Nothing may escape the worker: it would end the process.
                    try { report(e); } catch (Exception) { }
                }
            }
            done?.Set();
        }
    }

    /// <summary>Stops the worker once the batches already handed over have run.</summary>
    public void Dispose()
    {
        queue.CompleteAdding();
        Thread? w;
        lock (gate) w = worker;
        w?.Join(TimeSpan.FromSeconds(1));
    }
}
