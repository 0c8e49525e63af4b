using Stratum.Backend.Api;
using Stratum.Online;
using Stratum.Online.Client;

namespace Stratum.Server.Tests.Support;

/// <summary>
/// Plays the game's main thread: the test thread owns a <see cref="MainThreadQueue"/> and drains it, like a
/// frame loop, until a call's answer has been delivered. Answers must arrive on this thread.
/// </summary>
public sealed class MainThread
{
    private readonly int threadId = Environment.CurrentManagedThreadId;

    public MainThreadQueue Queue { get; } = new();

    public sealed record Outcome<T>(T? Value, BackendError? Error);

    /// <summary>Makes the call and drains the queue until one of its callbacks ran (10 s at most).</summary>
    public Outcome<T> Call<T>(Action<Action<T>, Action<BackendError>> call) where T : class
    {
        Outcome<T>? outcome = null;
        var calls = 0;
        call(v => { Assert.Equal(threadId, Environment.CurrentManagedThreadId); calls++; outcome = new(v, null); },
             e => { Assert.Equal(threadId, Environment.CurrentManagedThreadId); calls++; outcome = new(null, e); });
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (outcome is null)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("no answer from the back-end within 10 s");
            Thread.Sleep(1);
            Queue.Drain();
        }
        Queue.Drain();
        Assert.Equal(1, calls);
        return outcome;
    }

    public T Ok<T>(Action<Action<T>, Action<BackendError>> call) where T : class
    {
        var o = Call(call);
        Assert.True(o.Error is null, "expected success, got " + o.Error);
        return o.Value!;
    }

    public BackendError Fails<T>(BackendErrorCode expected, Action<Action<T>, Action<BackendError>> call) where T : class
    {
        var o = Call(call);
        Assert.True(o.Error is not null, "expected " + expected + ", got success");
        Assert.Equal(expected, o.Error!.Error);
        return o.Error;
    }
}
