/*
 * Paints shapes in memory, one pixel at a time. Each shape method loops over the pixels its bounds
 * touch, works out how much of each pixel the shape covers (0 to 1), and passes that to Blend,
 * which mixes the colour into Data. Blend drops pixels outside the canvas, so shapes may hang over
 * its edges. Data is the only state the calls share, so their order matters: later shapes lie over
 * earlier ones.
 */
namespace Stratum.Engine;

/// <summary>
/// A CPU pixel buffer for painting generated sprites: anti-aliased rounded rectangles, circles, gradients and lines.
/// Coordinates are pixels with (0, 0) the top-left corner; colours blend over what is there (source-over).
/// </summary>
public sealed class PixelCanvas
{
    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        // A new array is all zeros, so the canvas starts fully transparent.
        Data = new uint[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes packed little-endian (R in the lowest byte), straight alpha, row-major from the top.</summary>
    public uint[] Data { get; }

    /// <summary>
    /// The caller must keep x and y inside the canvas: unlike SetPixel, this does no bounds test,
    /// and x = Width would read the first pixel of the next row.
    /// </summary>
    public Color GetPixel(int x, int y)
    {
        var v = Data[y * Width + x];
        return new Color((v & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, (v >> 24) / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        // The cast turns a negative number into a huge one (-1 becomes 4294967295), so one
        // comparison rejects both ends of the range.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Data[y * Width + x] = c.ToRgba32();
    }

    /// <summary>Blends a colour over the pixel with an extra coverage factor (0..1).</summary>
    public void Blend(int x, int y, Color c, float coverage = 1f)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var a = c.a * Mathf.Clamp01(coverage);
        if (a <= 0f) return;
        var d = GetPixel(x, y);
        var outA = a + d.a * (1f - a);
        if (outA <= 0f) return;
        // Stored colours are not multiplied by alpha, so the weighted sum is divided by the
        // resulting alpha. Half-opaque red over half-opaque blue gives outA 0.75, r 0.5 / 0.75 =
        // 0.67 and b 0.25 / 0.75 = 0.33.
        var r = (c.r * a + d.r * d.a * (1f - a)) / outA;
        var g = (c.g * a + d.g * d.a * (1f - a)) / outA;
        var b = (c.b * a + d.b * d.a * (1f - a)) / outA;
        Data[y * Width + x] = new Color(r, g, b, outA).ToRgba32();
    }

    /// <summary>
    /// Overwrites alpha too instead of blending, so a transparent colour erases the canvas.
    /// </summary>
    public void Clear(Color c) => Array.Fill(Data, c.ToRgba32());

    /// <summary>Fills a rectangle with rounded corners; <paramref name="shade"/> picks each pixel's colour from its position (0..1 within the shape).</summary>
    public void FillRoundedRect(float x, float y, float w, float h, float radius, Color color, Func<float, float, Color>? shade = null)
    {
        // A corner can't exceed half the shorter side: a 10 × 4 box with radius 5 gets 2.
        radius = Math.Min(radius, Math.Min(w, h) / 2f);
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var x1 = (int)MathF.Ceiling(x + w);
        var y1 = (int)MathF.Ceiling(y + h);
        for (var py = y0; py < y1; py++)
        for (var px = x0; px < x1; px++)
        {
            var cx = px + 0.5f;
            var cy = py + 0.5f;
            var cov = RoundedRectCoverage(cx, cy, x, y, w, h, radius);
            if (cov <= 0f) continue;
            // Edge pixels can have their centre just outside the shape, so shade may receive
            // values slightly below 0 or above 1.
            var c = shade == null ? color : shade((cx - x) / w, (cy - y) / h);
            Blend(px, py, c, cov);
        }
    }

    /// <summary>Strokes the outline of a rounded rectangle with the given line width (inside the shape).</summary>
    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float lineWidth, Color color)
    {
        radius = Math.Min(radius, Math.Min(w, h) / 2f);
        var innerR = Math.Max(0f, radius - lineWidth);
        for (var py = (int)MathF.Floor(y); py < (int)MathF.Ceiling(y + h); py++)
        for (var px = (int)MathF.Floor(x); px < (int)MathF.Ceiling(x + w); px++)
        {
            var cx = px + 0.5f;
            var cy = py + 0.5f;
            var outer = RoundedRectCoverage(cx, cy, x, y, w, h, radius);
            // The ring is the outer shape minus one inset by the line width. Once the inset leaves
            // no width or height, its coverage is 0 and the shape is filled solid.
            var inner = RoundedRectCoverage(cx, cy, x + lineWidth, y + lineWidth, w - 2 * lineWidth, h - 2 * lineWidth, innerR);
            var cov = outer - inner;
            if (cov > 0f) Blend(px, py, color, cov);
        }
    }

    public void FillCircle(float cx, float cy, float r, Color color, Func<float, float, Color>? shade = null)
    {
        for (var py = (int)MathF.Floor(cy - r); py < (int)MathF.Ceiling(cy + r); py++)
        for (var px = (int)MathF.Floor(cx - r); px < (int)MathF.Ceiling(cx + r); px++)
        {
            var dx = px + 0.5f - cx;
            var dy = py + 0.5f - cy;
            // Coverage falls from 1 to 0 over one pixel across the rim: a pixel centre exactly at
            // distance r gets 0.5.
            var cov = Mathf.Clamp01(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f);
            if (cov <= 0f) continue;
            Blend(px, py, shade == null ? color : shade(dx / r * 0.5f + 0.5f, dy / r * 0.5f + 0.5f), cov);
        }
    }

    /// <summary>Draws an anti-aliased line segment of the given width.</summary>
    public void DrawLine(float xa, float ya, float xb, float yb, float lineWidth, Color color)
    {
        var minX = (int)MathF.Floor(Math.Min(xa, xb) - lineWidth);
        var maxX = (int)MathF.Ceiling(Math.Max(xa, xb) + lineWidth);
        var minY = (int)MathF.Floor(Math.Min(ya, yb) - lineWidth);
        var maxY = (int)MathF.Ceiling(Math.Max(ya, yb) + lineWidth);
        var dx = xb - xa;
        var dy = yb - ya;
        var len2 = dx * dx + dy * dy;
        for (var py = minY; py <= maxY; py++)
        for (var px = minX; px <= maxX; px++)
        {
            var qx = px + 0.5f - xa;
            var qy = py + 0.5f - ya;
            // Position of the nearest point along the segment, 0 at the start and 1 at the end.
            // Clamping it rounds the line's ends, and a zero-length line becomes a dot.
            var t = len2 <= 0 ? 0 : Mathf.Clamp01((qx * dx + qy * dy) / len2);
            var ex = qx - t * dx;
            var ey = qy - t * dy;
            var cov = Mathf.Clamp01(lineWidth / 2f - MathF.Sqrt(ex * ex + ey * ey) + 0.5f);
            if (cov > 0f) Blend(px, py, color, cov);
        }
    }

    /// <summary>Fills a convex or concave polygon (even-odd rule) with 4× vertical supersampling for soft edges.</summary>
    public void FillPolygon(IReadOnlyList<Vector2> points, Color color)
    {
        if (points.Count < 3) return;
        var minY = (int)MathF.Floor(points.Min(p => p.y));
        var maxY = (int)MathF.Ceiling(points.Max(p => p.y));
        var coverage = new float[Width];
        for (var py = Math.Max(0, minY); py < Math.Min(Height, maxY); py++)
        {
            Array.Clear(coverage);
            for (var s = 0; s < 4; s++)
            {
                var sy = py + (s + 0.5f) / 4f;
                var xs = new List<float>();
                for (var i = 0; i < points.Count; i++)
                {
                    var a = points[i];
                    var b = points[(i + 1) % points.Count];
                    // Counting only one end of each edge keeps a vertex lying on the sample row
                    // from being counted twice. Horizontal edges never match, so the division
                    // below can't be by zero.
                    if ((a.y <= sy && b.y > sy) || (b.y <= sy && a.y > sy))
                        xs.Add(a.x + (sy - a.y) / (b.y - a.y) * (b.x - a.x));
                }
                xs.Sort();
                for (var k = 0; k + 1 < xs.Count; k += 2)
                {
                    // Clipping to the canvas keeps px a valid index into coverage.
                    var xa = Math.Max(0f, xs[k]);
                    var xb = Math.Min(Width, xs[k + 1]);
                    for (var px = (int)MathF.Floor(xa); px < (int)MathF.Ceiling(xb); px++)
                    {
                        var left = Math.Max(xa, px);
                        var right = Math.Min(xb, px + 1);
                        // Each of the four sample rows adds up to a quarter. A span from 2.25 to 4
                        // gives pixel 2 0.75 / 4 per row, 0.75 after all four.
                        if (right > left) coverage[px] += (right - left) / 4f;
                    }
                }
            }
            // Blending waits until the four rows are summed, so a pixel is mixed once with its
            // total coverage.
            for (var px = 0; px < Width; px++)
                if (coverage[px] > 0f) Blend(px, py, color, coverage[px]);
        }
    }

    private static float RoundedRectCoverage(float px, float py, float x, float y, float w, float h, float r)
    {
        if (w <= 0 || h <= 0) return 0f;
        // Signed distance to a rounded box, turned into coverage over one pixel.
        var hx = w / 2f;
        var hy = h / 2f;
        var qx = MathF.Abs(px - (x + hx)) - (hx - r);
        var qy = MathF.Abs(py - (y + hy)) - (hy - r);
        var ox = MathF.Max(qx, 0f);
        var oy = MathF.Max(qy, 0f);
        // Negative inside, positive outside. For a 10 × 10 box at the origin with radius 2, the
        // centre of pixel (0, 0) has qx = qy = 1.5, so dist is 2.12 - 2 = 0.12 and coverage 0.38.
        var dist = MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        return Mathf.Clamp01(0.5f - dist);
    }
}
