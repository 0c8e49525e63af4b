using System.Collections.Concurrent;

namespace Stratum.Backend.Storage;

/// <summary>
/// One thread that runs a store's writes one at a time, in the order they were queued. SQLite takes one writer at a
/// time, and a write that meets another connection's lock (another process, a checkpoint) waits inside the driver,
/// up to the busy timeout, holding its thread: here that is this thread, never one of the pool's that requests
/// and reads run on. Callers wait on a task; its continuations run on the pool, not on this thread.
/// </summary>
public sealed class WriterThread : IDisposable
{
    private readonly BlockingCollection<Action> queue = new();
    private readonly Thread thread;
    private int disposed;

    public WriterThread(string name)
    {
        thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>Queues the work; the task ends with its result or its exception. Work queued from the writer itself runs at once.</summary>
    public Task<T> RunAsync<T>(Func<T> work)
    {
        if (Thread.CurrentThread == thread)
        {
            try
            {
                return Task.FromResult(work());
            }
            catch (Exception e)
            {
                return Task.FromException<T>(e);
            }
        }
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            queue.Add(() =>
            {
                try
                {
                    done.SetResult(work());
                }
                catch (Exception e)
                {
                    done.SetException(e);
                }
            });
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(thread.Name, "the writer has stopped");
        }
        return done.Task;
    }

    /// <summary><see cref="RunAsync{T}"/> and wait: for callers on threads of their own (start-up, seeding, group commit).</summary>
    public T Run<T>(Func<T> work) => RunAsync(work).GetAwaiter().GetResult();

    private void Run()
    {
        foreach (var work in queue.GetConsumingEnumerable()) work();
    }

    /// <summary>Lets the queued writes finish (up to 30 s), then stops the thread.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        queue.CompleteAdding();
        if (Thread.CurrentThread != thread) thread.Join(TimeSpan.FromSeconds(30));
    }
}
