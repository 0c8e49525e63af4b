/*
 * Checks what game code relies on when it drains the queue once a frame: order, a bounded amount
 * of work, survival of failing callbacks, and callbacks running on the draining thread whichever
 * thread posted them.
 */
using Stratum.Engine;
using Stratum.Online;
using Stratum.Online.Client;

namespace Stratum.Server.Tests.Client;

public class MainThreadQueueTests
{
    [Fact]
    public void Drain_runs_earlier_posts_in_order_and_leaves_posts_made_while_draining_for_the_next_frame()
    {
        var queue = new MainThreadQueue();
        var ran = new List<int>();
        queue.Post(() => ran.Add(1));
        queue.Post(() => { ran.Add(2); queue.Post(() => ran.Add(4)); });
        queue.Post(() => ran.Add(3));

        // Drain returns how many callbacks it ran. The post of 4 is made during this drain, so it
        // counts towards the next one.
        Assert.Equal(3, queue.Drain());
        Assert.Equal([1, 2, 3], ran);
        Assert.Equal(1, queue.Drain());
        Assert.Equal([1, 2, 3, 4], ran);
        Assert.Equal(0, queue.Drain());
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_rest_still_run()
    {
        var queue = new MainThreadQueue();
        var errors = new List<string>();
        // The log event is static, so other messages are filtered out by text, and the lock covers
        // messages raised on other threads.
        void Listen(LogType type, string message) { if (type == LogType.Error && message.Contains("frame boom")) lock (errors) errors.Add(message); }
        ConsoleLog.MessageLogged += Listen;
        try
        {
            var ran = false;
            queue.Post(() => throw new InvalidOperationException("frame boom"));
            queue.Post(() => ran = true);

            // The callback that threw is counted as well.
            Assert.Equal(2, queue.Drain());
            Assert.True(ran);
            Assert.Single(errors);
        }
        finally
        {
            ConsoleLog.MessageLogged -= Listen;
        }
    }

    [Fact]
    public void Posts_from_many_threads_each_run_once_on_the_draining_thread()
    {
        var queue = new MainThreadQueue();
        var drainer = Environment.CurrentManagedThreadId;
        var counts = new int[8 * 500];
        var wrongThread = 0;

        var posters = Enumerable.Range(0, 8).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                // Gives each post its own slot: poster 2 at step 5 uses 1005, and the last slot is
                // 3999.
                var slot = t * 500 + i;
                queue.Post(() =>
                {
                    counts[slot]++;
                    if (Environment.CurrentManagedThreadId != drainer) wrongThread++;
                });
            }
        }, TestContext.Current.CancellationToken)).ToArray();
        while (!Task.WhenAll(posters).IsCompleted) queue.Drain();
        // Picks up posts that arrived after the loop's last drain; with the posters finished, no
        // more can follow.
        queue.Drain();

        Assert.All(counts, c => Assert.Equal(1, c));
        Assert.Equal(0, wrongThread);
    }
}
