/*
 * Checks that the steps added by FrameServices.Install run ahead of Update in a fixed order:
 * main-thread queue, event dispatcher, time control. A worker thread posts to the first two, a
 * countdown uses the third, and a small component records Update in the same list, so the list
 * shows the order.
 */
using Stratum.Engine;
using Stratum.Foundation;
using Stratum.Game.Tests.Foundation;
using Stratum.Online;
using Stratum.Online.Client;

namespace Stratum.Game.Tests.Foundation;

public sealed class FrameServicesTests : TestDataFolder
{
    private sealed class Reader : MonoBehaviour
    {
        public List<string> log = null!;
        protected override void Update() => log.Add("Update");
    }

    // The world's own clock, so that frames move the time control's clock.
    public FrameServicesTests() => WallClock.Current = null!;

    [Fact]
    public void Outside_answers_dispatcher_events_and_due_timers_reach_the_game_before_Update_in_that_order()
    {
        using var host = NewHost();
        FrameServices.Install(host.World);
        // Installing again must not add the steps a second time, or their work would run twice per
        // frame.
        FrameServices.Install(host.World);
        Assert.Equal(new[] { FrameServices.MainThreadQueueStep, FrameServices.EventDispatcherStep, FrameServices.TimeCtrlStep }, host.World.ServiceSteps);
        var log = new List<string>();
        new GameObject("reader").AddComponent<Reader>().log = log;
        host.Step();

        TimeCtrl.Instance.AddCountDownMs(20, _ => log.Add("timer"));
        EventDispatcher.AddEventListener("answer", _ => log.Add("event"));
        var worker = new System.Threading.Thread(() =>
        {
            MainThreadQueue.Main.Post(() => log.Add("queue"));
            EventDispatcher.DispatchEventMainThread("answer");
        });
        worker.Start();
        // Joining makes sure both posts are queued before the next frame, so neither can slip into
        // the one after it.
        worker.Join();
        log.Clear();

        // The first tick takes the timer in; it falls due once the clock has passed 20 ms (the second frame).
        host.Step();
        host.Step();

        Assert.Equal(new[] { "queue", "event", "Update", "timer", "Update" }, log);
    }
}
