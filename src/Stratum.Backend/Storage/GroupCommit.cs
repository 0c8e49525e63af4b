using System.Collections.Concurrent;

namespace Stratum.Backend.Storage;

/// <summary>
/// Group commit: callers hand in their part of a write and wait; one writer thread takes everything that
/// queued up while its previous commit ran (up to a batch size) and commits it in one transaction. Under load
/// a commit carries many posts; alone, a post commits at once, without an added wait.
/// If a commit fails, every caller of that batch gets the exception (nothing of the batch was committed).
/// </summary>
public sealed class GroupCommit<TIn, TOut> : IDisposable
{
    private readonly Func<IReadOnlyList<TIn>, IReadOnlyList<TOut>> commit;
    private readonly int maxBatch;
    private readonly BlockingCollection<(TIn Item, TaskCompletionSource<TOut> Done)> queue = new();
    private readonly Thread writer;
    private int disposed;

    /// <param name="commit">Commits a batch in one transaction and returns one result per item, in order.</param>
    public GroupCommit(string name, Func<IReadOnlyList<TIn>, IReadOnlyList<TOut>> commit, int maxBatch = 256)
    {
        this.commit = commit;
        this.maxBatch = maxBatch;
        writer = new Thread(Run) { IsBackground = true, Name = name };
        writer.Start();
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
            throw new ObjectDisposedException(writer.Name, "the writer has stopped");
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

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        queue.CompleteAdding();
        writer.Join(TimeSpan.FromSeconds(30));
        while (queue.TryTake(out var left)) left.Done.TrySetException(new ObjectDisposedException(writer.Name));
        queue.Dispose();
    }
}
