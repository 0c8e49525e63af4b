using System.Collections;

namespace Stratum.Engine;

/// <summary>Keeps the world's step routines and resumes them in the routine and end-of-frame phases.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Coroutine> routines = new();
    private readonly World world;

    public RoutineScheduler(World world) => this.world = world;

    public int Count => routines.Count;

    /// <summary>Routines started since the world began, and resumptions of waiting routines.</summary>
    public long Started { get; private set; }
    public long Resumed { get; private set; }

    public Coroutine Start(MonoBehaviour host, IEnumerator routine)
    {
        var c = new Coroutine(host, routine);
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
        routines.RemoveAll(c => !c.IsRunning);
    }

    private static bool HostAlive(MonoBehaviour host) => !host.IsDestroyed && host.gameObject.activeInHierarchy;
}
