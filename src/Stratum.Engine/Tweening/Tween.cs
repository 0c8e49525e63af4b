namespace Stratum.Engine;

/// <summary>How a looping tween repeats.</summary>
public enum LoopType { Restart, Yoyo }

/// <summary>
/// A running interpolation of one value toward an end value. Its clock starts when it is created; in the first tween
/// phase after its delay it reads its start value, and on the first frame whose time reaches creation + delay +
/// duration it sets the end value exactly and calls its completion once. It dies silently with its target object.
/// </summary>
public sealed class Tween
{
    private readonly Action begin;
    private readonly Action<float> apply;
    private readonly Action finish;
    private double createdAt;
    private double createdAtUnscaled;
    private Action? onComplete;
    private int loops = 1;
    private int loopsDone;
    private LoopType loopType;

    internal Tween(object? target, float duration, Action begin, Action<float> apply, Action finish)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
        this.begin = begin;
        this.apply = apply;
        this.finish = finish;
    }

    public object? Target { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool Unscaled { get; private set; }
    public bool IsStarted { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }
    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public Tween SetUpdate(bool unscaled) { Unscaled = unscaled; return this; }
    /// <summary>Repeats the tween; -1 loops until killed. The completion runs after the last loop.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count == 0 ? 1 : count; loopType = type; return this; }
    public Tween OnComplete(Action callback) { onComplete += callback; return this; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end and calls the completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            if (!IsStarted) { IsStarted = true; begin(); }
            Finish();
            return;
        }
        IsKilled = true;
    }

    /// <summary>Its clock starts at creation: a tween made in a frame's Update takes its first step in that frame's tween phase.</summary>
    internal void MarkCreated(Clock clock)
    {
        createdAt = clock.timeAsDouble;
        createdAtUnscaled = clock.unscaledTimeAsDouble;
    }

    internal void Step(Clock clock)
    {
        var elapsed = (Unscaled ? clock.unscaledTimeAsDouble - createdAtUnscaled : clock.timeAsDouble - createdAt) - Delay;
        if (elapsed < -1e-5) return;
        if (!IsStarted)
        {
            IsStarted = true;
            begin();
        }
        var loopTime = Math.Max(0, elapsed) - (double)loopsDone * Duration;
        if (Duration <= 0f || loopTime + 1e-5 >= Duration)
        {
            loopsDone++;
            if (loops < 0 || loopsDone < loops)
            {
                var forwardLeg = loopType == LoopType.Restart || (loopsDone - 1) % 2 == 0;
                apply(forwardLeg ? 1f : 0f);
                return;
            }
            Finish();
            return;
        }
        var p = (float)(loopTime / Duration);
        if (loopType == LoopType.Yoyo && loopsDone % 2 == 1) p = 1f - p;
        apply(EaseFunctions.Evaluate(Ease, p));
    }

    private void Finish()
    {
        IsComplete = true;
        if (loopType == LoopType.Yoyo && loops > 0 && loops % 2 == 0) apply(0f);
        else finish();
        onComplete?.Invoke();
    }

    // ---- construction ----

    /// <summary>Tweens a float from its value at the start to <paramref name="end"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null)
    {
        float from = 0;
        return World.Require().AddTween(new Tween(target, duration, () => from = getter(),
            t => setter(Mathf.LerpUnclamped(from, end, t)), () => setter(end)));
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, object? target = null)
    {
        Vector3 from = default;
        return World.Require().AddTween(new Tween(target, duration, () => from = getter(),
            t => setter(Vector3.LerpUnclamped(from, end, t)), () => setter(end)));
    }

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration, object? target = null)
    {
        Vector2 from = default;
        return World.Require().AddTween(new Tween(target, duration, () => from = getter(),
            t => setter(Vector2.LerpUnclamped(from, end, t)), () => setter(end)));
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration, object? target = null)
    {
        Color from = default;
        return World.Require().AddTween(new Tween(target, duration, () => from = getter(),
            t => setter(new Color(
                Mathf.LerpUnclamped(from.r, end.r, t), Mathf.LerpUnclamped(from.g, end.g, t),
                Mathf.LerpUnclamped(from.b, end.b, t), Mathf.LerpUnclamped(from.a, end.a, t))), () => setter(end)));
    }

    /// <summary>A tween that changes nothing: a timed completion that dies with its target (like a delayed call).</summary>
    public static Tween DelayedCall(float seconds, Action callback, object? target = null) =>
        World.Require().AddTween(new Tween(target, 0f, static () => { }, static _ => { }, static () => { })).SetDelay(seconds).OnComplete(callback);

    /// <summary>Kills every tween of the target (completing them when asked). Returns how many were killed.</summary>
    public static int Kill(object target, bool complete = false) => World.Current?.Tweens.KillTarget(target, complete) ?? 0;

    /// <summary>True when the target has a tween that is still running.</summary>
    public static bool IsTweening(object target) => World.Current?.Tweens.HasActive(target) ?? false;
}
