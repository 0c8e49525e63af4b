/*
 * Drives the timer service TimeCtrl with two clocks that the tests move by hand: the calendar
 * clock Clock.Now and the running clock Clock.unscaledTimeAsDouble. A test registers timers
 * through T, moves time with Advance, which also runs one tick, and then compares the shared fired
 * list with the expected entries. A registration waits for a tick and does not run inside the
 * registering call. Exceptions thrown by callbacks do not reach the test; they are read from the
 * shared log capture.
 */
using System.Globalization;
using Stratum.Foundation;
using Stratum.Game.Tests.Foundation;
using Stratum.Game.Tests.Logging;

namespace Stratum.Game.Tests.Foundation;

public sealed class TimeCtrlTests : TestDataFolder
{
    /// <summary>
    /// Filled in the constructor body, so it exists only after the base constructor has run; a
    /// field initializer would run before it. Dispose goes the other way round, log first and base
    /// last.
    /// </summary>
    private readonly LogCapture log;
    /// <summary>
    /// Callbacks append here as they run, so comparing the whole list checks their order and their
    /// number as well as their names.
    /// </summary>
    private readonly List<string> fired = new();

    public TimeCtrlTests()
    {
        log = new LogCapture();
    }

    public override void Dispose()
    {
        log.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Read anew at each use, so the first use after DisposeClass gives the new service and not a
    /// stale one.
    /// </summary>
    private static TimeCtrl T => TimeCtrl.Instance;

    /// <summary>Moves both clocks on and runs one tick.</summary>
    private void Advance(double seconds)
    {
        // Both clocks must move together and before the tick: completions are judged by the
        // calendar clock, repeating timers by the running clock.
        Clock.Now = Clock.Now.AddSeconds(seconds);
        Clock.unscaledTimeAsDouble += seconds;
        TimeCtrl.Tick();
    }

    /// <summary>
    /// Done("cd") gives a handler that ignores the id and records "cd done".
    /// </summary>
    private TimeCtrl.CompleteHandler Done(string name) => id => fired.Add(name + " done");

    /// <summary>
    /// Records the name and the number left, such as "cd 4"; timers that simply repeat report 0.
    /// The invariant culture keeps the text the same on every machine.
    /// </summary>
    private TimeCtrl.EveryHandle Every(string name) => (id, left) => fired.Add(name + " " + left.ToString(CultureInfo.InvariantCulture));

    [Fact]
    public void The_clock_reads_the_injected_calendar_clock_and_follows_a_server_correction()
    {
        // The service counts milliseconds from TimeHelper.startTime, so the same difference is
        // worked out here from the injected clock.
        var expected = (Clock.Now - TimeHelper.startTime).TotalMilliseconds;

        Assert.Equal(expected, T.GetNowTimeMs());
        Assert.Equal(expected / 1000, T.GetNowTime());

        T.SetServerTime(expected + 90_000);
        Assert.Equal(expected + 90_000, T.GetNowTimeMs());
        Assert.Equal(expected + 90_000, T.GetFrameTime());
        Assert.True(T.IsSetServerTime);
        // The correction is kept as an offset on the moving clock: one second later the reading is
        // 90,000 + 1,000 ms ahead of the first one.
        Clock.Now = Clock.Now.AddSeconds(1);
        Assert.Equal(expected + 91_000, T.GetNowTimeMs());
    }

    [Fact]
    public void A_count_down_of_0_fires_at_the_next_tick_once_the_clock_has_moved()
    {
        T.AddCountDown(0, Done("zero"));

        TimeCtrl.Tick(); // the clock has not moved: not yet due
        Assert.Empty(fired);
        // Two ticks 1 ms apart with one entry expected: the count-down completes and is not run
        // again.
        Advance(0.001);
        Advance(0.001);

        Assert.Equal(new[] { "zero done" }, fired);
    }

    [Fact]
    public void A_count_down_with_a_tick_callback_reports_whole_seconds_left_then_completes_once()
    {
        T.AddCountDown(5, Done("cd"), Every("cd"));

        // Seconds 1 to 5 report 4 down to 0, the sixth tick completes, and the last two show that
        // nothing follows.
        for (var i = 0; i < 8; i++) Advance(1);

        // At exactly 5 s it is not yet past due; completion is strict.
        Assert.Equal(new[] { "cd 4", "cd 3", "cd 2", "cd 1", "cd 0", "cd done" }, fired);
    }

    [Fact]
    public void A_timer_registered_and_removed_before_the_next_tick_never_runs()
    {
        // The id is valid as soon as the call returns, so a timer can be removed while it still
        // waits for its first tick. Both kinds are tried, a completion and a repeating one.
        var id = T.AddCountDownMs(0, Done("gone"));
        T.RemoveTime(id);
        var every = T.SetEveryMs(Every("gone"));
        T.RemoveTime(every);

        Advance(1);
        Advance(1);

        Assert.Empty(fired);
    }

    [Fact]
    public void An_every_3_seconds_timer_fires_when_the_accumulated_seconds_reach_3()
    {
        Clock.unscaledTimeAsDouble = 1;
        TimeCtrl.Tick(); // a first seconds pass with no timers does not move the mark
        T.AddSecond(Every("s"), 3);

        Advance(1.5); // the mark was never set, so this pass counts 2.5 s since start
        Assert.Empty(fired);
        Advance(0.5); // under 1000 ms since the last pass: no pass
        Advance(0.5); // 1 s more: 3.5 accumulated
        Assert.Equal(new[] { "s 0" }, fired);
        // Counting starts again after a firing: the next two seconds add nothing and the third
        // brings the second entry.
        Advance(1);
        Advance(1);
        Assert.Single(fired);
        Advance(1);
        Assert.Equal(2, fired.Count);
    }

    [Fact]
    public void Millisecond_and_minute_timers_count_running_time_in_their_unit()
    {
        T.AddMs(Every("ms"), 50);
        T.SetEveryMinute(Every("min"));

        // Three frames of 16.7 ms make 50 ms, so six frames give two entries.
        for (var i = 0; i < 6; i++) Advance(1.0 / 60); // 100 ms in frames
        Assert.Equal(new[] { "ms 0", "ms 0" }, fired);

        // One jump of 60 s gives the 50 ms timer a single entry; missed intervals are not made up.
        Advance(60);
        Assert.Equal(new[] { "ms 0", "ms 0", "ms 0", "min 0" }, fired);
    }

    [Fact]
    public void A_server_correction_moves_completions_but_not_repeating_ticks()
    {
        T.SetServerTime(T.GetNowTimeMs()); // the first setting also restarts the repeat marks; later ones do not
        // The deadline is 10 s off. After 1 s the correction puts the service at 21 s, so the next
        // tick completes it, while the repeating timer stands at 1.5 s of its 2 s.
        T.AddDeadLine(T.GetNowTimeMs() + 10_000, Done("deadline"));
        T.SetEverySecondByTime(Every("tick"), 2);
        Advance(1);

        T.SetServerTime(T.GetNowTimeMs() + 20_000); // the server is 20 s ahead: the deadline is now past
        Advance(0.5);
        Assert.Equal(new[] { "deadline done" }, fired);

        Advance(0.5); // running time 2 s: the every-2-seconds tick is unaffected by the correction
        Assert.Equal(new[] { "deadline done", "tick 0" }, fired);
    }

    [Fact]
    public void A_failing_completion_is_logged_and_tried_again_at_the_next_tick()
    {
        var attempts = 0;
        T.AddCountDownMs(1, _ =>
        {
            if (++attempts == 1) throw new InvalidOperationException("not now");
            fired.Add("done");
        });

        // Three ticks but two attempts: a throw keeps the timer for another try, and a success
        // takes it off.
        Advance(1);
        Advance(1);
        Advance(1);

        Assert.Equal(2, attempts);
        Assert.Equal(new[] { "done" }, fired);
        Assert.Contains("not now", Assert.Single(log.Errors));
    }

    [Fact]
    public void A_failing_repeating_tick_is_logged_and_the_pass_goes_on()
    {
        // Registered ahead of the good timer, so a pass that ended at the exception would leave
        // "ok" out.
        T.SetEverySecond((_, _) => throw new InvalidOperationException("tick failed"));
        T.SetEverySecond(Every("ok"));

        Advance(1);

        Assert.Equal(new[] { "ok 0" }, fired);
        Assert.Contains("tick failed", Assert.Single(log.Errors));
    }

    [Fact]
    public void Callbacks_may_register_and_remove_timers_for_the_next_tick()
    {
        // Declared before the callback because the lambda captures the variable, not its value;
        // the id is assigned below, before the first tick can run the callback.
        double repeat = 0;
        T.AddCountDownMs(1, _ =>
        {
            fired.Add("first");
            T.AddCountDownMs(1, Done("second"));
            T.RemoveTime(repeat);
        });
        repeat = T.SetEveryMs(Every("repeat"));

        Advance(1);
        Advance(1);
        Advance(1);

        Assert.Equal(new[] { "first", "second done" }, fired); // the repeat was removed before its pass ran
    }

    [Theory]
    [InlineData("deadline-negative")]
    [InlineData("deadline-no-callback")]
    [InlineData("count-down-no-callback")]
    [InlineData("ms-no-callback")]
    [InlineData("second-no-callback")]
    [InlineData("minute-no-callback")]
    public void Registrations_without_a_callback_or_with_a_negative_deadline_give_minus_1(string registration)
    {
        // Each case makes one refused registration; the last arm serves "minute-no-callback".
        var id = registration switch
        {
            "deadline-negative" => T.AddDeadLine(-1, Done("x")),
            "deadline-no-callback" => T.SetDeadLineMs(10, null),
            "count-down-no-callback" => T.SetCountDown(1, null),
            "ms-no-callback" => T.AddMs(null, 1),
            "second-no-callback" => T.AddSecond(null, 1),
            _ => T.AddMinute(null, 1),
        };

        Assert.Equal(-1, id);
        Assert.Equal(1, T.GetTimeId()); // no id was taken
    }

    [Fact]
    public void Deadlines_given_as_text_are_decimal_seconds_or_milliseconds_and_other_text_fails()
    {
        var now = T.GetNowTimeMs();
        // The "R" format writes the double so that it parses back unchanged, and the invariant
        // culture gives the decimal point.
        T.SetDeadLineStr(((now + 1500) / 1000).ToString("R", CultureInfo.InvariantCulture), Done("sec"));
        T.SetDeadLineMsStr((now + 2500).ToString("R", CultureInfo.InvariantCulture), Done("ms"));

        // At 2 s only the deadline of 1.5 s has passed; at 3 s the one of 2.5 s has too.
        Advance(2);
        Assert.Equal(new[] { "sec done" }, fired);
        Advance(1);
        Assert.Equal(new[] { "sec done", "ms done" }, fired);
        // Unreadable text throws out of the registering call itself, unlike a missing callback,
        // which gives -1.
        Assert.Throws<FormatException>(() => T.SetDeadLineStr("soon", Done("x")));
    }

    [Fact]
    public void Clear_drops_timers_but_keeps_waiting_registrations_and_their_ids_stay_unique()
    {
        T.AddCountDownMs(1, Done("entered"));
        // This short tick takes the first timer in without reaching its 1 ms, so Clear finds one
        // timer entered and one still waiting.
        Advance(0.0001);
        var waiting = T.AddCountDownMs(1, Done("waiting"));

        T.Clear();
        var next = T.AddCountDownMs(1, Done("after"));
        Advance(1);

        // The first timer took id 1. Clear does not restart the numbering, otherwise the waiting
        // timer and a new one could share an id.
        Assert.Equal(2, waiting);
        Assert.Equal(3, next);
        Assert.Equal(new[] { "waiting done", "after done" }, fired);
    }

    [Fact]
    public void After_DisposeClass_a_new_service_starts_ids_at_1_and_Tick_without_one_does_nothing()
    {
        // Two registrations use up ids 1 and 2, so getting 1 again below proves that the numbering
        // is new.
        T.SetEverySecond(Every("old"));
        T.SetEverySecond(Every("old"));

        TimeCtrl.DisposeClass();
        // Advance calls the static Tick and does not read T, which would make a new instance.
        Advance(5); // no instance: nothing runs, nothing is made

        Assert.Empty(fired);
        Assert.Equal(1, T.SetEverySecond(Every("new")));
    }

    [Fact]
    public void GetAddTime_is_the_short_date_of_the_epoch_plus_the_seconds()
    {
        // 172,800 seconds are 2 × 86,400, so two days after the epoch.
        Assert.Equal(TimeHelper.startTime.AddDays(2).ToString("d", CultureInfo.CurrentCulture), T.GetAddTime("172800"));
    }

    [Fact]
    public void Timer_records_call_their_action_with_the_stored_arguments_and_refuse_other_shapes()
    {
        var got = new List<string>();
        var none = new TimerData { Action = () => got.Add("none") };
        var two = new TimerData<int, string> { Action = new Action<int, string>((a, b) => got.Add(a + b)), Arg1 = 4, Arg2 = "x" };
        var three = new TimerData<int, int, int> { Action = new Action<int, int, int>((a, b, c) => got.Add((a + b + c).ToString())), Arg1 = 1, Arg2 = 2, Arg3 = 3 };
        // The record stores an int but its action wants a string, so the shapes do not match.
        var wrong = new TimerData<int> { Action = new Action<string>(_ => got.Add("never")), Arg1 = 1 };

        // The calls go through the base type, as for a caller that knows nothing of the argument
        // types. The mismatched record must not throw here.
        foreach (AbsTimerData record in new AbsTimerData[] { none, two, three, wrong }) record.DoAction();

        Assert.Equal(new[] { "none", "4x", "6" }, got);
        // A refused action ends up null, and the debug text reports that instead of a target and
        // method.
        Assert.Null(wrong.Action);
        Assert.Equal("null action", wrong.GetDebugInfo());
        Assert.StartsWith("target:" + none.Action!.Target + ",method:", none.GetDebugInfo());
    }
}
