using System.Collections;

namespace Stratum.Engine;

/// <summary>
/// A scripted component. Lifecycle: Awake (once, when first active), OnEnable, Start (before its first Update),
/// Update, LateUpdate, OnDisable, OnDestroy; and the application's pause, focus and quit notifications.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool awoken;
    internal bool started;
    // OnEnable ran and its OnDisable has not yet: callbacks that switch objects or components on and off
    // re-enter the world, and this keeps every OnEnable paired with exactly one OnDisable.
    internal bool enableCalled;

    internal override void ResetForClone(GameObject go)
    {
        base.ResetForClone(go);
        awoken = false;
        started = false;
        enableCalled = false;
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// Starts a step routine on this behaviour; it runs up to its first yield before the call returns. The object
    /// must be active: starting a routine on an inactive object is a programming error and throws.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => RoutinesFor(routine).Start(this, routine);

    /// <summary>
    /// Starts a step routine as <see cref="StartCoroutine"/> does, for a caller that keeps no handle: the routine can
    /// still be stopped with <see cref="StopAllCoroutines"/> or by its host going away, and its handle is reused once it
    /// ends, so routines started again and again (one per cleared block) cost only their iterators.
    /// </summary>
    public void RunCoroutine(IEnumerator routine) => RoutinesFor(routine).StartPooled(this, routine);

    private RoutineScheduler RoutinesFor(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !gameObject.activeInHierarchy)
            throw new InvalidOperationException($"cannot start a routine on '{name}' ({GetType().Name}): its object is {(IsDestroyed ? "destroyed" : "inactive")}");
        return gameObject.world.Routines;
    }

    /// <summary>Stops one routine of this behaviour; a null or finished handle is ignored.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine == null || routine.Host != this) return;
        routine.Stop();
    }

    /// <summary>Stops every routine running on this behaviour.</summary>
    public void StopAllCoroutines()
    {
        if (IsAttached) gameObject.world.Routines.StopAll(this);
    }
}
