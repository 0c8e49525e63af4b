namespace Stratum.Engine;

/// <summary>Steps the world's tweens once per frame in creation order.</summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> tweens = new();
    private readonly World world;

    public TweenRunner(World world) => this.world = world;

    public int Count => tweens.Count;

    public Tween Add(Tween tween)
    {
        tweens.Add(tween);
        return tween;
    }

    public void Step(Clock clock)
    {
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive) continue;
            if (t.Target is SceneObject o && o.IsDestroyed) { t.Kill(); continue; }
            try { t.Step(clock); }
            catch (Exception e)
            {
                // A tween whose setter or completion throws is dropped, so it cannot fail again every frame.
                t.Kill();
                world.ReportException(e, t.Target as Component);
            }
        }
        tweens.RemoveAll(static t => !t.IsActive);
    }

    public int KillTarget(object target, bool complete = false)
    {
        // Tweens leave the list only in Step, so the tweens there now stay at their places while completions run; those
        // added by a completion are not killed.
        var n = 0;
        for (int i = 0, count = tweens.Count; i < count && i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || !TargetMatches(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    // Killing an object's tweens also kills the tweens of its components, as scene code expects.
    private static bool TargetMatches(object? tweenTarget, object target) =>
        ReferenceEquals(tweenTarget, target) || (target is GameObject go && tweenTarget is Component c && !c.IsDestroyed && c.gameObject == go);

    public bool HasActive(object target)
    {
        foreach (var t in tweens)
            if (t.IsActive && TargetMatches(t.Target, target)) return true;
        return false;
    }

    public void Clear() => tweens.Clear();
}
