using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Stratum.Desktop.Drawing;

/// <summary>
/// Where a sprite's pixels are fully opaque: the largest rectangle, inset by the same amount on opposite sides, whose
/// pixels all have alpha 255 (empty when there is none). Whatever lies wholly under that part of a sprite drawn opaque
/// never shows.
/// </summary>
internal readonly record struct SpriteShape(Rectangle Opaque)
{
    /// <summary>A sprite opaque from edge to edge (the white box).</summary>
    public static SpriteShape Solid(int width, int height) => new(new Rectangle(0, 0, width, height));

    /// <summary>Measures a <paramref name="width"/> × <paramref name="height"/> image of RGBA pixels (alpha in the top
    /// byte, row 0 at the top) starting at <paramref name="start"/> in rows of <paramref name="stride"/>.</summary>
    public static SpriteShape Of(uint[] pixels, int stride, int start, int width, int height)
    {
        // Per row, the inset from both sides that leaves only opaque pixels between (width / 2 + 1: none does).
        int none = width / 2 + 1;
        var rowInset = new int[height];
        for (int y = 0; y < height; y++)
        {
            int inset = 0;
            for (int x = 0; x < width; x++)
            {
                if (pixels[start + y * stride + x] >> 24 == 255) continue;
                inset = Math.Max(inset, Math.Min(x + 1, width - x));
                if (inset >= none) break;
            }
            rowInset[y] = Math.Min(inset, none);
        }
        // Grow the band of rows out from the middle; the columns it allows narrow as it takes in more rows.
        var best = Rectangle.Empty;
        int columns = 0;
        for (int top = (height - 1) / 2; top >= 0; top--)
        {
            int bottom = height - 1 - top;
            columns = Math.Max(columns, Math.Max(rowInset[top], rowInset[bottom]));
            int w = width - 2 * columns, h = bottom - top + 1;
            if (w <= 0) break;
            if ((long)w * h > (long)best.Width * best.Height) best = new Rectangle(columns, top, w, h);
        }
        return new SpriteShape(best);
    }
}
