namespace Stratum.Engine;

/// <summary>An axis-aligned box for point queries: its size and offset are in local units, scaled with the object.</summary>
public sealed class BoxCollider2D : Behaviour
{
    public Vector2 size { get; set; } = Vector2.one;
    public Vector2 offset { get; set; }

    /// <summary>The world-space box (rotation ignored).</summary>
    public Rect bounds
    {
        get
        {
            var s = (Vector2)transform.lossyScale;
            var w = MathF.Abs(size.x * s.x);
            var h = MathF.Abs(size.y * s.y);
            var c = (Vector2)transform.position + Vector2.Scale(offset, s);
            return new Rect(c.x - w / 2f, c.y - h / 2f, w, h);
        }
    }

    /// <summary>Inside or on the edge of the box.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var b = bounds;
        return point.x >= b.xMin && point.x <= b.xMax && point.y >= b.yMin && point.y <= b.yMax;
    }
}

/// <summary>Point queries against the current world's active colliders.</summary>
public static class Physics2D
{
    public const int AllLayers = ~0;

    /// <summary>
    /// The collider of an active, enabled object on one of the layers in the mask that contains the point; when
    /// several do, the one added last (drawn over the others by creation order).
    /// </summary>
    public static BoxCollider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        var list = World.Require().colliders;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (Matches(c, layerMask) && c.OverlapPoint(point)) return c;
        }
        return null;
    }

    /// <summary>Every matching collider containing the point, in creation order.</summary>
    public static BoxCollider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers) =>
        World.Require().colliders.Where(c => Matches(c, layerMask) && c.OverlapPoint(point)).ToArray();

    private static bool Matches(BoxCollider2D c, int mask) =>
        c.isActiveAndEnabled && (mask & (1 << c.gameObject.layer)) != 0;
}
