using Stratum.Engine;

namespace Stratum.Gameplay;

/// <summary>
/// The gameplay's one-shot delays, through the light timers: the task runs in the first frame whose game time
/// reaches now + delay, and is dropped when the host's object is deactivated or destroyed.
/// </summary>
internal static class LightTimer
{
    public static void Schedule(MonoBehaviour host, float delay, Action task) => Stratum.Foundation.Timer.Schedule(host, delay, () => task());
}
