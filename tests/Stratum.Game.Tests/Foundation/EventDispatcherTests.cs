/*
 * Specifies how EventDispatcher delivers events, both at once through DispatchEvent and later
 * through the main-thread queue that OnUpdate drains. Listeners built by Record append to a shared
 * call list, and the order of that list is what most tests compare. Much of the detail concerns
 * changes made while a delivery runs: additions and removals reach the table when the delivery
 * ends, yet a removed listener falls silent at once and an added one already hears nested
 * deliveries. Errors thrown by listeners end up in the log capture instead of the caller.
 */
using Stratum.Foundation;
using Stratum.Game.Tests.Foundation;
using Stratum.Game.Tests.Logging;

namespace Stratum.Game.Tests.Foundation;

public sealed class EventDispatcherTests : TestDataFolder
{
    private readonly LogCapture log;
    private readonly List<string> calls = new();

    public EventDispatcherTests()
    {
        log = new LogCapture();
    }

    public override void Dispose()
    {
        // Released in the reverse order of construction, since the base constructor ran before the
        // capture was created.
        log.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The entry shows the arguments as well as the name: 1 and "two" give "a(1,two)", and no
    /// arguments give "a()".
    /// </summary>
    private EventDispatcher.EventBack Record(string name) => args => calls.Add(name + "(" + string.Join(",", args) + ")");

    [Fact]
    public void Listeners_get_the_arguments_in_registration_order_and_ids_count_from_1_after_Dispose()
    {
        var first = EventDispatcher.AddEventListener("e", Record("a"));
        var second = EventDispatcher.AddEventListener("e", Record("b"));
        EventDispatcher.AddEventListener("other", Record("x"));

        EventDispatcher.DispatchEvent("e", 1, "two");
        EventDispatcher.DispatchEvent("e");
        // A bare null becomes the argument array itself. The listeners must still be handed a real
        // array, because string.Join throws on a null one and the entry would be missing.
        EventDispatcher.DispatchEvent("e", null);

        Assert.Equal((1.0, 2.0), (first, second));
        Assert.Equal(new[] { "a(1,two)", "b(1,two)", "a()", "b()", "a()", "b()" }, calls);
        // Dispose restarts the id count, so an id kept from before it must not be used afterwards:
        // 1 named listener a and now names c.
        EventDispatcher.Dispose();
        Assert.Equal(1.0, EventDispatcher.AddEventListener("e", Record("c")));
    }

    [Fact]
    public void Removing_outside_a_delivery_is_immediate_and_unknown_removals_are_ignored()
    {
        var id = EventDispatcher.AddEventListener("e", Record("a"));

        EventDispatcher.RemoveEventListener("e", id);
        // Neither an id that was never issued nor a type without listeners makes a removal throw.
        EventDispatcher.RemoveEventListener("e", 99);
        EventDispatcher.RemoveEventListener("unknown", id);
        EventDispatcher.DispatchEvent("e");

        Assert.False(EventDispatcher.HasEventListener("e", id));
        Assert.Empty(calls);
    }

    [Fact]
    public void A_listener_removing_itself_runs_this_time_is_skipped_by_nested_deliveries_and_is_gone_afterwards()
    {
        // Declared before the registration because the listener needs its own id. The lambda
        // captures the variable and reads it during delivery, after the assignment.
        double self = 0;
        var nested = false;
        self = EventDispatcher.AddEventListener("e", _ =>
        {
            calls.Add("self");
            EventDispatcher.RemoveEventListener("e", self);
            Assert.True(EventDispatcher.HasEventListener("e", self)); // still in the table until the delivery ends
        });
        EventDispatcher.AddEventListener("e", _ =>
        {
            calls.Add("other");
            // The flag limits the nesting to one level. The outer delivery runs self and then
            // other, and the nested one skips the removed self and runs other again, which gives
            // the three entries expected below.
            if (nested) return;
            nested = true;
            EventDispatcher.DispatchEvent("e");
        });

        EventDispatcher.DispatchEvent("e");

        Assert.Equal(new[] { "self", "other", "other" }, calls);
        Assert.False(EventDispatcher.HasEventListener("e", self));
        Assert.False(EventDispatcher.isDispatching);
        Assert.Equal(0, EventDispatcher.dispatchCount);
    }

    [Fact]
    public void Removing_a_listener_not_yet_called_prevents_its_call_in_this_delivery()
    {
        double later = 0;
        // The id is still 0 when this lambda is created, but it is read during the delivery, when
        // it already names the second listener.
        EventDispatcher.AddEventListener("e", _ => EventDispatcher.RemoveEventListener("e", later));
        later = EventDispatcher.AddEventListener("e", Record("later"));

        EventDispatcher.DispatchEvent("e");

        Assert.Empty(calls);
        Assert.False(EventDispatcher.HasEventListener("e", later));
    }

    [Fact]
    public void A_listener_added_during_a_delivery_waits_for_it_but_hears_a_nested_delivery()
    {
        double added = 0;
        EventDispatcher.AddEventListener("e", args =>
        {
            // The nested delivery passes one argument, so this return stops endless nesting and
            // also keeps the later "again" delivery from registering another listener.
            if (args.Length > 0) return;
            added = EventDispatcher.AddEventListener("e", Record("added"));
            Assert.False(EventDispatcher.HasEventListener("e", added));
            EventDispatcher.DispatchEvent("e", "nested");
        });

        EventDispatcher.DispatchEvent("e");

        // There is no "added()" entry: the outer delivery, which passes no arguments, does not
        // reach a listener that was registered while it ran.
        Assert.Equal(new[] { "added(nested)" }, calls);
        Assert.True(EventDispatcher.HasEventListener("e", added));
        EventDispatcher.DispatchEvent("e", "again");
        Assert.Equal(new[] { "added(nested)", "added(again)" }, calls);
    }

    [Fact]
    public void A_listener_added_and_removed_within_one_delivery_never_enters_the_table()
    {
        double id = 0;
        EventDispatcher.AddEventListener("e", _ =>
        {
            // The listener belongs to another type than the one being delivered, so this also
            // shows that a running delivery holds back additions for other types.
            id = EventDispatcher.AddEventListener("late", Record("late"));
            EventDispatcher.RemoveEventListener("late", id);
            EventDispatcher.DispatchEvent("late");
        });

        EventDispatcher.DispatchEvent("e");
        // Delivered once more after the outer delivery has ended, to catch a removed listener that
        // was merged into the table anyway.
        EventDispatcher.DispatchEvent("late");

        Assert.Empty(calls);
        Assert.False(EventDispatcher.HasEventListener("late", id));
    }

    /// <summary>
    /// The held-back list is shared by all types and here contains q, r, s. The nested delivery of
    /// "b" calls the table's listener first, which takes out q and moves r to index 0 and s to
    /// index 1. Walking by positions noted earlier would then miss r or hit s, so the records
    /// themselves must decide who is called.
    /// </summary>
    [Fact]
    public void Held_back_listeners_are_called_by_record_so_a_removal_during_a_nested_delivery_shifts_nothing()
    {
        double q = 0;
        EventDispatcher.AddEventListener("b", _ =>
        {
            calls.Add("table");
            EventDispatcher.RemoveEventListener("b", q); // takes q out of the held-back list, before r and s
        });
        EventDispatcher.AddEventListener("a", _ =>
        {
            q = EventDispatcher.AddEventListener("b", Record("q"));
            EventDispatcher.AddEventListener("b", Record("r"));
            EventDispatcher.AddEventListener("c", Record("s"));
            EventDispatcher.DispatchEvent("b", 1);
        });

        EventDispatcher.DispatchEvent("a");

        Assert.Equal(new[] { "table", "r(1)" }, calls); // not q (removed), and never s (another type)
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        // Registered first, so the second listener can run only if the exception is caught around
        // the single call and not around the whole delivery.
        EventDispatcher.AddEventListener("e", _ => throw new InvalidOperationException("boom"));
        EventDispatcher.AddEventListener("e", Record("after"));

        EventDispatcher.DispatchEvent("e");

        Assert.Equal(new[] { "after()" }, calls);
        var error = Assert.Single(log.Errors);
        Assert.Contains("DispatchEvent error:System.InvalidOperationException: boom", error);
    }

    [Fact]
    public void Nesting_deeper_than_50_is_refused_with_one_error_and_the_outer_deliveries_finish()
    {
        var depth = 0;
        var deepest = 0;
        EventDispatcher.AddEventListener("loop", _ =>
        {
            // Depth rises to 50, then the next DispatchEvent logs and returns without calling
            // anyone. As it returns instead of throwing, each level reaches its decrement and the
            // loop unwinds normally.
            depth++;
            deepest = Math.Max(deepest, depth);
            EventDispatcher.DispatchEvent("loop");
            depth--;
        });

        EventDispatcher.DispatchEvent("loop");

        Assert.Equal(50, deepest);
        var error = Assert.Single(log.Errors);
        Assert.Contains("----------dispatchCount>50-----------:loop", error);
        Assert.False(EventDispatcher.isDispatching);
        // Back at zero, so the refused call has not left the count raised. A leftover count would
        // bring later deliveries closer to the limit.
        Assert.Equal(0, EventDispatcher.dispatchCount);
    }

    /// <summary>
    /// A delivery that finds no listeners must leave the flag and the count as they were, or later
    /// registrations would be treated as made during a delivery.
    /// </summary>
    [Fact]
    public void Delivering_a_type_without_listeners_changes_nothing()
    {
        EventDispatcher.DispatchEvent("nobody", 1);

        Assert.False(EventDispatcher.isDispatching);
        Assert.Equal(0, EventDispatcher.dispatchCount);
    }

    [Fact]
    public void Dump_lists_only_types_with_more_than_five_listeners()
    {
        for (var i = 0; i < 6; i++) EventDispatcher.AddEventListener("busy", Record("b"));
        // Five is the boundary: the limit is strict, so "quiet" is left out while six listeners
        // put "busy" in the dump.
        for (var i = 0; i < 5; i++) EventDispatcher.AddEventListener("quiet", Record("q"));

        Assert.Equal("dump event:\nbusy:6\n", EventDispatcher.Dump());
    }

    [Fact]
    public void The_main_thread_drain_stops_after_a_delivery_that_exceeds_15_ms_of_real_time()
    {
        // Each delivery does 4 ms of real work while the engine clock stands still (as it does inside a frame).
        EventDispatcher.AddEventListener("slow", args =>
        {
            calls.Add(args[0]!.ToString()!);
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            // Spins instead of sleeping, because a sleep can overshoot by several milliseconds and
            // would make the number of deliveries per drain less predictable.
            while (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < 4) { }
        });
        for (var i = 0; i < 10; i++) EventDispatcher.DispatchEventMainThread("slow", i);

        var clockBefore = Clock.Now;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        EventDispatcher.OnUpdate();
        watch.Stop();

        // Four deliveries reach 16 ms; a descheduled thread may reach 15 ms sooner, never later.
        Assert.Equal(clockBefore, Clock.Now);
        // At least one event goes out even when time is short, because the budget is checked after
        // a delivery. That guarantees progress in every drain.
        Assert.InRange(calls.Count, 1, 4);
        Assert.Equal(10 - calls.Count, EventDispatcher.MainThreadQueueLength);
        Assert.True(watch.Elapsed.TotalMilliseconds >= 4 * calls.Count);
        var drains = 1;
        // The cap of 20 keeps the test from hanging if a drain ever delivered nothing.
        while (EventDispatcher.MainThreadQueueLength > 0 && drains < 20)
        {
            EventDispatcher.OnUpdate();
            drains++;
        }
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i.ToString()), calls);
        // With at most four deliveries per drain, ten events need at least three drains; with at
        // least one per drain, they need at most ten.
        Assert.InRange(drains, 3, 10);
        Assert.Equal(0, EventDispatcher.MainThreadQueueLength);
    }

    [Fact]
    public void Events_queued_during_a_drain_wait_for_the_next_one()
    {
        EventDispatcher.AddEventListener("q", args =>
        {
            calls.Add(args[0]!.ToString()!);
            // Events 0 and 1 queue 10 and 11, and those two queue nothing further, so the chain
            // ends after the second drain.
            if ((int)args[0]! < 2) EventDispatcher.DispatchEventMainThread("q", (int)args[0]! + 10);
        });
        EventDispatcher.DispatchEventMainThread("q", 0);
        EventDispatcher.DispatchEventMainThread("q", 1);
        // This is about order, not the budget: a stalled first delivery must not end the drain.
        EventDispatcher.MainThreadBudget = 60_000;

        EventDispatcher.OnUpdate();
        Assert.Equal(new[] { "0", "1" }, calls);
        EventDispatcher.OnUpdate();
        Assert.Equal(new[] { "0", "1", "10", "11" }, calls);
    }

    [Fact]
    public void Events_queued_from_other_threads_arrive_once_each_in_each_thread_order()
    {
        // A plain list is enough: the producers just queue, and the listener runs on the thread
        // that calls OnUpdate.
        var seen = new List<(int thread, int n)>();
        EventDispatcher.AddEventListener("t", args => seen.Add(((int)args[0]!, (int)args[1]!)));
        // About order and exactly-once, not the budget: on a busy machine the last drain must not stop half-way.
        EventDispatcher.MainThreadBudget = 60_000;

        var producers = Enumerable.Range(0, 4).Select(t => new System.Threading.Thread(() =>
        {
            for (var n = 0; n < 250; n++) EventDispatcher.DispatchEventMainThread("t", t, n);
        })).ToList();
        producers.ForEach(p => p.Start());
        while (producers.Any(p => p.IsAlive)) EventDispatcher.OnUpdate();
        producers.ForEach(p => p.Join());
        // Each call delivers within its real-time budget; on a loaded machine the rest takes more than one call.
        while (EventDispatcher.MainThreadQueueLength > 0) EventDispatcher.OnUpdate();

        Assert.Equal(1000, seen.Count);
        // Grouping keeps the order of arrival, so this checks the sequence within each thread. How
        // the threads interleave is left open.
        foreach (var group in seen.GroupBy(s => s.thread)) Assert.Equal(Enumerable.Range(0, 250), group.Select(s => s.n));
    }

    [Fact]
    public void Dispose_empties_the_table_and_the_main_thread_queue()
    {
        var id = EventDispatcher.AddEventListener("e", Record("a"));
        EventDispatcher.DispatchEventMainThread("e");

        EventDispatcher.Dispose();
        EventDispatcher.OnUpdate();

        Assert.False(EventDispatcher.HasEventListener("e", id));
        Assert.Equal(0, EventDispatcher.MainThreadQueueLength);
        Assert.Empty(calls);
    }
}
