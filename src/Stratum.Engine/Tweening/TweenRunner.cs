namespace Stratum.Engine;

/// <summary>Steps the world's tweens once per frame in creation order; ended tweens go back to a pool for later ones.</summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> tweens = new();
    private readonly Stack<Tween> free = new();
    private readonly World world;

    public TweenRunner(World world) => this.world = world;

    public int Count => tweens.Count;

    /// <summary>Tweens that have run to their end in the tween phase (their completions called) since the world began.</summary>
    public long Completed { get; private set; }

    /// <summary>A tween object to describe a new tween with: one that has ended and left the list, or a new one.</summary>
    public Tween Rent() => free.TryPop(out var t) ? t : new Tween();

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
            try
            {
                t.Step(clock);
                if (t.IsComplete) Completed++;
            }
            catch (Exception e)
            {
                // A tween whose setter or completion throws is dropped, so it cannot fail again every frame.
                t.Kill();
                world.ReportException(e, t.Target as Component);
            }
        }
        // Ended tweens leave in one pass that keeps the order; tweens added by a completion in this phase are in it too.
        var kept = 0;
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.IsActive) tweens[kept++] = t;
            else
            {
                t.Release();
                free.Push(t);
            }
        }
        tweens.RemoveRange(kept, tweens.Count - kept);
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
