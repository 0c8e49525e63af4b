using System.Collections;

namespace Stratum.Engine;

/// <summary>Keeps the world's step routines and resumes them in the routine and end-of-frame phases.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Coroutine> routines = new();
    private readonly World world;
    private readonly Stack<Coroutine> spare = new();

    public RoutineScheduler(World world) => this.world = world;

    public int Count => routines.Count;

    /// <summary>Routines started since the world began, and resumptions of waiting routines.</summary>
    public long Started { get; private set; }
    public long Resumed { get; private set; }

    public Coroutine Start(MonoBehaviour host, IEnumerator routine) => Begin(new Coroutine(host, routine));

    /// <summary>Starts a routine whose handle stays with the scheduler: an ended one is reused for the next.</summary>
    public void StartPooled(MonoBehaviour host, IEnumerator routine)
    {
        if (spare.TryPop(out var c)) c.Restart(host, routine);
        else c = new Coroutine(host, routine, pooled: true);
        Begin(c);
    }

    private Coroutine Begin(Coroutine c)
    {
        routines.Add(c);
        Started++;
        // A routine runs up to its first yield inside the call, as scene code expects.
        c.Advance(world);
        return c;
    }

    public void StopAll(MonoBehaviour host)
    {
        foreach (var c in routines)
            if (c.Host == host) c.Stop();
    }

    /// <summary>Resumes every routine whose wait is over; routines started during the pass wait for a later frame.</summary>
    public void Resume(bool endOfFrame)
    {
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var c = routines[i];
            if (!c.IsRunning) continue;
            if (!HostAlive(c.Host)) { c.Stop(); continue; }
            bool ready;
            try { ready = c.Ready(world.Clock, endOfFrame); }
            catch (Exception e)
            {
                // A throwing wait condition ends its routine, as an exception inside the routine would.
                c.Stop();
                world.ReportException(e, c.Host);
                continue;
            }
            if (!ready) continue;
            Resumed++;
            c.Advance(world);
        }
        // Ended routines leave the list in order; the handles nobody was given go back to the pool.
        int kept = 0;
        for (var i = 0; i < routines.Count; i++)
        {
            var c = routines[i];
            if (c.IsRunning) { routines[kept++] = c; continue; }
            if (!c.Pooled) continue;
            c.Release();
            spare.Push(c);
        }
        routines.RemoveRange(kept, routines.Count - kept);
    }

    private static bool HostAlive(MonoBehaviour host) => !host.IsDestroyed && host.gameObject.activeInHierarchy;
}
