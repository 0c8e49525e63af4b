using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Stratum.Desktop.Drawing;

/// <summary>
/// The window pixels a run of quads can touch (their bounding box, each quad cut to its scissor rectangle) and how
/// many pixels they shade in all: whether copying that box once costs less than drawing the quads.
/// </summary>
internal sealed class DrawnArea
{
    private int x0, y0, x1, y1;

    public bool IsEmpty => x1 <= x0 || y1 <= y0;

    /// <summary>The box around every quad added (empty when none was).</summary>
    public Rectangle Bounds => IsEmpty ? Rectangle.Empty : new Rectangle(x0, y0, x1 - x0, y1 - y0);

    /// <summary>Pixels shaded by the quads added, overlaps counted each time.</summary>
    public double Shaded { get; private set; }

    public void Clear()
    {
        x0 = y0 = int.MaxValue;
        x1 = y1 = int.MinValue;
        Shaded = 0;
    }

    public DrawnArea() => Clear();

    /// <summary>Adds a quad as SpriteBatch places it: <paramref name="size"/> source pixels, moved by
    /// <paramref name="origin"/>, scaled, turned by <paramref name="rotation"/> radians about
    /// <paramref name="position"/>; only its part inside <paramref name="scissor"/> is drawn.</summary>
    public void Add(XVector2 position, XVector2 size, XVector2 origin, XVector2 scale, float rotation, Rectangle scissor)
    {
        float cos = MathF.Cos(rotation), sin = MathF.Sin(rotation);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int corner = 0; corner < 4; corner++)
        {
            float lx = ((corner & 1) * size.X - origin.X) * scale.X, ly = ((corner >> 1) * size.Y - origin.Y) * scale.Y;
            float px = position.X + lx * cos - ly * sin, py = position.Y + lx * sin + ly * cos;
            minX = Math.Min(minX, px); maxX = Math.Max(maxX, px);
            minY = Math.Min(minY, py); maxY = Math.Max(maxY, py);
        }
        AddBox(minX, minY, maxX, maxY, MathF.Abs(size.X * scale.X * size.Y * scale.Y), scissor);
    }

    /// <summary>Adds a triangle fan's outline points (window pixels) with the pixels it covers.</summary>
    public void AddPoints(ReadOnlySpan<XVector2> points, float shaded, Rectangle scissor)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
        }
        AddBox(minX, minY, maxX, maxY, shaded, scissor);
    }

    private void AddBox(float minX, float minY, float maxX, float maxY, float shaded, Rectangle scissor)
    {
        // A pixel whose centre the rasteriser counts inside may lie a fraction beyond the exact edge (the GL back end
        // shifts geometry by almost half a pixel): one whole pixel of margin on every side.
        int ux0 = (int)MathF.Floor(minX) - 1, uy0 = (int)MathF.Floor(minY) - 1;
        int ux1 = (int)MathF.Ceiling(maxX) + 1, uy1 = (int)MathF.Ceiling(maxY) + 1;
        int bx0 = Math.Max(scissor.Left, ux0), by0 = Math.Max(scissor.Top, uy0);
        int bx1 = Math.Min(scissor.Right, ux1), by1 = Math.Min(scissor.Bottom, uy1);
        if (bx1 <= bx0 || by1 <= by0) return;
        // The share of the quad inside the scissor, measured on its box.
        Shaded += shaded * ((bx1 - bx0) * (double)(by1 - by0) / ((ux1 - ux0) * (double)(uy1 - uy0)));
        x0 = Math.Min(x0, bx0); y0 = Math.Min(y0, by0);
        x1 = Math.Max(x1, bx1); y1 = Math.Max(y1, by1);
    }
}
