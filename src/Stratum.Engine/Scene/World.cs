namespace Stratum.Engine;

/// <summary>
/// One running game world: the scene, its clock, input, step routines, tweens and every piece of mutable state
/// of the engine and the game (<see cref="Services"/>). Everything runs on the thread that calls <see cref="Step"/>.
/// The current world is ambient per async flow (<see cref="Current"/>): creating or stepping a world makes it
/// current for the calling flow and the threads and tasks it starts, so two worlds (two tests) run side by side.
/// Code outside every world (the first lines of the program, tools) reads and writes the process's
/// <see cref="Root"/> world, which is never stepped.
/// <para>
/// Frame order (tests rely on it): clock advanced → input sampled (interface pointer events dispatched) →
/// services → Start for new components → Update → step routines waiting one frame, seconds or a condition →
/// tweens, animators, particles, bodies → LateUpdate → draw (host callback) → routines waiting for the end of the
/// frame → destroyed objects removed.
/// </para>
/// <para>
/// Services phase: the steps added with <see cref="AddServiceStep"/>, in the order they were added. It is where
/// work handed in from outside the frame reaches game code on the main thread: the game installs, first, the
/// drain of its main-thread queue (back-end answers), then the event dispatcher's main-thread delivery, then the
/// time control's tick; the ad units' per-frame steps come after those. It runs after input so a service sees
/// this frame's touches, and before Update so components see this frame's answers. A step that throws is
/// reported like a failing component and the other steps still run.
/// </para>
/// </summary>
public sealed class World : IDisposable
{
    private static readonly AsyncLocal<World?> current = new();
    private static readonly Lazy<World> root = new(() => new World(makeCurrent: false));

    private readonly List<GameObject> roots = new();
    private readonly List<MonoBehaviour> behaviours = new();
    private MonoBehaviour[] behaviourSnapshot = [];
    private int behaviourCount, passes;
    private bool behavioursDirty;
    private readonly List<MonoBehaviour> pendingStart = new();
    private readonly List<MonoBehaviour> startPass = new();
    private readonly List<(SceneObject obj, double at)> pendingDestroy = new();
    private readonly List<SceneObject> destroyPass = new();
    internal readonly List<ISimulated> simulated = new();
    private readonly List<ISimulated> simulatedPass = new();
    private readonly List<(string name, Action step)> serviceSteps = new();
    private Action[] servicePass = [];
    internal readonly List<BoxCollider2D> colliders = new();

    /// <summary>A new world, current from now on in the calling flow.</summary>
    public World() : this(makeCurrent: true) { }

    private World(bool makeCurrent)
    {
        Routines = new RoutineScheduler(this);
        Tweens = new TweenRunner(this);
        Input = new InputState();
        if (!makeCurrent) return;
        outer = current.Value;
        current.Value = this;
    }

    // The world that was current when this one was made: current again when this one is disposed (nested hosts).
    private readonly World? outer;
    private bool disposed;

    /// <summary>The world scene code of this flow runs in, or null outside every world.</summary>
    public static World? Current => current.Value;

    /// <summary>The current world; fails loudly when no host has created one.</summary>
    public static World Require() => current.Value ?? throw new InvalidOperationException("no world is running: create a GameHost or start the desktop host first");

    /// <summary>The world whose state static facades use: the current one, or <see cref="Root"/> outside every world.</summary>
    public static World Ambient => current.Value ?? root.Value;

    /// <summary>The process's world for code outside every world; never stepped, never current, never disposed.</summary>
    public static World Root => root.Value;

    public Clock Clock { get; } = new();

    /// <summary>The world's services (see <see cref="WorldServices"/> for how a service registers).</summary>
    public WorldServices Services { get; } = new();
    internal RoutineScheduler Routines { get; }
    internal TweenRunner Tweens { get; }
    internal InputState Input { get; }

    /// <summary>When true, an exception in a component callback or routine ends the frame (tests); otherwise it is logged and the frame goes on.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Called once per frame in the draw phase (the desktop host renders here).</summary>
    public event Action? Draw;

    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }
    public IReadOnlyList<GameObject> Roots => roots;
    public int RoutineCount => Routines.Count;
    /// <summary>
    /// How many step routines (timers included) have been started, how many times routines have been resumed, and how
    /// many tweens have completed in this world: a frame that moves none of these (and no text) only animates.
    /// </summary>
    public long RoutinesStarted => Routines.Started;
    public long RoutinesResumed => Routines.Resumed;
    public long TweensCompleted => Tweens.Completed;
    public int TweenCount => Tweens.Count;

    /// <summary>Makes this world the current one (hosts switch between worlds only in tests).</summary>
    public void MakeCurrent() => current.Value = this;

    /// <summary>Runs one frame: a fixed real step of 1/60 s, game time scaled by the time scale.</summary>
    public void Step() => Step(draw: true);

    /// <summary>Runs one frame; without <paramref name="draw"/> its draw phase is left out (a frame caught up that
    /// will never be shown: a later frame is presented before the display sees this one).</summary>
    public void Step(bool draw)
    {
        StepToDraw();
        FinishStep(draw);
    }

    /// <summary>True between <see cref="StepToDraw"/> and <see cref="FinishStep"/>.</summary>
    public bool IsMidFrame { get; private set; }

    /// <summary>
    /// Runs a frame up to its draw phase (clock, input, services, Start, Update, routines, tweens and simulation,
    /// LateUpdate); <see cref="FinishStep"/> runs the rest. A host may run the two halves on different threads, one
    /// after the other with the hand-over synchronised (the window makes its first frame's updates on its start-up
    /// worker while its graphics start), never at once. Throws when the frame before was not finished.
    /// </summary>
    public void StepToDraw()
    {
        if (IsMidFrame) throw new InvalidOperationException($"the world's frame {Clock.frameCount} is waiting for its draw phase: finish it first");
        if (current.Value != this) current.Value = this;
        Clock.Advance(Clock.FixedStep);
        Input.Sample();
        EventSystem.Process(this);
        RunServices();
        RunStarts();
        EachBehaviour(startedOnly: true, static x => x.Update());
        Routines.Resume(endOfFrame: false);
        Tweens.Step(Clock);
        // A copy, as simulating may add or destroy components; reused so a frame allocates nothing.
        simulatedPass.Clear();
        simulatedPass.AddRange(simulated);
        foreach (var s in simulatedPass)
        {
            if (!s.IsSimulating) continue;
            try { s.Simulate(Clock.deltaTime); }
            catch (Exception e) { ReportException(e, s as Component); }
        }
        EachBehaviour(startedOnly: true, static x => x.LateUpdate());
        // Set last: a frame that an exception ended (tests rethrow) is abandoned whole, as it always was.
        IsMidFrame = true;
    }

    /// <summary>Runs the rest of the frame begun by <see cref="StepToDraw"/>: the draw phase (when
    /// <paramref name="draw"/>), routines waiting for the end of the frame, destroyed objects removed. Throws when no
    /// frame was begun.</summary>
    public void FinishStep(bool draw)
    {
        if (!IsMidFrame) throw new InvalidOperationException("no frame of the world waits for its draw phase: call StepToDraw first");
        IsMidFrame = false;
        if (current.Value != this) current.Value = this;
        if (draw && Draw != null) Guard(null, Draw);
        Routines.Resume(endOfFrame: true);
        ProcessDestroys();
    }

    /// <summary>
    /// Adds a per-frame step to the services phase, after the steps added before it. The name identifies the step
    /// (<see cref="HasServiceStep"/>, <see cref="RemoveServiceStep"/>); adding a name twice throws.
    /// </summary>
    public void AddServiceStep(string name, Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        if (HasServiceStep(name)) throw new InvalidOperationException($"the services phase already has a step named '{name}'");
        serviceSteps.Add((name, step));
        servicePass = serviceSteps.ConvertAll(s => s.step).ToArray();
    }

    /// <summary>Whether the services phase has a step of that name.</summary>
    public bool HasServiceStep(string name) => serviceSteps.Exists(s => s.name == name);

    /// <summary>Takes a step out of the services phase from the next frame on; false when there was none of that name.</summary>
    public bool RemoveServiceStep(string name)
    {
        if (serviceSteps.RemoveAll(s => s.name == name) == 0) return false;
        servicePass = serviceSteps.ConvertAll(s => s.step).ToArray();
        return true;
    }

    /// <summary>The names of the services phase's steps, in running order.</summary>
    public IReadOnlyList<string> ServiceSteps => serviceSteps.ConvertAll(s => s.name);

    private void RunServices()
    {
        // A snapshot, as a step may add or remove steps: changes take effect in the next frame.
        foreach (var step in servicePass) Guard(null, step);
    }

    /// <summary>Delivers focus gained or lost (and the matching pause) to every active behaviour.</summary>
    public void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        EachBehaviour(startedOnly: false, x => x.OnApplicationFocus(focused));
        SetPaused(!focused);
    }

    /// <summary>Delivers the application pause notification to every active behaviour.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        EachBehaviour(startedOnly: false, x => x.OnApplicationPause(paused));
    }

    internal void RequestQuit() => QuitRequested = true;

    /// <summary>Delivers the quit notification to every behaviour on an active object, once.</summary>
    public void DeliverQuit()
    {
        if (quitDelivered) return;
        quitDelivered = true;
        EachBehaviour(startedOnly: false, static x => x.OnApplicationQuit());
    }
    private bool quitDelivered;

    /// <summary>
    /// Removes every object (OnDisable/OnDestroy run), disposes the services and stops being current: the world
    /// that was current when this one was made is current again, if it is still alive.
    /// </summary>
    public void Dispose()
    {
        foreach (var root in roots.ToArray()) DestroyNow(root);
        pendingDestroy.Clear();
        Tweens.Clear();
        serviceSteps.Clear();
        servicePass = [];
        Services.Clear();
        disposed = true;
        if (current.Value == this) current.Value = outer is { disposed: false } ? outer : null;
    }

    // ---- scene bookkeeping ----

    internal void Register(GameObject go) => roots.Add(go);
    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    internal GameObject? FindObject(string name) => FindIn(roots, g => g.name == name);
    internal GameObject? FindObjectWithTag(string tag) => FindIn(roots, g => g.tag == tag);

    private static GameObject? FindIn(IEnumerable<GameObject> objects, Func<GameObject, bool> match)
    {
        foreach (var go in objects)
        {
            if (!go.activeSelf) continue;
            if (match(go)) return go;
            var found = FindIn(go.transform.children.Select(c => c.gameObject), match);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every object of the scene, depth first in sibling order (inactive ones included).</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<GameObject>();
        for (var i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            yield return go;
            var ch = go.transform.children;
            for (var i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].gameObject);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is ISimulated s) simulated.Add(s);
        if (c is BoxCollider2D col) colliders.Add(col);
        if (c is not MonoBehaviour b) return;
        behaviours.Add(b);
        behavioursDirty = true;
        if (!b.gameObject.activeInHierarchy) return;
        Awaken(b);
        if (b.enabled && !b.IsDestroyed && b.gameObject.activeInHierarchy) Enable(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour behaviour, bool enabled)
    {
        if (behaviour is not MonoBehaviour b || !b.awoken || !b.gameObject.activeInHierarchy) return;
        if (enabled) Enable(b);
        else Disable(b);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool nowActive)
    {
        // Only objects whose own active flag is on change with their ancestor. A callback may switch other objects
        // (a pass inside this one), so each pass takes a list of its own from the spare ones.
        var affected = spareActiveLists.TryPop(out var spare) ? spare : new List<MonoBehaviour>();
        try
        {
            CollectBehaviours(go, affected);
            foreach (var b in affected)
            {
                // An earlier callback of this pass may have switched the object back.
                if (b.IsDestroyed || b.gameObject.activeInHierarchy != nowActive) continue;
                if (nowActive)
                {
                    if (!b.awoken) Awaken(b);
                    if (b.enabled && !b.IsDestroyed && b.gameObject.activeInHierarchy) Enable(b);
                }
                else
                {
                    Routines.StopAll(b);
                    Disable(b);
                }
            }
        }
        finally
        {
            affected.Clear();
            spareActiveLists.Push(affected);
        }
    }

    private readonly Stack<List<MonoBehaviour>> spareActiveLists = new();

    private static void CollectBehaviours(GameObject g, List<MonoBehaviour> into)
    {
        foreach (var c in g.components)
            if (c is MonoBehaviour mb) into.Add(mb);
        foreach (var child in g.transform.children)
            if (child.gameObject.activeSelf) CollectBehaviours(child.gameObject, into);
    }

    private void Awaken(MonoBehaviour b)
    {
        if (b.awoken) return;
        b.awoken = true;
        Invoke(b, static x => x.Awake());
    }

    private void Enable(MonoBehaviour b)
    {
        if (b.enableCalled) return;
        b.enableCalled = true;
        Invoke(b, static x => x.OnEnable());
        if (!b.started && !pendingStart.Contains(b)) pendingStart.Add(b);
    }

    private void Disable(MonoBehaviour b)
    {
        if (!b.enableCalled) return;
        b.enableCalled = false;
        Invoke(b, static x => x.OnDisable());
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // A copy, as a Start may enable more behaviours; reused, since a behaviour whose object went inactive before
        // its Start stays pending, and would otherwise cost a new array every frame.
        startPass.Clear();
        startPass.AddRange(pendingStart);
        foreach (var b in startPass)
        {
            if (b.IsDestroyed) { pendingStart.Remove(b); continue; }
            if (!b.isActiveAndEnabled || b.started) continue;
            b.started = true;
            pendingStart.Remove(b);
            Invoke(b, static x => x.Start());
        }
    }

    /// <summary>Calls every behaviour active and enabled (and started, when <paramref name="startedOnly"/>) in the
    /// order they were added, as they stood when the pass began: behaviours added or destroyed by the calls count from
    /// the next pass on.</summary>
    private void EachBehaviour(bool startedOnly, Action<MonoBehaviour> call)
    {
        if (behavioursDirty)
        {
            // The copy is reused while it is large enough; a pass begun inside another (a focus change delivered from
            // an Update) gets an array of its own, so the outer pass's copy is never written under it.
            int stale = behaviourCount;
            if (passes > 0 || behaviourSnapshot.Length < behaviours.Count)
                behaviourSnapshot = new MonoBehaviour[Math.Max(behaviours.Count, passes > 0 ? 0 : behaviourSnapshot.Length * 2)];
            else if (stale > behaviours.Count) Array.Clear(behaviourSnapshot, behaviours.Count, stale - behaviours.Count);
            behaviours.CopyTo(behaviourSnapshot);
            behaviourCount = behaviours.Count;
            behavioursDirty = false;
        }
        var snapshot = behaviourSnapshot;
        int count = behaviourCount;
        passes++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = snapshot[i];
                if (b.isActiveAndEnabled && (!startedOnly || b.started)) Invoke(b, call);
            }
        }
        finally { passes--; }
    }

    // ---- destruction ----

    internal void ScheduleDestroy(SceneObject obj, float delay)
    {
        var at = Clock.timeAsDouble + Math.Max(0f, delay);
        pendingDestroy.Add((obj, at));
    }

    private void ProcessDestroys()
    {
        if (pendingDestroy.Count == 0) return;
        var now = Clock.timeAsDouble + 1e-5;
        // Reused: a delayed destroy waits over many frames, each of which looks at it.
        destroyPass.Clear();
        var kept = 0;
        for (var i = 0; i < pendingDestroy.Count; i++)
        {
            var p = pendingDestroy[i];
            if (p.at > now) pendingDestroy[kept++] = p;
            else destroyPass.Add(p.obj);
        }
        pendingDestroy.RemoveRange(kept, pendingDestroy.Count - kept);
        foreach (var obj in destroyPass)
            if (!obj.IsDestroyed) DestroyNow(obj);
    }

    internal void DestroyNow(SceneObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                DestroyObject(go, detach: true);
                break;
            case Transform t:
                throw new InvalidOperationException($"cannot destroy the transform of '{t.name}'; destroy the object");
            case Component c:
                DestroyComponent(c);
                c.gameObject.components.Remove(c);
                break;
        }
    }

    private void DestroyObject(GameObject go, bool detach)
    {
        // Copies, as OnDestroy may change the object; borrowed from a pool, since every destroyed object needs them.
        var components = Borrow(componentLists);
        components.AddRange(go.components);
        foreach (var c in components)
            if (c is not Transform) DestroyComponent(c);
        Return(componentLists, components);
        var children = Borrow(childLists);
        children.AddRange(go.transform.children);
        foreach (var child in children) DestroyObject(child.gameObject, detach: false);
        Return(childLists, children);
        if (detach)
        {
            var parent = go.transform.parent;
            if (parent != null) parent.children.Remove(go.transform);
            else roots.Remove(go);
        }
        go.transform.IsDestroyed = true;
        go.IsDestroyed = true;
    }

    private readonly Stack<List<Component>> componentLists = new();
    private readonly Stack<List<Transform>> childLists = new();

    private static List<T> Borrow<T>(Stack<List<T>> pool) => pool.TryPop(out var list) ? list : new List<T>();

    private static void Return<T>(Stack<List<T>> pool, List<T> list)
    {
        list.Clear();
        pool.Push(list);
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is MonoBehaviour b)
        {
            Routines.StopAll(b);
            Disable(b);
            if (b.awoken) Invoke(b, static x => x.OnDestroy());
            behaviours.Remove(b);
            pendingStart.Remove(b);
            behavioursDirty = true;
        }
        if (c is ISimulated s) simulated.Remove(s);
        if (c is BoxCollider2D col) colliders.Remove(col);
        Tweens.KillTarget(c);
        c.IsDestroyed = true;
    }

    // ---- failures ----

    private void Invoke(MonoBehaviour b, Action<MonoBehaviour> call)
    {
        try { call(b); }
        catch (Exception e) { ReportException(e, b); }
    }

    private void Guard(Component? source, Action action)
    {
        try { action(); }
        catch (Exception e) { ReportException(e, source); }
    }

    internal void ReportException(Exception e, Component? source)
    {
        if (RethrowExceptions) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        ConsoleLog.LogError($"{(source == null ? "" : source + ": ")}{e}");
    }
}

/// <summary>A component the world advances once per frame in the tween phase (animators, particles, bodies).</summary>
internal interface ISimulated
{
    bool IsSimulating { get; }
    void Simulate(float deltaTime);
}
