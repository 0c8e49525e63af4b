namespace Stratum.Online.Client;

/// <summary>Hands work to the game's main thread. <see cref="Post"/> may be called from any thread.</summary>
public interface IMainThreadQueue
{
    /// <summary>Queues <paramref name="action"/> to run on the main thread, after everything posted before it.</summary>
    void Post(Action action);
}
