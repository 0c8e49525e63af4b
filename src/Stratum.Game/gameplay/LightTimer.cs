using System.Collections;
using Stratum.Engine;

namespace Stratum.Gameplay;

/// <summary>
/// One-shot delayed tasks in game time on behalf of a component: the task runs in the first frame whose game
/// time reaches now + delay, and is dropped when the host's object is deactivated or destroyed.
/// </summary>
internal static class LightTimer
{
    public static void Schedule(MonoBehaviour host, float delay, Action task) => host.StartCoroutine(Run(delay, task));

    private static IEnumerator Run(float delay, Action task)
    {
        yield return new WaitForSeconds(delay);
        task();
    }
}
