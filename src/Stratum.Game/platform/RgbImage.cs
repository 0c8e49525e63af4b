namespace Stratum.Platform;

/// <summary>
/// An RGB image, 8 bits per channel, rows counted from the bottom edge (row 0 is the bottom), as screen read-backs
/// and the merge geometry count them. Pixels outside the image are never read or written.
/// </summary>
public sealed class RgbImage
{
    public RgbImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"an image needs a positive size, not {width} × {height}");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 3];
    }

    /// <summary>An image over existing bytes (3 per pixel, bottom row first).</summary>
    public RgbImage(int width, int height, byte[] pixels) : this(width, height, pixels, adopt: true)
    {
    }

    private RgbImage(int width, int height, byte[] pixels, bool adopt)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"an image needs a positive size, not {width} × {height}");
        if (pixels.Length != width * height * 3) throw new ArgumentException($"{width} × {height} RGB needs {width * height * 3} bytes, not {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>R, G, B bytes per pixel, bottom row first.</summary>
    public byte[] Pixels { get; }

    public (byte r, byte g, byte b) GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b)
    {
        var i = Index(x, y);
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
    }

    /// <summary>
    /// Copies <paramref name="source"/> with its bottom-left corner at (<paramref name="x"/>, <paramref name="y"/>);
    /// the parts that fall outside this image are left out.
    /// </summary>
    public void CopyFrom(RgbImage source, int x, int y)
    {
        int x0 = Math.Max(0, x), x1 = Math.Min(Width, x + source.Width);
        int y0 = Math.Max(0, y), y1 = Math.Min(Height, y + source.Height);
        if (x0 >= x1 || y0 >= y1) return;
        var bytes = (x1 - x0) * 3;
        for (var row = y0; row < y1; row++)
            Buffer.BlockCopy(source.Pixels, source.Index(x0 - x, row - y), Pixels, Index(x0, row), bytes);
    }

    /// <summary>The image with rows from the top edge (the order image files store).</summary>
    public byte[] TopDownPixels()
    {
        var result = new byte[Pixels.Length];
        var stride = Width * 3;
        for (var row = 0; row < Height; row++)
            Buffer.BlockCopy(Pixels, row * stride, result, (Height - 1 - row) * stride, stride);
        return result;
    }

    /// <summary>An image from rows given from the top edge.</summary>
    public static RgbImage FromTopDown(int width, int height, byte[] topDown)
    {
        var image = new RgbImage(width, height, topDown, adopt: true);
        var flipped = image.TopDownPixels(); // flipping is its own inverse
        return new RgbImage(width, height, flipped, adopt: true);
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width} × {Height} image");
        return (y * Width + x) * 3;
    }
}
