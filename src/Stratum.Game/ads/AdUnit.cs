using System.Collections;
using System.Collections.Concurrent;
using Stratum.Engine;

namespace Stratum.Ads;

/// <summary>
/// What every rewarded and interstitial unit shares: SDK reports recorded from any thread and applied by the
/// unit's per-frame step on the main thread, the unit's place in the world's ad step, and the load time-out.
/// </summary>
public abstract class AdUnit : MonoBehaviour, IAdFrameStep
{
    private readonly ConcurrentQueue<Action> recorded = new();
    private Coroutine? loadTimeout;

    protected AdServices Services => AdServices.For(World.Require());

    protected override void Awake() => Services.Register(this);
    protected override void OnDestroy() => Services.Unregister(this);

    public bool IsStepping => isActiveAndEnabled;

    /// <summary>Records what an SDK callback reported; safe from any thread. It is applied in the next per-frame step.</summary>
    public void Record(Action whatHappened) => recorded.Enqueue(whatHappened);

    /// <summary>The per-frame step: the recorded reports in arrival order, then the unit's own flags.</summary>
    public void AdStep()
    {
        while (recorded.TryDequeue(out var whatHappened)) whatHappened();
        HandleFlags();
    }

    protected abstract void HandleFlags();

    /// <summary>Whether a load time-out is pending.</summary>
    public bool HasLoadTimeout => loadTimeout != null;

    /// <summary>Starts the load time-out routine (none while the unit's object is off: it could not run).</summary>
    protected void StartLoadTimeout(IEnumerator timeout)
    {
        CancelLoadTimeout();
        if (gameObject.activeInHierarchy) loadTimeout = StartCoroutine(timeout);
        else AdLog.Warning($"{GetType().Name}: load started while the ad object is off; no time-out");
    }

    /// <summary>The time-out ran out: its handle is gone.</summary>
    protected void LoadTimeoutEnded() => loadTimeout = null;

    protected void CancelLoadTimeout()
    {
        if (loadTimeout == null) return;
        var handle = loadTimeout;
        loadTimeout = null;
        StopCoroutine(handle);
    }
}
