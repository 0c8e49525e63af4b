/*
 * Tests three ways to wait on game time: one-shot tasks run as coroutines of a host behaviour
 * (Timer.Schedule and TimerSchedule.Schedule), the alarm counter of a Timer instance, and the
 * OrvoTimer component. The shared GameHost supplies the frames, and tasks are scheduled on the
 * shared owner unless a test destroys its host. OrvoTimer tests build a timer with Orvo, which is
 * paused until resume or reStart, and step it either by frames or directly with Quarters.
 */
using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Foundation.Timers;

namespace Stratum.Game.Tests.Foundation.Timers;

public sealed class LightTimerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own host and
    /// owner.
    /// </summary>
    private readonly GameHost host = new();
    private readonly Host owner;

    /// <summary>
    /// Empty on purpose: it only gives the scheduled coroutines a behaviour to belong to.
    /// </summary>
    private sealed class Host : MonoBehaviour { }

    public LightTimerTests()
    {
        owner = new GameObject("owner").AddComponent<Host>();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Schedule_runs_the_task_once_after_the_delay_never_inside_the_call()
    {
        var runs = new List<double>();
        Timer.Schedule(owner, 0f, () => runs.Add(host.Time));
        // Even a delay of 0 waits for a frame, so a caller can finish its own work before the task
        // runs.
        Assert.Empty(runs);
        Assert.Same(owner, Timer.behaviour);
        host.Step();
        Assert.Single(runs);

        // Taken after the first task has run, so the second entry holds elapsed time and not the
        // absolute clock.
        var start = host.Time;
        Timer.Schedule(owner, 0.5f, () => runs.Add(host.Time - start));
        host.RunFor(2);
        Assert.Equal(2, runs.Count);
        Assert.Equal(0.5, runs[1], 6);
    }

    [Fact]
    public void Scheduled_tasks_wait_in_scaled_game_time()
    {
        var ran = 0;
        Time.timeScale = 0f;
        Timer.Schedule(owner, 0.2f, () => ran++);
        // Five seconds of frames add nothing to scaled time at scale 0, so the full 0.2 s is still
        // to wait afterwards.
        host.RunFor(5);
        Assert.Equal(0, ran);
        Time.timeScale = 1f;
        host.RunFor(0.2);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Inactive_deactivated_or_destroyed_hosts_drop_their_tasks_but_a_disabled_one_does_not()
    {
        var ran = new List<string>();
        // The task is dropped at the call because the host is inactive, though the host is still
        // remembered in Timer.behaviour.
        owner.gameObject.SetActive(false);
        Timer.Schedule(owner, 0f, () => ran.Add("inactive"));
        Assert.Same(owner, Timer.behaviour);
        owner.gameObject.SetActive(true);

        Timer.Schedule(owner, 0.1f, () => ran.Add("deactivated"));
        // This frame gets the wait going, so the deactivation hits a task already under way.
        // Activating the object again does not bring it back.
        host.Step();
        owner.gameObject.SetActive(false);
        host.RunFor(0.2);
        owner.gameObject.SetActive(true);

        // Disabling only the component leaves its coroutines running, unlike deactivating the
        // whole object.
        owner.enabled = false;
        Timer.Schedule(owner, 0.1f, () => ran.Add("disabled"));
        host.RunFor(0.2);

        var doomed = new GameObject("doomed").AddComponent<Host>();
        TimerSchedule.Schedule(doomed, 0.1f, () => ran.Add("destroyed"));
        SceneObject.Destroy(doomed.gameObject);
        host.RunFor(0.2);

        Assert.Equal(new[] { "disabled" }, ran);
    }

    [Fact]
    public void StopSchedule_stops_every_routine_of_the_host_and_a_schedule_handle_cancels_one_task()
    {
        var ran = new List<string>();
        // StartCoroutine runs up to the first yield at once, which records one "tick".
        // StopSchedule then ends this routine too, although it was never scheduled as a task.
        IEnumerator<object?> Unrelated() { while (true) { ran.Add("tick"); yield return null; } }
        owner.StartCoroutine(Unrelated());
        Timer.Schedule(owner, 0.1f, () => ran.Add("task"));
        Timer.StopSchedule(owner);
        host.RunFor(0.5);
        Assert.Equal(new[] { "tick" }, ran);

        var keep = TimerSchedule.Schedule(owner, 0.1f, () => ran.Add("kept"));
        var cancel = TimerSchedule.Schedule(owner, 0.1f, () => ran.Add("cancelled"));
        Assert.Same(owner, TimerSchedule.behaviour);
        // Stopping by handle ends this one task; its neighbour with the same delay still runs.
        owner.StopCoroutine(cancel);
        host.RunFor(0.5);
        Assert.Equal(new[] { "tick", "kept" }, ran);
        Assert.False(keep.IsRunning);
    }

    /// <summary>
    /// In the third case 0.6 + 0.6 = 1.2 exceeds 1 and rings. The third tick stays silent, so a
    /// ring takes the sum back; left at 1.2 it would reach 1.8 and ring again.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { 1.0f }, new[] { false })]          // exactly the alarm time is not enough
    [InlineData(1f, new[] { 0.6f, 0.6f }, new[] { false, true })]
    [InlineData(1f, new[] { 0.6f, 0.6f, 0.6f }, new[] { false, true, false })]
    [InlineData(0f, new[] { 0.001f }, new[] { true })]
    public void Alarm_counter_rings_when_the_sum_is_strictly_greater(float alarm, float[] ticks, bool[] expected)
    {
        var timer = new Timer(alarm);
        Assert.Equal(expected, ticks.Select(timer.Tick).ToArray());
        timer.currentTime = 0.5f;
        timer.Clear();
        Assert.Equal(0f, timer.currentTime);
    }

    private static (OrvoTimer timer, List<string> log) Orvo(float delay, float interval, int repeat)
    {
        var go = new GameObject("orvo");
        var t = go.AddComponent<OrvoTimer>();
        t.delay = delay;
        t.interval = interval;
        t.repeatCount = repeat;
        var log = new List<string>();
        // All callbacks write to one list, so the tests also see the order of the completion
        // callback and the completion event.
        t.onIntervalCall = x => log.Add($"interval {x.currentCount} at {x.currentTime:0.###}");
        t.onCompleteCall = x => log.Add($"complete {x.currentCount}");
        t.onCompleteEvent.AddListener(() => log.Add("complete-event"));
        return (t, log);
    }

    /// <summary>Steps the timer as the frame loop does (only while enabled), by quarter seconds, exact in binary floats.</summary>
    private static void Quarters(OrvoTimer t, int count)
    {
        // Enabled is checked before each step, so a timer that is disabled on the way gets no
        // further time.
        for (var i = 0; i < count; i++)
            if (t.enabled) t.Advance(0.25f);
    }

    [Fact]
    public void A_new_orvo_timer_is_paused_until_resumed_and_runs_from_the_frame_loop()
    {
        var (t, log) = Orvo(0, 0.1f, 0);
        host.RunFor(1);
        Assert.Empty(log);
        t.resume();
        // 0.35 s holds three whole intervals of 0.1 s. A repeat count of 0 means no end, so no
        // completion is logged.
        host.RunFor(0.35);
        Assert.Equal(3, log.Count);
        t.stop();
        host.RunFor(1);
        Assert.Equal(3, log.Count);
    }

    [Theory]
    [InlineData(1, new[] { "complete 1", "complete-event" })]
    [InlineData(3, new[] { "interval 1 at 1", "interval 2 at 2", "complete 3", "complete-event" })]
    public void A_counted_orvo_timer_raises_n_minus_one_intervals_then_completes_and_removes_itself(int repeat, string[] expected)
    {
        var (t, log) = Orvo(0, 1f, repeat);
        t.reStart();
        // Forty quarters are 10 s, far more than three intervals need, so extra calls would show.
        // The last of the counted calls is the completion, not an interval.
        Quarters(t, 40);
        Assert.Equal(expected, log);
        // The removal is checked after one more frame, in which the host carries it out.
        host.Step();
        Assert.True(t.IsDestroyed);
    }

    [Fact]
    public void Orvo_timer_waits_its_delay_then_keeps_the_interval_from_the_last_tick()
    {
        var (t, log) = Orvo(2f, 1f, 0);
        t.resume();
        // Twenty quarters are 5 s. The first call comes at the end of the 2 s delay, not one
        // interval after it.
        Quarters(t, 20);
        Assert.Equal(new[] { "interval 1 at 2", "interval 2 at 3", "interval 3 at 4", "interval 4 at 5" }, log);
        t.reset();
        Assert.Equal((0f, 0, 0f), (t.currentTime, t.currentCount, t.lastTime));
        Assert.True(t.enabled); // reset does not pause
    }

    [Fact]
    public void Orvo_timer_completion_callback_can_keep_it_alive_by_resuming()
    {
        var (t, log) = Orvo(0, 0.5f, 2);
        // Restarting inside the completion callback keeps the component from being removed; the
        // completion event is still raised afterwards.
        t.onCompleteCall = x => { log.Add("complete"); x.reStart(); };
        t.resume();
        // Eight quarters are 2 s, enough for two full rounds of 2 × 0.5 s.
        Quarters(t, 8);
        host.Step();
        Assert.False(t.IsDestroyed);
        Assert.Equal(new[] { "interval 1 at 0.5", "complete", "complete-event", "interval 1 at 0.5", "complete", "complete-event" }, log);
    }

    [Fact]
    public void An_endless_orvo_timer_wraps_its_counter_at_the_largest_int()
    {
        var (t, log) = Orvo(0, 0f, 0);
        t.resume();
        // The next call would raise the count to the largest int; count and time both go back to 0
        // instead, and the endless timer still makes its call.
        t.currentCount = int.MaxValue - 1;
        t.Advance(0.1f);
        Assert.Equal(new[] { "interval 0 at 0" }, log);
    }
}
