/*
 * Pins down the frame in which a coroutine resumes after each kind of wait, and what ends it
 * early. Make builds a world with one host component, and the tests then step that world by hand
 * at 60 frames a second, so waits turn into exact frame counts. A routine runs up to its first
 * yield inside the call that starts it, which is why many expected counts are one higher than the
 * number of frames stepped. The last tests cover routines started without a handle, whose
 * scheduler objects are reused.
 */
using System.Collections;
using Stratum.Engine;

namespace Stratum.Engine.Tests;

public class RoutineTests
{
    private sealed class Host : MonoBehaviour { }

    /// <summary>
    /// The caller owns the returned world and has to dispose it, hence the `using var _ = w` after
    /// each call. The one step puts the host's first frame behind it before a test starts counting.
    /// </summary>
    private static (TestWorld world, Host host) Make()
    {
        var w = new TestWorld();
        var host = new GameObject("host").AddComponent<Host>();
        w.Host.Step();
        return (w, host);
    }

    /// <summary>Runs the routine and returns the frame numbers (counted from its start) at which each step resumed.</summary>
    private static List<long> FramesOf(TestWorld w, Host host, Func<List<long>, IEnumerator> routine, int frames)
    {
        var marks = new List<long>();
        // Read before the routine starts, because the marks are absolute frame numbers and are
        // turned into offsets from this one.
        var start = w.World.Clock.frameCount;
        host.StartCoroutine(routine(marks));
        for (var i = 0; i < frames; i++) w.Host.Step();
        return marks.Select(m => m - start).ToList();
    }

    /// <summary>
    /// The frame count is seconds / (scale / 60), rounded up, and at least 1. At scale 0.5 a frame
    /// adds 1/120 s, so 0.3 s takes 36 frames; 0.31 s at full speed is 18.6 frames and resumes in
    /// the 19th.
    /// </summary>
    [Theory]
    // 0.3 s is exactly 18 frames of 1/60 s: the wait resumes in the first frame whose time reaches start + 0.3.
    [InlineData(0.3f, 1f, 18)]
    [InlineData(0.3f, 0.5f, 36)]
    [InlineData(1f / 60f, 1f, 1)]
    [InlineData(0f, 1f, 1)] // a zero wait still waits for the next frame
    [InlineData(-1f, 1f, 1)]
    [InlineData(0.31f, 1f, 19)]
    public void WaitForSeconds_resumes_in_the_first_frame_reaching_the_game_time(float seconds, float scale, long expectedFrame)
    {
        var (w, host) = Make();
        using var _ = w;
        Time.timeScale = scale;
        // 80 frames is well past the longest expected wait of 36, so a late resume shows up as a
        // wrong number and not as an empty list.
        var marks = FramesOf(w, host, m => Wait(m, new WaitForSeconds(seconds)), 80);
        Assert.Equal(new[] { expectedFrame }, marks);
    }

    /// <summary>
    /// Adds one mark, in the frame the instruction lets go. An empty list therefore means the
    /// routine is still waiting.
    /// </summary>
    private static IEnumerator Wait(List<long> marks, object instruction)
    {
        yield return instruction;
        marks.Add(Time.frameCount);
    }

    [Fact]
    public void Game_time_waits_freeze_at_time_scale_zero_and_real_time_waits_do_not()
    {
        var (w, host) = Make();
        using var _ = w;
        Time.timeScale = 0f;
        var game = new List<long>();
        host.StartCoroutine(Wait(game, new WaitForSeconds(0.1f)));
        // A full second of frames, ten times the wait, passes while game time stands still.
        w.Host.RunFor(1.0);
        var start = Time.frameCount;
        var real = new List<long>();
        host.StartCoroutine(Wait(real, new WaitForSecondsRealtime(0.1f)));
        w.Host.RunFor(0.2);
        Assert.Empty(game);
        // 0.1 s of real time is 6 frames, even though the time scale is still 0.
        Assert.Equal(new[] { start + 6 }, real);
        Time.timeScale = 1f;
        // Six frames at normal speed are just enough for the whole 0.1 s, so the frozen wait is
        // kept and goes on once time moves.
        w.Host.RunFor(0.1);
        Assert.Single(game);
    }

    [Fact]
    public void Null_until_while_end_of_frame_nested_and_awaited_routines()
    {
        var (w, host) = Make();
        using var _ = w;
        var flag = false;
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner:" + Time.frameCount);
            yield return null;
            log.Add("inner-done:" + Time.frameCount);
        }
        IEnumerator Outer()
        {
            var f0 = Time.frameCount;
            log.Add("start:" + f0);
            yield return null;
            log.Add("null:" + Time.frameCount);
            yield return new WaitUntil(() => flag);
            log.Add("until:" + Time.frameCount);
            yield return new WaitWhile(() => flag);
            log.Add("while:" + Time.frameCount);
            yield return Inner(); // nested: runs at once, the outer resumes when it ends
            log.Add("after-nested:" + Time.frameCount);
            // Waiting on a started routine's handle costs a frame more than yielding the
            // enumerator itself: the inner one ends in f+6 and the outer resumes in f+7, while the
            // directly nested one ended and resumed its outer both in f+5.
            yield return host.StartCoroutine(Inner());
            log.Add("after-awaited:" + Time.frameCount);
            yield return new WaitForEndOfFrame();
            log.Add("eof:" + Time.frameCount);
        }
        var f = Time.frameCount;
        host.StartCoroutine(Outer());
        w.Host.Step();                 // f+1: null resumes
        w.Host.Step();                 // f+2: condition false
        flag = true;
        w.Host.Step();                 // f+3: until resumes
        flag = false;
        w.Host.Step();                 // f+4: while resumes, nested inner starts
        // Five more frames reach f+9, two past the last expected entry, so a stray extra resume
        // would be logged too.
        w.Host.RunFor(5.0 / 60);
        Assert.Equal(new[]
        {
            $"start:{f}", $"null:{f + 1}", $"until:{f + 3}", $"while:{f + 4}", $"inner:{f + 4}", $"inner-done:{f + 5}",
            $"after-nested:{f + 5}", $"inner:{f + 5}", $"inner-done:{f + 6}", $"after-awaited:{f + 7}", $"eof:{f + 7}",
        }, log);
    }

    [Fact]
    public void A_routine_stops_with_its_host_but_not_when_only_the_component_is_disabled()
    {
        var (w, host) = Make();
        using var _ = w;
        var ticks = 0;
        // Counts once inside StartCoroutine and once per frame after that, so three frames give 1
        // + 3 = 4.
        IEnumerator Count() { while (true) { ticks++; yield return null; } }

        host.StartCoroutine(Count());
        host.enabled = false;
        w.Host.RunFor(3.0 / 60);
        Assert.Equal(4, ticks); // disabled: still running

        host.gameObject.SetActive(false);
        w.Host.RunFor(3.0 / 60);
        host.gameObject.SetActive(true);
        w.Host.RunFor(3.0 / 60);
        Assert.Equal(4, ticks); // deactivation stopped it for good

        host.StartCoroutine(Count());
        // Destroy only takes effect at the end of the frame, so the routine still gets its turn in
        // the next step.
        SceneObject.Destroy(host.gameObject);
        w.Host.RunFor(3.0 / 60);
        Assert.Equal(6, ticks); // ran once at start and once in the frame that destroyed it
        Assert.Equal(0, w.World.RoutineCount);
        // A destroyed host refuses new routines with an exception instead of ignoring the call.
        Assert.Throws<InvalidOperationException>(() => host.StartCoroutine(Count()));
    }

    [Fact]
    public void A_throwing_wait_condition_ends_only_its_routine_with_a_logged_error()
    {
        var (w, host) = Make();
        using var _ = w;
        // With rethrowing on, the exception would come out of the step and end the test before the
        // second routine could be checked.
        w.World.RethrowExceptions = false;
        var errors = new List<string>();
        using (ErrorCapture.Into(errors))
        {
            var after = 0;
            var ticks = 0;
            // The condition throws when the scheduler evaluates it, not in the routine's own body;
            // `after` would show the routine being resumed past the failed wait.
            IEnumerator Broken() { yield return new WaitUntil(() => throw new InvalidOperationException("condition boom")); after++; }
            IEnumerator Count() { while (true) { ticks++; yield return null; } }
            var broken = host.StartCoroutine(Broken());
            host.StartCoroutine(Count());
            w.Host.RunFor(3.0 / 60);
            Assert.False(broken.IsRunning);
            Assert.Equal(0, after);
            Assert.Equal(4, ticks);
            // Exactly one match also shows that the failed condition is not polled again in the
            // later frames.
            Assert.Single(errors, e => e.Contains("condition boom"));
        }
    }

    [Fact]
    public void StopCoroutine_and_StopAllCoroutines_stop_only_their_routines()
    {
        var (w, host) = Make();
        using var _ = w;
        var other = new GameObject("other").AddComponent<Host>();
        // One slot per routine: 0 is stopped through its handle, 1 by StopAllCoroutines on its
        // host, and 2 belongs to another host and keeps going.
        var counts = new int[3];
        IEnumerator Count(int i) { while (true) { counts[i]++; yield return null; } }
        var a = host.StartCoroutine(Count(0));
        host.StartCoroutine(Count(1));
        other.StartCoroutine(Count(2));
        host.StopCoroutine(a);
        w.Host.Step();
        host.StopAllCoroutines();
        w.Host.Step();
        // Slot 0 ran only at its start, slot 1 at its start and in one step, slot 2 at its start
        // and in both steps.
        Assert.Equal(new[] { 1, 2, 3 }, counts);
        Assert.False(a.IsRunning);
    }

    [Fact]
    public void Routines_without_a_handle_run_as_started_ones_and_a_reused_handle_carries_nothing_over()
    {
        var (w, host) = Make();
        using var _ = w;
        var other = new GameObject("other").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Nested(string tag) { log.Add(tag + " in"); yield return new WaitForSeconds(1f); log.Add(tag + " nested done"); }
        IEnumerator Outer(string tag) { yield return Nested(tag); log.Add(tag + " outer done"); }

        var kept = host.StartCoroutine(Outer("kept"));
        // 66 frames carry the routine past its nested one-second wait, so it ends by itself and
        // its handle is finished.
        w.Host.RunFor(1.1);
        Assert.False(kept.IsRunning);

        // Stopped inside its nested routine; its handle then serves the routines of another host.
        host.RunCoroutine(Outer("a"));
        // Stopping here leaves "a" in the middle of a nested one-second wait, the state that must
        // not leak into the next routine to use the handle. Only "a in" may ever appear in the
        // log.
        host.StopAllCoroutines();
        w.Host.Step();
        var marks = new List<long>();
        var start = Time.frameCount;
        // If the old wait or nesting were carried over, this mark would not fall at 0.3 s, which
        // is 18 frames.
        other.RunCoroutine(Wait(marks, new WaitForSeconds(0.3f)));
        other.RunCoroutine(Outer("b"));
        Assert.False(kept.IsRunning); // a handle that was given out is never reused
        w.Host.RunFor(1.5);

        Assert.Equal(["kept in", "kept nested done", "kept outer done", "a in", "b in", "b nested done", "b outer done"], log);
        Assert.Equal([start + 18], marks);
    }

    /// <summary>A routine object that can be run again: two frames of waiting, then it ends.</summary>
    private sealed class TwoFrames : IEnumerator
    {
        /// <summary>
        /// Counts down on each MoveNext: from 2 the calls return true, true, false. It goes below
        /// zero at the end, so Reset must come before every run, the first included.
        /// </summary>
        private int left;
        public int Ended;
        public object? Current => null;
        public bool MoveNext()
        {
            if (left-- > 0) return true;
            Ended++;
            return false;
        }
        public void Reset() => left = 2;
    }

    [Fact]
    public void Starting_routines_without_a_handle_again_and_again_allocates_nothing_of_the_schedulers()
    {
        var (w, host) = Make();
        using var _ = w;
        // One enumerator object serves all cycles, as a fresh iterator per cycle would itself
        // allocate and hide what the scheduler does.
        var routine = new TwoFrames();
        void Cycle()
        {
            routine.Reset();
            host.RunCoroutine(routine);
            // The start uses the first MoveNext, the first step the second, and the second step
            // ends the routine. The third step leaves a frame to spare before the next start.
            for (var i = 0; i < 3; i++) w.Host.Step();
        }
        // Three warm-up cycles let one-time allocations happen before measuring. Together with the
        // 20 measured ones they give the 23 endings checked below.
        for (var i = 0; i < 3; i++) Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) Cycle();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(23, routine.Ended);
        Assert.Equal(0, allocated);
    }
}
