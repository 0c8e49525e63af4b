using System.Threading;
namespace Stratum.Ads.Network;

/// <summary>
/// Where the local network runs its listener callbacks: on a thread-pool thread, never the caller's. With
/// <see cref="waitForDelivery"/> the frame that delivers a batch waits (briefly) until the batch has run, so
/// runs are reproducible frame for frame; without it callbacks race the frames as a real SDK's do.
/// </summary>
public sealed class AdCallbackThread
{
    /// <summary>Longest wait for one batch before the frame goes on without it.</summary>
    public static readonly TimeSpan DeliveryWait = TimeSpan.FromSeconds(2);

    public AdCallbackThread(bool waitForDelivery) => this.waitForDelivery = waitForDelivery;

    public bool waitForDelivery { get; }

    /// <summary>Runs the callbacks in order on one pool thread; an exception in one is reported and the rest still run.</summary>
    public void Deliver(IReadOnlyList<Action> batch, Action<Exception> report)
    {
        if (batch.Count == 0) return;
        var done = waitForDelivery ? new ManualResetEventSlim(false) : null;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            foreach (var callback in batch)
            {
                try { callback(); }
                catch (Exception e)
                {
                    // Nothing may escape a pool thread: it would end the process.
                    try { report(e); } catch (Exception) { }
                }
            }
            done?.Set();
        }, null);
        // A batch still running after the wait keeps its event: it sets it later, so it is not disposed here.
        if (done != null && done.Wait(DeliveryWait)) done.Dispose();
    }
}
