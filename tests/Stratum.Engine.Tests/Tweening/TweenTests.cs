/*
 * Checks tweens, easing curves and animation clips by running a headless host for a set span of
 * game time and comparing the resulting properties with hand-worked values. Each test that needs a
 * world creates a TestWorld first, because the game objects and tweens made afterwards live in it,
 * and disposes it at the end. Tweens advance while the host runs, so a test starts them, calls
 * RunFor or Step, then asserts. Values reached at the end of a tween are mostly compared exactly,
 * those in mid-flight with a tolerance.
 */
using Stratum.Engine;

namespace Stratum.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// The eases include InOutBack, which overshoots, and targets that floats cannot hold exactly,
    /// so start plus difference could miss by a rounding error. The exact comparison demands the
    /// target itself.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutCirc)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InQuad)]
    public void A_tween_ends_exactly_at_its_target_with_one_completion(Ease ease)
    {
        using var t = new TestWorld();
        var go = new GameObject("x");
        go.transform.position = new Vector3(0.1f, 0.2f);
        var target = new Vector3(3.3f, -1.7f);
        var completions = 0;
        double? completedAt = null;
        go.transform.DOMove(target, 0.3f).SetEase(ease).OnComplete(() => { completions++; completedAt = Time.timeAsDouble; });
        t.Host.RunFor(1.0);
        Assert.Equal(target, go.transform.position);
        Assert.Equal(1, completions);
        // The callback must see the time at which the tween was due to end, 0.3, and not the end
        // of the one-second run.
        Assert.Equal(0.3, completedAt!.Value, 6);
        Assert.Equal(0, t.World.TweenCount);
    }

    [Fact]
    public void Delay_holds_the_start_value_which_is_read_when_the_tween_starts()
    {
        using var t = new TestWorld();
        var go = new GameObject("x");
        var tween = go.transform.DOLocalMoveX(10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        t.Host.RunFor(0.25);
        go.transform.localPosition = new Vector3(4, 0); // moved before the delay ended: the tween starts from here
        t.Host.RunFor(0.25);
        // Two runs of 0.25 s use up the delay of 0.5 s exactly: the tween has started but has not
        // moved yet.
        Assert.True(tween.IsStarted);
        Assert.Equal(4f, go.transform.localPosition.x, 4);
        t.Host.RunFor(0.25);
        // Half of the 0.5 s duration has passed, so linear motion gives 4 + (10 - 4) * 0.5 = 7. A
        // start value read when the tween was created would have been 0 and given 5.
        Assert.Equal(7f, go.transform.localPosition.x, 3);
        t.Host.RunFor(0.25);
        Assert.Equal(10f, go.transform.localPosition.x);
    }

    [Fact]
    public void Kill_stops_without_completion_unless_asked_and_a_destroyed_target_ends_its_tweens()
    {
        using var t = new TestWorld();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        var done = new List<string>();
        var ta = a.transform.DOScale(2f, 1f).OnComplete(() => done.Add("a"));
        b.transform.DOScale(2f, 1f).OnComplete(() => done.Add("b"));
        c.transform.DOScale(2f, 1f).OnComplete(() => done.Add("c"));
        t.Host.RunFor(0.5);
        // Three endings at the halfway point: a is killed plainly, b is killed with completion,
        // and c loses its target.
        ta.Kill();
        Tween.Kill(b.transform, complete: true);
        SceneObject.Destroy(c);
        t.Host.RunFor(1.0);
        Assert.Equal(new[] { "b" }, done);
        // Completing a kill jumps to the end value as well as running the callback.
        Assert.Equal(Vector3.one * 2f, b.transform.localScale);
        // A plain kill leaves the scale where it was, between start and target.
        Assert.True(a.transform.localScale.x is > 1f and < 2f);
    }

    [Fact]
    public void Tweens_started_again_after_earlier_ones_ended_allocate_nothing_and_end_where_asked()
    {
        using var t = new TestWorld();
        var canvas = Canvas.Create("ui");
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        var panel = new GameObject("panel", rect: true);
        panel.transform.SetParent(canvas.transform);
        var image = panel.AddComponent<Image>();
        var go = new GameObject("x");
        var sprite = go.AddComponent<SpriteRenderer>();
        var text = go.AddComponent<TextRenderer>();
        var rect = (RectTransform)panel.transform;
        var ended = 0;
        // One delegate is made up front and shared, since a lambda created inside StartAll would
        // itself allocate and spoil the measurement.
        Action done = () => ended++;

        // Starts one tween of many kinds, with different targets, value types and options, so that
        // each kind has to come from reuse in the second round. The longest that is left to run
        // takes 0.2 s, so a run of 0.5 s ends them all.
        void StartAll(float end)
        {
            go.transform.DOMove(new Vector3(end, end), 0.2f);
            // Overlaps the move above on y, from 0.05 s to 0.15 s. Both aim at the same end, so
            // the final position does not depend on which writes last.
            go.transform.DOMoveY(end, 0.1f).SetDelay(0.05f).SetEase(Ease.OutCirc);
            go.transform.DOScale(end, 0.2f).OnComplete(done);
            go.transform.DORotateZ(end, 0.2f);
            rect.DOAnchorPos(new Vector2(end, -end), 0.2f).SetEase(Ease.InQuad);
            sprite.DOFade(end / 10f, 0.2f).SetEase(Ease.Linear);
            image.DOColor(new Color(end / 10f, 0, 0), 0.2f);
            text.DOFade(end / 10f, 0.2f);
            group.DOFade(end / 10f, 0.2f);
            Tween.DelayedCall(0.1f, done, go);
            // Killed at once, so this tween must also be reusable, and it must not pull the
            // sprite's alpha back to 1.
            sprite.DOColor(Color.white, 1f).Kill();
        }

        // The first round may allocate: it creates the objects that the measured second round
        // reuses.
        StartAll(2f);
        t.Host.RunFor(0.5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        StartAll(4f);
        t.Host.RunFor(0.5);
        // Read before the assertions, which may allocate on this thread themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Two rounds, each with two uses of the callback: the scale tween and the delayed call.
        Assert.Equal(4, ended);
        Assert.Equal(new Vector3(4f, 4f), go.transform.position);
        Assert.Equal(new Vector3(4f, 4f, 4f), go.transform.localScale);
        Assert.Equal(4f, go.transform.localEulerZ);
        Assert.Equal(new Vector2(4f, -4f), rect.anchoredPosition);
        Assert.Equal((0.4f, 0.4f, 0.4f), (sprite.color.a, text.color.a, group.alpha));
        Assert.Equal(new Color(0.4f, 0, 0), image.color);
        Assert.Equal(0, t.World.TweenCount);
    }

    [Fact]
    public void A_reused_tween_object_starts_clean()
    {
        using var t = new TestWorld();
        var go = new GameObject("x");
        var completions = 0;
        go.transform.DOMoveX(1f, 0.1f).SetEase(Ease.Linear).SetDelay(0.2f).SetLoops(2, LoopType.Yoyo).OnComplete(() => completions++);
        t.Host.RunFor(1.0);
        Assert.Equal(0f, go.transform.position.x); // an even yoyo ends where it began
        // The next tween gets the ended one's object: no delay, loops, ease or completion of the first may remain.
        var next = go.transform.DOMoveX(3f, 0.5f);
        // One step is enough for a tween without delay. A leftover delay of 0.2 s would still be
        // holding it.
        t.Host.Step();
        Assert.True(next.IsStarted);
        t.Host.RunFor(0.5);
        // A leftover yoyo would have turned back towards 0, and a leftover callback would raise
        // the count below to 2.
        Assert.Equal(3f, go.transform.position.x);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Unscaled_tweens_run_while_game_time_is_frozen()
    {
        using var t = new TestWorld();
        var canvas = Canvas.Create("ui");
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        var sprite = new GameObject("s").AddComponent<SpriteRenderer>();
        // Stops scaled time, while RunFor still moves unscaled time on. The group's tween opts
        // into the latter with SetUpdate(true); the sprite's does not and stays at its initial
        // alpha of 1.
        Time.timeScale = 0f;
        group.DOFade(0f, 0.2f).SetUpdate(true);
        sprite.DOFade(0f, 0.2f);
        t.Host.RunFor(0.5);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(1f, sprite.color.a);
    }

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
            Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
            // Just before the end the curve must already be close to 1, so an ease that reaches 1
            // by a jump at the last moment fails.
            Assert.InRange(EaseFunctions.Evaluate(ease, 0.999f), 0.9f, 1.1f);
        }
        Assert.Equal(0.5f, EaseFunctions.Evaluate(Ease.Linear, 0.5f));
        // The circle formula gives sqrt(1 - (0.5 - 1)²) = sqrt(0.75), about 0.866.
        Assert.Equal(MathF.Sqrt(0.75f), EaseFunctions.Evaluate(Ease.OutCirc, 0.5f), 5);
    }

    [Fact]
    public void Animator_plays_clips_by_state_name_and_reports_the_end()
    {
        using var t = new TestWorld();
        var go = new GameObject("x");
        go.transform.localPosition = new Vector3(5, 0);
        var anim = go.AddComponent<Animator>();
        var shake = new AnimationClip("shake", 0.2f);
        shake.AddTrack(AnimatedProperty.PositionX).Key(0f, 0f).Key(0.1f, 1f).Key(0.2f, 0f);
        anim.AddClip(shake);
        var finished = new List<string>();
        anim.onClipFinished.AddListener(finished.Add);
        anim.Play("shake");
        t.Host.RunFor(0.1);
        // Position keys are offsets from the resting place: 5 plus the key value 1 at 0.1 s.
        Assert.Equal(6f, go.transform.localPosition.x, 3);
        // Brings the total to 0.3 s, past the clip's 0.2 s, so the last key's offset of 0 applies
        // and the end is reported once.
        t.Host.RunFor(0.2);
        Assert.Equal(5f, go.transform.localPosition.x, 3);
        Assert.Equal(new[] { "shake" }, finished);
        // No clip named "flash" was added, and an unknown name throws instead of being ignored.
        Assert.Throws<KeyNotFoundException>(() => anim.Play("flash"));
    }

    /// <summary>
    /// Covers two interruptions: the same clip restarted, which could take the shifted position as
    /// its new base, and a clip without position tracks, which has no keys of its own to bring the
    /// body back.
    /// </summary>
    [Theory]
    [InlineData("shake")]
    [InlineData("flash")]
    public void A_clip_interrupted_mid_move_leaves_no_offset_behind(string next)
    {
        using var t = new TestWorld();
        var go = new GameObject("block");
        var body = new GameObject("body");
        body.transform.SetParent(go.transform);
        body.transform.localPosition = new Vector3(2, 3);
        var anim = go.AddComponent<Animator>();
        var shake = new AnimationClip("shake", 0.2f);
        // The second argument names the child that the track moves, while the animator sits on the
        // parent.
        shake.AddTrack(AnimatedProperty.PositionX, "body").Key(0f, 0f).Key(0.1f, 1f).Key(0.2f, 0f);
        shake.AddTrack(AnimatedProperty.PositionY, "body").Key(0f, 0f).Key(0.1f, -1f).Key(0.2f, 0f);
        var flash = new AnimationClip("flash", 0.2f);
        flash.AddTrack(AnimatedProperty.Opacity, "body").Key(0f, 1f).Key(0.2f, 0.5f);
        anim.AddClip(shake).AddClip(flash);

        anim.Play("shake");
        t.Host.RunFor(0.1);
        // At the peak of the shake the offset is 1, so x is 2 + 1 = 3 when the next clip cuts in.
        Assert.Equal(3f, body.transform.localPosition.x, 3);
        anim.Play(next); // tapped again mid-shake, or another state
        t.Host.RunFor(0.5);
        Assert.False(anim.isPlaying);
        Assert.Equal(new Vector3(2, 3), body.transform.localPosition);
    }
}
