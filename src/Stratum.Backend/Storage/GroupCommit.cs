using System.Collections.Concurrent;

namespace Stratum.Backend.Storage;

/// <summary>
/// Group commit: callers hand in their part of a write and wait; a writer thread takes everything that
/// queued up while its previous commit ran (up to a batch size) and commits it in one transaction. Under load
/// a commit carries many posts; alone, a post commits at once, without an added wait. With several writers,
/// one gathers the next batch while the others wait for their commits to reach the disk (a database that
/// takes concurrent writers flushes those commits together). A gathering window makes a writer that found fewer
/// than a full batch wait that long for more before committing: fewer, larger commits for a short added wait.
/// If a commit fails, every caller of that batch gets the exception (nothing of the batch was committed).
/// </summary>
public sealed class GroupCommit<TIn, TOut> : IDisposable
{
    private readonly Func<IReadOnlyList<TIn>, IReadOnlyList<TOut>> commit;
    private readonly int maxBatch;
    private readonly BlockingCollection<(TIn Item, TaskCompletionSource<TOut> Done)> queue = new();
    private readonly string name;
    private readonly Thread[] writers;
    private readonly TimeSpan gather;
    private int disposed;

    /// <param name="commit">Commits a batch in one transaction and returns one result per item, in order.</param>
    /// <param name="writers">Commits that may run at once (1 for a store that takes one writer at a time).</param>
    /// <param name="gather">How long a batch that is not full waits for more items after its first (zero: not at all).</param>
    public GroupCommit(string name, Func<IReadOnlyList<TIn>, IReadOnlyList<TOut>> commit, int maxBatch = 256, int writers = 1, TimeSpan gather = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(writers, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(gather, TimeSpan.Zero);
        this.name = name;
        this.gather = gather;
        this.commit = commit;
        this.maxBatch = maxBatch;
        this.writers = Enumerable.Range(0, writers).Select(_ => new Thread(Run) { IsBackground = true, Name = name }).ToArray();
        foreach (var w in this.writers) w.Start();
    }

    /// <summary>Queues the item; the task ends when its batch is committed (or failed).</summary>
    public Task<TOut> Submit(TIn item)
    {
        var done = new TaskCompletionSource<TOut>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            queue.Add((item, done));
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(name, "the writer has stopped");
        }
        return done.Task;
    }

    private void Run()
    {
        var batch = new List<(TIn Item, TaskCompletionSource<TOut> Done)>(maxBatch);
        var items = new List<TIn>(maxBatch);
        while (!queue.IsCompleted)
        {
            batch.Clear();
            items.Clear();
            try
            {
                batch.Add(queue.Take());
            }
            catch (InvalidOperationException)
            {
                return; // completed
            }
            while (batch.Count < maxBatch && queue.TryTake(out var more)) batch.Add(more);
            if (gather > TimeSpan.Zero && batch.Count < maxBatch)
            {
                var until = Environment.TickCount64 + (long)Math.Ceiling(gather.TotalMilliseconds);
                try
                {
                    for (long left; batch.Count < maxBatch && (left = until - Environment.TickCount64) > 0;)
                        if (queue.TryTake(out var late, (int)left)) batch.Add(late);
                        else break;
                }
                catch (InvalidOperationException)
                {
                    // Completed while gathering: commit what was taken.
                }
            }
            foreach (var b in batch) items.Add(b.Item);
            try
            {
                var results = commit(items);
                for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
            }
            catch (Exception e)
            {
                foreach (var b in batch) b.Done.TrySetException(e);
            }
        }
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        queue.CompleteAdding();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        foreach (var w in writers) w.Join(Max(TimeSpan.Zero, deadline - DateTime.UtcNow));
        while (queue.TryTake(out var left)) left.Done.TrySetException(new ObjectDisposedException(name));
        queue.Dispose();
    }
}
