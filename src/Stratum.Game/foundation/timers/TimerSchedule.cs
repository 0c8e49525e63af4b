using Stratum.Engine;

namespace Stratum.Foundation.Timers;

/// <summary>One-shot delayed tasks whose routine handle lets the caller cancel them.</summary>
public static class TimerSchedule
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public MonoBehaviour? behaviour;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public delegate void Task();

    /// <summary>The host most recently passed to <see cref="Schedule"/>.</summary>
    public static MonoBehaviour? behaviour { get => W.behaviour; set => W.behaviour = value; }

    /// <summary>
    /// Runs the task once after <paramref name="delay"/> seconds of game time on the host and returns the routine;
    /// stop it on the same host (<c>host.StopCoroutine(handle)</c>) to cancel. The host must be active.
    /// </summary>
    public static Coroutine Schedule(MonoBehaviour host, float delay, Task task)
    {
        behaviour = host;
        return host.StartCoroutine(Timer.DelayedTask(delay, () => task()));
    }
}
