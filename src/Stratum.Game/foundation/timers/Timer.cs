using System.Collections;
using Stratum.Engine;

namespace Stratum.Foundation.Timers;

/// <summary>
/// One-shot delayed tasks on a host component, and a small alarm counter. A task waits its delay in scaled game
/// time (at least until the next frame) and dies silently with its host's object.
/// </summary>
public sealed class Timer
{
    // This class's state in the current world (each world, each test, has its own).
    private sealed class WorldState
    {
        public MonoBehaviour? behaviour;
    }

    private static WorldState W => Stratum.Engine.World.Ambient.Services.GetOrAdd(static () => new WorldState());

    public delegate void Task();

    /// <summary>The host most recently passed to <see cref="Schedule"/> or <see cref="StopSchedule"/>.</summary>
    public static MonoBehaviour? behaviour { get => W.behaviour; set => W.behaviour = value; }

    public float alarmTime;
    public float currentTime;

    /// <summary>An alarm counter that rings after more than <paramref name="time"/> seconds of ticks.</summary>
    public Timer(float time) => alarmTime = time;

    /// <summary>
    /// Runs the task once, <paramref name="delay"/> seconds of game time from now, on the host. An inactive host
    /// drops the task without a message; it never runs inside this call.
    /// </summary>
    public static void Schedule(MonoBehaviour host, float delay, Task task)
    {
        behaviour = host;
        if (host == null || !host.gameObject.activeInHierarchy) return;
        host.RunCoroutine(DelayedTask(delay, task));
    }

    /// <summary>Stops every step routine of an active host, timer tasks or not.</summary>
    public static void StopSchedule(MonoBehaviour host)
    {
        behaviour = host;
        if (host == null || !host.gameObject.activeInHierarchy) return;
        host.StopAllCoroutines();
    }

    internal static IEnumerator DelayedTask(float delay, Task task)
    {
        yield return new WaitForSeconds(delay);
        task();
    }

    /// <summary>Adds dt; true (and back to 0) when the sum is strictly greater than the alarm time.</summary>
    public bool Tick(float dt)
    {
        var sum = currentTime + dt;
        if (sum > alarmTime)
        {
            currentTime = 0f;
            return true;
        }
        currentTime = sum;
        return false;
    }

    public void Clear() => currentTime = 0f;
}
