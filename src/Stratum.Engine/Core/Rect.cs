/*
 * A mutable value type that stores only a corner and a size and computes its far edges, centre and
 * hit tests from them on each read. Assigning x or y therefore moves the whole rectangle, and
 * assigning width or height moves only the far edge.
 */
namespace Stratum.Engine;

/// <summary>An axis-aligned rectangle given by its minimum corner and size (y up).</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    /// <summary>
    /// Does not sort its arguments: xMin 5 with xMax 2 gives a width of -3, and Contains then
    /// matches no point.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(x + width, y + height);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);

    /// <summary>Inclusive of the minimum edges, exclusive of the maximum edges.</summary>
    public readonly bool Contains(Vector2 p) => p.x >= x && p.x < x + width && p.y >= y && p.y < y + height;

    /// <summary>
    /// Strict comparisons, so rectangles that only share an edge do not overlap: x 0 to 10 and x 10
    /// to 20 give false.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    /// <summary>
    /// Exact comparison of the stored fields, with no tolerance; both Equals methods go through it.
    /// </summary>
    public static bool operator ==(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;
    public static bool operator !=(Rect a, Rect b) => !(a == b);
    public readonly bool Equals(Rect other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Rect r && r == this;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() => FormattableString.Invariant($"(x:{x:0.##}, y:{y:0.##}, w:{width:0.##}, h:{height:0.##})");
}
