namespace Stratum.Engine;

/// <summary>How a looping tween repeats.</summary>
public enum LoopType { Restart, Yoyo }

/// <summary>
/// A running interpolation of one value toward an end value. Its clock starts when it is created; in the first tween
/// phase after its delay it reads its start value, and on the first frame whose time reaches creation + delay +
/// duration it sets the end value exactly and calls its completion once. It dies silently with its target object.
/// A tween object is reused for a later tween once it has ended (completed or killed) and the frame's tween phase has
/// dropped it: keep a reference only while <see cref="IsActive"/>.
/// </summary>
public sealed class Tween
{
    // What a tween drives. The scene shortcuts name their property, so starting one captures nothing; the
    // general To forms keep the caller's getter and setter.
    internal enum Drive : byte
    {
        Nothing, Float, Vector2, Vector3, Color,
        Position, PositionX, PositionY, LocalPosition, LocalPositionX, LocalPositionY, LocalScale, LocalEulerZ,
        AnchoredPosition, AnchoredPositionY, SpriteAlpha, SpriteColor, GraphicAlpha, GraphicColor, GroupAlpha, TextAlpha,
    }

    // Up to four components (x, y, z / r, g, b, a), interpolated one by one as every value type here does.
    private struct Values
    {
        public float x, y, z, w;
        public Values(float x, float y = 0, float z = 0, float w = 0) { this.x = x; this.y = y; this.z = z; this.w = w; }
        public static Values Of(Vector2 v) => new(v.x, v.y);
        public static Values Of(Vector3 v) => new(v.x, v.y, v.z);
        public static Values Of(Color c) => new(c.r, c.g, c.b, c.a);
        public readonly Vector2 AsVector2 => new(x, y);
        public readonly Vector3 AsVector3 => new(x, y, z);
        public readonly Color AsColor => new(x, y, z, w);
        public static Values Lerp(in Values a, in Values b, float t) => new(
            Mathf.LerpUnclamped(a.x, b.x, t), Mathf.LerpUnclamped(a.y, b.y, t),
            Mathf.LerpUnclamped(a.z, b.z, t), Mathf.LerpUnclamped(a.w, b.w, t));
    }

    private Drive drive;
    private object? getter;
    private object? setter;
    private Values from;
    private Values end;
    private double createdAt;
    private double createdAtUnscaled;
    private Action? onComplete;
    private int loops = 1;
    private int loopsDone;
    private LoopType loopType;

    internal Tween() { }

    public object? Target { get; private set; }
    public float Duration { get; private set; }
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
            if (!IsStarted) Begin();
            Finish();
            return;
        }
        IsKilled = true;
    }

    /// <summary>Makes a used (or new) tween object the tween described; its clock starts now.</summary>
    private Tween Reset(Drive drive, object? target, float duration, Values end, object? getter, object? setter, Clock clock)
    {
        this.drive = drive;
        Target = target;
        Duration = Math.Max(0f, duration);
        this.end = end;
        this.getter = getter;
        this.setter = setter;
        from = default;
        Delay = 0f;
        Ease = Ease.OutQuad;
        Unscaled = IsStarted = IsComplete = IsKilled = false;
        onComplete = null;
        loops = 1;
        loopsDone = 0;
        loopType = LoopType.Restart;
        // A tween made in a frame's Update takes its first step in that frame's tween phase.
        createdAt = clock.timeAsDouble;
        createdAtUnscaled = clock.unscaledTimeAsDouble;
        return this;
    }

    /// <summary>Lets go of what the ended tween referred to, so a pooled object keeps nothing alive.</summary>
    internal void Release()
    {
        Target = getter = setter = null;
        onComplete = null;
    }

    internal void Step(Clock clock)
    {
        var elapsed = (Unscaled ? clock.unscaledTimeAsDouble - createdAtUnscaled : clock.timeAsDouble - createdAt) - Delay;
        if (elapsed < -1e-5) return;
        if (!IsStarted) Begin();
        var loopTime = Math.Max(0, elapsed) - (double)loopsDone * Duration;
        if (Duration <= 0f || loopTime + 1e-5 >= Duration)
        {
            loopsDone++;
            if (loops < 0 || loopsDone < loops)
            {
                var forwardLeg = loopType == LoopType.Restart || (loopsDone - 1) % 2 == 0;
                Apply(forwardLeg ? 1f : 0f);
                return;
            }
            Finish();
            return;
        }
        var p = (float)(loopTime / Duration);
        if (loopType == LoopType.Yoyo && loopsDone % 2 == 1) p = 1f - p;
        Apply(EaseFunctions.Evaluate(Ease, p));
    }

    private void Begin()
    {
        IsStarted = true;
        from = Read();
    }

    private void Finish()
    {
        IsComplete = true;
        if (loopType == LoopType.Yoyo && loops > 0 && loops % 2 == 0) Apply(0f);
        else Write(end);
        onComplete?.Invoke();
    }

    private void Apply(float t) => Write(Values.Lerp(from, end, t));

    private Values Read() => drive switch
    {
        Drive.Nothing => default,
        Drive.Float => new(((Func<float>)getter!)()),
        Drive.Vector2 => Values.Of(((Func<Vector2>)getter!)()),
        Drive.Vector3 => Values.Of(((Func<Vector3>)getter!)()),
        Drive.Color => Values.Of(((Func<Color>)getter!)()),
        Drive.Position => Values.Of(((Transform)Target!).position),
        Drive.PositionX => new(((Transform)Target!).position.x),
        Drive.PositionY => new(((Transform)Target!).position.y),
        Drive.LocalPosition => Values.Of(((Transform)Target!).localPosition),
        Drive.LocalPositionX => new(((Transform)Target!).localPosition.x),
        Drive.LocalPositionY => new(((Transform)Target!).localPosition.y),
        Drive.LocalScale => Values.Of(((Transform)Target!).localScale),
        Drive.LocalEulerZ => new(((Transform)Target!).localEulerZ),
        Drive.AnchoredPosition => Values.Of(((RectTransform)Target!).anchoredPosition),
        Drive.AnchoredPositionY => new(((RectTransform)Target!).anchoredPosition.y),
        Drive.SpriteAlpha => new(((SpriteRenderer)Target!).color.a),
        Drive.SpriteColor => Values.Of(((SpriteRenderer)Target!).color),
        Drive.GraphicAlpha => new(((Graphic)Target!).color.a),
        Drive.GraphicColor => Values.Of(((Graphic)Target!).color),
        Drive.GroupAlpha => new(((CanvasGroup)Target!).alpha),
        Drive.TextAlpha => new(((TextRenderer)Target!).color.a),
        _ => throw new InvalidOperationException($"tween of {Target}: unknown drive {drive}"),
    };

    private void Write(in Values v)
    {
        switch (drive)
        {
            case Drive.Nothing: break;
            case Drive.Float: ((Action<float>)setter!)(v.x); break;
            case Drive.Vector2: ((Action<Vector2>)setter!)(v.AsVector2); break;
            case Drive.Vector3: ((Action<Vector3>)setter!)(v.AsVector3); break;
            case Drive.Color: ((Action<Color>)setter!)(v.AsColor); break;
            case Drive.Position: ((Transform)Target!).position = v.AsVector3; break;
            case Drive.PositionX: { var t = (Transform)Target!; var p = t.position; p.x = v.x; t.position = p; break; }
            case Drive.PositionY: { var t = (Transform)Target!; var p = t.position; p.y = v.x; t.position = p; break; }
            case Drive.LocalPosition: ((Transform)Target!).localPosition = v.AsVector3; break;
            case Drive.LocalPositionX: { var t = (Transform)Target!; var p = t.localPosition; p.x = v.x; t.localPosition = p; break; }
            case Drive.LocalPositionY: { var t = (Transform)Target!; var p = t.localPosition; p.y = v.x; t.localPosition = p; break; }
            case Drive.LocalScale: ((Transform)Target!).localScale = v.AsVector3; break;
            case Drive.LocalEulerZ: ((Transform)Target!).localEulerZ = v.x; break;
            case Drive.AnchoredPosition: ((RectTransform)Target!).anchoredPosition = v.AsVector2; break;
            case Drive.AnchoredPositionY: { var t = (RectTransform)Target!; var p = t.anchoredPosition; p.y = v.x; t.anchoredPosition = p; break; }
            case Drive.SpriteAlpha: { var r = (SpriteRenderer)Target!; r.color = r.color.WithAlpha(v.x); break; }
            case Drive.SpriteColor: ((SpriteRenderer)Target!).color = v.AsColor; break;
            case Drive.GraphicAlpha: { var g = (Graphic)Target!; g.color = g.color.WithAlpha(v.x); break; }
            case Drive.GraphicColor: ((Graphic)Target!).color = v.AsColor; break;
            case Drive.GroupAlpha: ((CanvasGroup)Target!).alpha = v.x; break;
            case Drive.TextAlpha: { var r = (TextRenderer)Target!; r.color = r.color.WithAlpha(v.x); break; }
            default: throw new InvalidOperationException($"tween of {Target}: unknown drive {drive}");
        }
    }

    // ---- construction ----

    internal static Tween Start(Drive drive, object target, float duration, float end) => Start(drive, target, duration, new Values(end), null, null);
    internal static Tween Start(Drive drive, object target, float duration, Vector2 end) => Start(drive, target, duration, Values.Of(end), null, null);
    internal static Tween Start(Drive drive, object target, float duration, Vector3 end) => Start(drive, target, duration, Values.Of(end), null, null);
    internal static Tween Start(Drive drive, object target, float duration, Color end) => Start(drive, target, duration, Values.Of(end), null, null);

    private static Tween Start(Drive drive, object? target, float duration, Values end, object? getter, object? setter)
    {
        var world = World.Require();
        return world.Tweens.Add(world.Tweens.Rent().Reset(drive, target, duration, end, getter, setter, world.Clock));
    }

    /// <summary>Tweens a float from its value at the start to <paramref name="end"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null) =>
        Start(Drive.Float, target, duration, new Values(end), getter, setter);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, object? target = null) =>
        Start(Drive.Vector3, target, duration, Values.Of(end), getter, setter);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration, object? target = null) =>
        Start(Drive.Vector2, target, duration, Values.Of(end), getter, setter);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration, object? target = null) =>
        Start(Drive.Color, target, duration, Values.Of(end), getter, setter);

    /// <summary>A tween that changes nothing: a timed completion that dies with its target (like a delayed call).</summary>
    public static Tween DelayedCall(float seconds, Action callback, object? target = null) =>
        Start(Drive.Nothing, target, 0f, default, null, null).SetDelay(seconds).OnComplete(callback);

    /// <summary>Kills every tween of the target (completing them when asked). Returns how many were killed.</summary>
    public static int Kill(object target, bool complete = false) => World.Current?.Tweens.KillTarget(target, complete) ?? 0;

    /// <summary>True when the target has a tween that is still running.</summary>
    public static bool IsTweening(object target) => World.Current?.Tweens.HasActive(target) ?? false;
}
