using StbImageSharp;
using Stratum.Desktop.Demo;
using Stratum.Engine;

namespace Stratum.Desktop.Tests;

/// <summary>A decoded screenshot with lookups in the demo scene's canvas coordinates.</summary>
internal sealed class Frame
{
    private readonly byte[] rgba;

    private Frame(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
        Box = Letterbox.Fit(width, height);
    }

    public static Frame Load(string path)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        return new Frame(image.Width, image.Height, image.Data);
    }

    public int Width { get; }
    public int Height { get; }
    public Letterbox Box { get; }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        int i = 4 * (y * Width + x);
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>The window pixels under a canvas rectangle (y up from the bottom, as the engine has it).</summary>
    public IEnumerable<(byte R, byte G, byte B)> In(Rect canvas)
    {
        var (x0, y0) = Box.ToWindow(canvas.x, Box.ReferenceHeight - canvas.yMax);
        var (x1, y1) = Box.ToWindow(canvas.xMax, Box.ReferenceHeight - canvas.y);
        for (int y = Math.Max(0, (int)y0); y < Math.Min(Height, (int)y1); y++)
        for (int x = Math.Max(0, (int)x0); x < Math.Min(Width, (int)x1); x++)
            yield return At(x, y);
    }

    /// <summary>Colours counted after dropping the low 3 bits of each channel (anti-aliasing noise aside).</summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < rgba.Length; i += 4) set.Add((rgba[i] >> 3) << 10 | (rgba[i + 1] >> 3) << 5 | rgba[i + 2] >> 3);
        return set.Count;
    }

    public static bool Near((byte R, byte G, byte B) p, Color c, int tolerance = 40) =>
        Math.Abs(p.R - c.r * 255) <= tolerance && Math.Abs(p.G - c.g * 255) <= tolerance && Math.Abs(p.B - c.b * 255) <= tolerance;

    public static float Brightness((byte R, byte G, byte B) p) => (p.R + p.G + p.B) / 3f;

    /// <summary>The window pixel at the centre of a canvas rectangle.</summary>
    public static (int X, int Y) CentreInWindow(Letterbox box, Rect canvas)
    {
        var (x, y) = box.ToWindow(canvas.center.x, box.ReferenceHeight - canvas.center.y);
        return ((int)x, (int)y);
    }

    public static readonly Rect[] BlockCells = Enumerable.Range(0, 5)
        // Block i sits at world (-2 + i, 0.6), 192 canvas pixels per world unit: a strip across its middle.
        .Select(i => new Rect(540 + (-2 + i) * 192f - 40, 960 + 0.6f * 192f - 10, 80, 20)).ToArray();

    public static Color ColourOfBlock(int i) => DemoScene.BlockColors[i];
}
