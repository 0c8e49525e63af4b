/*
 * Covers the order of phases within a frame, the life of objects and components, copying,
 * transforms, failing callbacks and the separation of worlds. A TestWorld has to exist before any
 * GameObject is made, since objects, Screen, Input and the like take no world argument and work on
 * the current one. Tests then step the world and compare a log that components, routines and hooks
 * append to, so the order between different objects is visible. WorldIsolationTests goes further
 * and runs several worlds on parallel threads, comparing each with the same world run alone.
 */
using System.Collections;
using Stratum.Engine;

namespace Stratum.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// The list can be replaced, so several loggers and hooks can write into one and show their
    /// order relative to each other. Update records the touch count to prove that input was taken
    /// in before it ran.
    /// </summary>
    private sealed class Logger : MonoBehaviour
    {
        public List<string> log = new();
        protected internal override void Start() => log.Add("Start");
        protected internal override void Update() => log.Add($"Update(touches={Input.touchCount})");
        protected internal override void LateUpdate() => log.Add("LateUpdate");
        protected internal override void OnDestroy() => log.Add("OnDestroy");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frame_runs_its_phases_in_the_documented_order(bool splitAcrossThreads)
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var host = new GameObject("host").AddComponent<Recorder>();
        // Gets the host's first frame over with. Its Recorder keeps a log of its own, so it adds
        // nothing to the shared one.
        t.Host.Step();

        // Everything below is armed between two frames and must happen in the next one, in frame order.
        var logger = new GameObject("logger").AddComponent<Logger>();
        logger.log = log;
        // Both routines run to their first yield right here and log only when resumed, one in the
        // routine phase and one at the end of the frame.
        host.StartCoroutine(Routine(log, end: false));
        host.StartCoroutine(Routine(log, end: true));
        // With a duration of 0 the tween completes in the very next frame.
        Tween.To(() => 0f, _ => { }, 1f, 0f).OnComplete(() => log.Add("Tween"));
        t.World.Draw += () => log.Add("Draw");
        t.Host.Press(new Vector2(10, 10));
        var doomed = new GameObject("doomed").AddComponent<Logger>();
        doomed.log = log;
        // Destruction is put off to the end of the frame, so the doomed logger still gets Start,
        // Update and LateUpdate. That is why each of these appears twice below, and OnDestroy
        // comes last.
        SceneObject.Destroy(doomed.gameObject);
        log.Clear();

        if (splitAcrossThreads)
        {
            // As the window's first frame: the updates on a worker, the draw and the rest on the window's thread.
            var worker = new Thread(t.World.StepToDraw);
            worker.Start();
            // The join keeps the halves strictly one after the other, so the log needs no lock and
            // the "|" lands exactly between LateUpdate and Draw.
            worker.Join();
            log.Add("|");
            t.World.FinishStep(draw: true);
        }
        else t.Host.Step();

        string[] split = splitAcrossThreads ? ["|"] : [];
        Assert.Equal([
            "Start", "Start", "Update(touches=1)", "Update(touches=1)", "Routine", "Tween",
            "LateUpdate", "LateUpdate", .. split, "Draw", "EndOfFrame", "OnDestroy",
        ], log);
    }

    [Fact]
    public void A_frame_split_in_two_must_be_finished_before_the_next_and_begun_before_it_is_finished()
    {
        using var t = new TestWorld();
        // Finishing without a begun frame is refused.
        Assert.Throws<InvalidOperationException>(() => t.World.FinishStep(draw: true));
        t.World.StepToDraw();
        Assert.True(t.World.IsMidFrame);
        // A whole step in the middle of a split frame is refused too, and the refused call does
        // not count as a frame: the split one and the one after it make the 2 checked at the end.
        Assert.Contains("finish it first", Assert.Throws<InvalidOperationException>(() => t.Host.Step()).Message);
        t.World.FinishStep(draw: true);
        t.Host.Step();
        Assert.Equal(2, t.World.Clock.frameCount);
    }

    [Fact]
    public void Services_phase_runs_its_steps_in_order_after_input_and_before_Start()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var errors = new List<string>();
        // Lets the "broken" step be logged and passed over, so "last" can be seen to run after it.
        t.World.RethrowExceptions = false;
        t.World.AddServiceStep("first", () => log.Add($"first(touches={Input.touchCount})"));
        t.World.AddServiceStep("broken", () => throw new InvalidOperationException("step failed"));
        t.World.AddServiceStep("last", () =>
        {
            log.Add("last");
            // The guard is needed because this step runs in every frame and adding a name twice
            // throws. A step added during the phase first runs in the next frame, so "late" is
            // missing from the first log and present in the second.
            if (!t.World.HasServiceStep("late")) t.World.AddServiceStep("late", () => log.Add("late"));
        });
        // The refused duplicate leaves the registered step in place: "first" still logs its
        // touches below.
        var ex = Assert.Throws<InvalidOperationException>(() => t.World.AddServiceStep("first", () => { }));
        Assert.Contains("'first'", ex.Message);

        var logger = new GameObject("logger").AddComponent<Logger>();
        logger.log = log;
        t.Host.Press(new Vector2(10, 10));
        using (ErrorCapture.Into(errors)) t.Host.Step();

        Assert.Equal(new[] { "first(touches=1)", "last", "Start", "Update(touches=1)", "LateUpdate" }, log);
        Assert.Contains(errors, e => e.Contains("step failed"));

        log.Clear();
        // The result tells whether a step of that name was there, so removing it a second time
        // gives false without an error.
        Assert.True(t.World.RemoveServiceStep("broken"));
        Assert.False(t.World.RemoveServiceStep("broken"));
        t.Host.Step();
        // The press is still held, so touches stays 1, and Start does not come again in the second
        // frame.
        Assert.Equal(new[] { "first(touches=1)", "last", "late", "Update(touches=1)", "LateUpdate" }, log);
        Assert.Equal(new[] { "first", "last", "late" }, t.World.ServiceSteps);
    }

    /// <summary>
    /// Both variants share one method, so the kind of wait is all that decides where in the frame
    /// the entry lands.
    /// </summary>
    private static IEnumerator Routine(List<string> log, bool end)
    {
        if (end) { yield return new WaitForEndOfFrame(); log.Add("EndOfFrame"); }
        else { yield return null; log.Add("Routine"); }
    }

    [Fact]
    public void Lifecycle_follows_activation_enabling_and_destruction()
    {
        using var t = new TestWorld();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.log); // inactive: Awake waits for activation

        parent.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, r.log);
        t.Host.Step();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, r.log);

        r.log.Clear();
        // OnDisable is called straight from the setter, and the step that follows adds no Update
        // while the component is off.
        r.enabled = false;
        t.Host.Step();
        r.enabled = true;
        parent.SetActive(false);
        parent.SetActive(true);
        // Destroying the parent takes the child and its components along, so r gets its last
        // callbacks without being destroyed itself.
        SceneObject.Destroy(parent);
        Assert.False(r.IsDestroyed); // removal waits for the end of the frame
        t.Host.Step();
        // The first pair comes from `enabled`, the second from switching the parent. Awake and
        // Start do not come back on re-enabling, and OnDisable precedes OnDestroy.
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable", "r.OnDisable", "r.OnEnable", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, r.log);
        Assert.True(r.IsDestroyed);
        Assert.True(child == null); // destroyed objects compare equal to null
        Assert.DoesNotContain(parent, t.World.Roots);
    }

    /// <summary>A recorder whose Awake, OnEnable and OnDisable can switch things on and off.</summary>
    private sealed class Hooked : MonoBehaviour
    {
        /// <summary>
        /// Must be set before the component is added, as Awake runs inside AddComponent on an
        /// active object. The tests therefore build the instance first and add it ready-made.
        /// </summary>
        public List<string> log = null!;
        public string label = "";
        public Action? onAwake, onEnable, onDisable;
        protected internal override void Awake() { log.Add(label + ".Awake"); onAwake?.Invoke(); }
        protected internal override void OnEnable() { log.Add(label + ".OnEnable"); onEnable?.Invoke(); }
        protected internal override void OnDisable() { log.Add(label + ".OnDisable"); onDisable?.Invoke(); }
    }

    private static IEnumerator Forever() { while (true) yield return null; }

    /// <summary>
    /// Each row gives the complete expected log. In "reactivate-in-ondisable" b logs nothing, as
    /// the object is active again before b's turn; in "deactivate-in-onenable" b does not even get
    /// Awake.
    /// </summary>
    [Theory]
    [InlineData("enable-in-awake", "a.Awake a.OnEnable b.Awake b.OnEnable", true)]
    [InlineData("disable-in-awake", "a.Awake b.Awake b.OnEnable", true)]
    [InlineData("reactivate-in-ondisable", "a.OnDisable a.OnEnable", true)]
    [InlineData("deactivate-in-onenable", "a.Awake a.OnEnable a.OnDisable", false)]
    public void OnEnable_and_OnDisable_stay_paired_when_callbacks_switch_objects(string scenario, string expected, bool bRuns)
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var go = new GameObject("host");
        // Holds back both Awakes until the SetActive(true) further down, when a's OnEnable hook is
        // in place.
        if (scenario == "deactivate-in-onenable") go.SetActive(false);
        var a = new Hooked { log = log, label = "a" };
        // Awake runs even though the component is disabled. Enabling itself there must lead to one
        // OnEnable, not one from the setter and another from the activation.
        if (scenario == "enable-in-awake") { a.enabled = false; a.onAwake = () => a.enabled = true; }
        if (scenario == "disable-in-awake") a.onAwake = () => a.enabled = false;
        go.AddComponent(a);
        var b = new Hooked { log = log, label = "b" };
        go.AddComponent(b);
        // Started only on an active object, so the "deactivate-in-onenable" row has no routine to
        // check.
        var routine = go.activeInHierarchy ? b.StartCoroutine(Forever()) : null;

        if (scenario == "reactivate-in-ondisable")
        {
            log.Clear();
            // The hook removes itself before it switches the object back on, so it acts only once.
            a.onDisable = () => { a.onDisable = null; go.SetActive(true); };
            go.SetActive(false);
        }
        if (scenario == "deactivate-in-onenable")
        {
            a.onEnable = () => go.SetActive(false);
            go.SetActive(true);
        }

        Assert.Equal(expected, string.Join(" ", log));
        // A full frame passes before b is checked, so any work put off until then would show in
        // the result.
        t.Host.Step();
        Assert.Equal(bRuns, b.isActiveAndEnabled);
        if (routine != null) Assert.True(routine.IsRunning); // the object ended active, so b's routine lives on
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        using var t = new TestWorld();
        var go = new GameObject("x");
        SceneObject.Destroy(go, 0.5f);
        // Runs 29 frames, one short of the 30 that make 0.5 s. The single step after it reaches
        // the delay and the object goes.
        t.Host.RunFor(0.5 - 1.0 / 60);
        Assert.False(go.IsDestroyed);
        t.Host.Step();
        Assert.True(go.IsDestroyed);
    }

    /// <summary>
    /// The fields stand for the cases a copy must tell apart: a reference into the copied tree, one
    /// to the component itself, one to an object outside the tree, and a plain value.
    /// </summary>
    private sealed class Holder : MonoBehaviour
    {
        public GameObject? inner;
        public Holder? self;
        public GameObject? outside;
        public int value;
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_redirects_inner_references()
    {
        using var t = new TestWorld();
        var outside = new GameObject("outside");
        var template = new GameObject("template");
        var inner = new GameObject("inner");
        inner.transform.SetParent(template.transform);
        inner.transform.localPosition = new Vector3(1, 2);
        var h = template.AddComponent<Holder>();
        h.inner = inner;
        h.self = h;
        h.outside = outside;
        h.value = 7;
        template.SetActive(false);

        var parent = new GameObject("parent");
        var copy = SceneObject.Instantiate(template, parent.transform);
        var ch = copy.GetComponent<Holder>()!;

        Assert.False(copy.activeSelf); // an inactive template gives an inactive copy
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.NotSame(inner, ch.inner);
        // The copy's field must lead to the copy's own child. Pointing at the template's child
        // would let changes to one instance reach another.
        Assert.Same(copy.transform.GetChild(0).gameObject, ch.inner);
        Assert.Same(ch, ch.self);
        // An object outside the tree is not cloned, so template and copy share it.
        Assert.Same(outside, ch.outside);
        Assert.Equal(7, ch.value);
        Assert.Equal(new Vector3(1, 2), ch.inner!.transform.localPosition);
    }

    [Fact]
    public void Transform_composes_parent_rotation_scale_and_position()
    {
        using var t = new TestWorld();
        var parent = new GameObject("p");
        parent.transform.localPosition = new Vector3(10, 0);
        parent.transform.localScale = new Vector3(2, 2, 1);
        parent.transform.localEulerZ = 90;
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.transform.localPosition = new Vector3(1, 0);
        // Scale comes first, then rotation, then position: (1, 0) becomes (2, 0), turned by 90
        // degrees (0, 2), and moved by the parent (10, 2).
        var p = child.transform.position;
        Assert.Equal(10f, p.x, 4);
        Assert.Equal(2f, p.y, 4);

        // Setting the world position runs the same steps backwards: (10, -4) less the parent's
        // place is (0, -4), turned back it is (-4, 0), and halved (-2, 0).
        child.transform.position = new Vector3(10, -4);
        Assert.Equal(-2f, child.transform.localPosition.x, 4);
        Assert.Equal(0f, child.transform.localPosition.y, 4);

        // Detaching this way rewrites the local values, so the world position stays at (10, -4).
        child.transform.SetParent(null, worldPositionStays: true);
        Assert.Equal(10f, child.transform.position.x, 4);
        Assert.Equal(-4f, child.transform.position.y, 4);
        // A transform cannot be its own parent, as walking up the hierarchy would never end.
        Assert.Throws<InvalidOperationException>(() => parent.transform.SetParent(parent.transform));
    }

    private sealed class Thrower : MonoBehaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_frame_goes_on_when_not_rethrowing()
    {
        using var t = new TestWorld();
        t.World.RethrowExceptions = false;
        var errors = new List<string>();
        using (ErrorCapture.Into(errors))
        {
            new GameObject("bad").AddComponent<Thrower>();
            var r = new GameObject("good").AddComponent<Recorder>();
            t.Host.Step();
            // LateUpdate of the good component comes after the throw in the same frame, so the
            // failure cut off neither the other object nor the later phases.
            Assert.Contains("r.LateUpdate", r.log);
            Assert.Single(errors);
            Assert.Contains("boom", errors[0]);
        }

        // The failing component is still in the scene, so the next frame throws again and the
        // exception now reaches the caller of Step.
        t.World.RethrowExceptions = true;
        Assert.Throws<InvalidOperationException>(() => t.Host.Step());
    }
}

public class WorldIsolationTests
{
    private sealed class Counter : MonoBehaviour
    {
        public int updates;
        protected internal override void Update() => updates++;
    }

    /// <summary>What one world sees of the engine's state while other worlds run on other threads.</summary>
    private static string RunWorld(int index, Barrier barrier)
    {
        var errors = new List<string>();
        using var t = new TestWorld(seed: 100 + index);
        using var capture = ErrorCapture.Into(errors);
        Screen.width = 1000 + index;
        new GameObject("cam" + index).AddComponent<Camera>();
        var counter = new GameObject("c" + index).AddComponent<Counter>();
        // Holds each thread until all worlds are set up, so that their frames really overlap. With
        // a barrier of one it does not wait.
        barrier.SignalAndWait();
        var draws = new List<int>();
        for (var frame = 0; frame < 50; frame++)
        {
            draws.Add(GameRandom.Range(0, 1000));
            PlayerPrefs.SetInt("k", index * 1000 + frame);
            if (frame == 10) ConsoleLog.LogError("world " + index);
            t.Host.Step();
        }
        // Keeps every world alive until all have finished their frames, so the values below are
        // read while the others still exist.
        barrier.SignalAndWait();
        return string.Join(",", draws) + $"|{DataFolder.Path == t.DataDir}|{Screen.width}|{Camera.main!.name}|{counter.updates}|" +
               $"{PlayerPrefs.GetInt("k")}|{string.Join(";", errors)}|{t.World.Clock.frameCount}";
    }

    [Fact]
    public void Worlds_on_parallel_threads_keep_their_own_folder_generator_screen_camera_store_and_console()
    {
        const int worlds = 4;
        // The reference run: one world after another on this thread, with nothing to disturb them.
        var alone = Enumerable.Range(0, worlds).Select(i => RunWorld(i, new Barrier(1))).ToArray();

        // Each thread writes only its own slot, and the joins come before the array is read.
        var together = new string[worlds];
        var barrier = new Barrier(worlds);
        var threads = Enumerable.Range(0, worlds).Select(i => new Thread(() => together[i] = RunWorld(i, barrier))).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(alone, together);
        // Spells out one result, so that both runs being wrong in the same way would not pass:
        // width 1000 + 2, 50 updates, and the last stored value 2 * 1000 + 49.
        Assert.EndsWith("|True|1002|cam2|50|2049|world 2|50", together[2]);
        Assert.Null(World.Current);
    }

    [Fact]
    public void A_nested_world_hands_back_to_the_outer_one_when_it_is_disposed()
    {
        using var outer = new TestWorld();
        Screen.width = 111;
        // Constructing a world makes it the current one, with its own default screen width;
        // disposing it puts back the world that was current before.
        var inner = new World();
        Assert.Same(inner, World.Current);
        Assert.Equal(1080, Screen.width);
        inner.Dispose();
        Assert.Same(outer.World, World.Current);
        Assert.Equal(111, Screen.width);
    }
}
