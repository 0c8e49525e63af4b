namespace Stratum.Engine;

public enum SpriteDrawMode { Simple, Sliced }

/// <summary>Draws a sprite in world space at its transform, tinted, ordered by <see cref="sortingOrder"/>.</summary>
public sealed class SpriteRenderer : Behaviour
{
    private Vector2? explicitSize;

    public Sprite? sprite { get; set; }
    /// <summary>Tint and opacity (alpha) of the sprite.</summary>
    public Color color { get; set; } = Color.white;
    public int sortingOrder { get; set; }
    public bool flipX { get; set; }
    public bool flipY { get; set; }
    public SpriteDrawMode drawMode { get; set; }

    /// <summary>Size in world units before the transform's scale: the sprite's own size unless set (sliced drawing).</summary>
    public Vector2 size
    {
        get => explicitSize ?? sprite?.worldSize ?? Vector2.zero;
        set => explicitSize = value;
    }

    /// <summary>The world-space box the sprite covers (rotation ignored).</summary>
    public Rect bounds
    {
        get
        {
            var s = Vector2.Scale(size, (Vector2)transform.lossyScale);
            var pivot = sprite?.pivot ?? new Vector2(0.5f, 0.5f);
            var p = transform.position;
            return new Rect(p.x - s.x * pivot.x, p.y - s.y * pivot.y, MathF.Abs(s.x), MathF.Abs(s.y));
        }
    }
}
