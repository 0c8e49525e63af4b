using Stratum.Engine;
using Stratum.Online;
using Stratum.Online.Client;

namespace Stratum.Foundation;

/// <summary>
/// The game's steps of the world's services phase (after input, before Update): the main-thread queue of
/// outside answers, then the event dispatcher's main-thread delivery, then the time control's tick. Later steps
/// (the ad units') are added after these with <see cref="World.AddServiceStep"/>.
/// </summary>
public static class FrameServices
{
    public const string MainThreadQueueStep = "main-thread queue";
    public const string EventDispatcherStep = "event dispatcher";
    public const string TimeCtrlStep = "time control";

    /// <summary>Adds the game's steps to the world's services phase, once: a second call changes nothing.</summary>
    public static void Install(World world)
    {
        if (world.HasServiceStep(MainThreadQueueStep)) return;
        var queue = world.Services.GetOrAdd(() => new MainThreadQueue());
        world.AddServiceStep(MainThreadQueueStep, () => queue.Drain());
        world.AddServiceStep(EventDispatcherStep, EventDispatcher.OnUpdate);
        world.AddServiceStep(TimeCtrlStep, TimeCtrl.Tick);
    }
}
