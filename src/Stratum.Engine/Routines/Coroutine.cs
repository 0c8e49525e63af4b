using System.Collections;

namespace Stratum.Engine;

/// <summary>
/// Handle of a running step routine. A routine runs on its host behaviour: it stops when the host's object is
/// deactivated or destroyed, or through <see cref="MonoBehaviour.StopCoroutine(Coroutine?)"/>.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    private enum Wait { NextFrame, Seconds, Realtime, EndOfFrame, Until, While, Routine }

    // The routine being stepped; the routines it was entered from only when it is a nested one (made on first nesting).
    private IEnumerator? current;
    private Stack<IEnumerator>? outer;
    private Wait wait;
    private double resumeAt;
    private Func<bool>? predicate;
    private Coroutine? awaited;
    private long yieldFrame;

    internal Coroutine(MonoBehaviour host, IEnumerator routine, bool pooled = false)
    {
        Host = host;
        current = routine;
        Pooled = pooled;
    }

    /// <summary>The behaviour the routine runs on.</summary>
    public MonoBehaviour Host { get; private set; }

    /// <summary>False once the routine has ended, been stopped, or its host went away.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>A handle never given out (<see cref="MonoBehaviour.RunCoroutine"/>): the scheduler reuses it once the routine ends.</summary>
    internal bool Pooled { get; }

    /// <summary>Makes an ended pooled handle run a new routine, as a new handle would.</summary>
    internal void Restart(MonoBehaviour host, IEnumerator routine)
    {
        Host = host;
        current = routine;
        outer?.Clear();
        wait = Wait.NextFrame;
        resumeAt = 0;
        predicate = null;
        awaited = null;
        yieldFrame = 0;
        IsRunning = true;
    }

    /// <summary>Lets go of what an ended pooled handle still refers to, while it waits for its next routine.</summary>
    internal void Release()
    {
        current = null;
        predicate = null;
        awaited = null;
    }

    internal bool WaitsForEndOfFrame => wait == Wait.EndOfFrame;

    internal void Stop()
    {
        IsRunning = false;
        current = null;
        outer?.Clear();
    }

    // Tolerance for comparing float waits against the double clock: far below one frame, above the rounding of float seconds.
    private const double TimeTolerance = 1e-5;

    /// <summary>True when the routine's wait is over in the given phase of the current frame.</summary>
    internal bool Ready(Clock clock, bool endOfFrame)
    {
        if (!IsRunning) return false;
        if (endOfFrame) return wait == Wait.EndOfFrame;
        if (wait == Wait.EndOfFrame || yieldFrame >= clock.frameCount) return false;
        return wait switch
        {
            Wait.NextFrame => true,
            Wait.Seconds => clock.timeAsDouble + TimeTolerance >= resumeAt,
            Wait.Realtime => clock.unscaledTimeAsDouble + TimeTolerance >= resumeAt,
            Wait.Until => predicate!(),
            Wait.While => !predicate!(),
            Wait.Routine => !awaited!.IsRunning,
            _ => true,
        };
    }

    /// <summary>Runs the routine up to its next yield (entering nested routines at once), then records what it waits for.</summary>
    internal void Advance(World world)
    {
        var clock = world.Clock;
        while (IsRunning && current != null)
        {
            var top = current;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Stop();
                world.ReportException(e, Host);
                return;
            }
            if (!IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                current = outer is { Count: > 0 } ? outer.Pop() : null;
                continue;
            }
            yieldFrame = clock.frameCount;
            switch (top.Current)
            {
                case null:
                    wait = Wait.NextFrame;
                    return;
                case WaitForSeconds s:
                    wait = Wait.Seconds;
                    resumeAt = clock.timeAsDouble + s.seconds;
                    return;
                case WaitForSecondsRealtime r:
                    wait = Wait.Realtime;
                    resumeAt = clock.unscaledTimeAsDouble + r.seconds;
                    return;
                case WaitForEndOfFrame:
                    wait = Wait.EndOfFrame;
                    return;
                case WaitUntil u:
                    wait = Wait.Until;
                    predicate = u.predicate;
                    return;
                case WaitWhile w:
                    wait = Wait.While;
                    predicate = w.predicate;
                    return;
                case Coroutine c:
                    wait = Wait.Routine;
                    awaited = c;
                    return;
                case IEnumerator nested:
                    (outer ??= new()).Push(top);
                    current = nested;
                    continue;
                default:
                    wait = Wait.NextFrame;
                    return;
            }
        }
        IsRunning = false;
    }
}
