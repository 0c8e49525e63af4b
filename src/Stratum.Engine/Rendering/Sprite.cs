namespace Stratum.Engine;

/// <summary>
/// An image the game generates in code: its pixel size, how many pixels make one world unit, its pivot, an optional
/// nine-slice border, and the painter that produces its pixels (run by whoever needs them: the desktop atlas, once,
/// keeping only its GPU copy). Headless runs never paint.
/// </summary>
public sealed class Sprite
{
    private readonly Action<PixelCanvas> painter;

    public Sprite(string name, int width, int height, Action<PixelCanvas> painter, float pixelsPerUnit = 100f)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"sprite '{name}' needs a positive size");
        this.name = name;
        this.width = width;
        this.height = height;
        this.painter = painter;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public string name { get; }
    public int width { get; }
    public int height { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Pivot in 0..1 of the sprite's size (0.5, 0.5 is the centre).</summary>
    public Vector2 pivot { get; init; } = new(0.5f, 0.5f);
    /// <summary>Nine-slice border in pixels: left, bottom, right, top. All zero: not sliced.</summary>
    public (int left, int bottom, int right, int top) border { get; init; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 worldSize => new(width / pixelsPerUnit, height / pixelsPerUnit);

    /// <summary>Paints the pixels, RGBA bytes packed little-endian (R lowest), row 0 at the top: a new array on each
    /// call, kept by no one else (the atlas drops it once uploaded). Safe on any thread: a painter draws only on its canvas.</summary>
    public uint[] Paint()
    {
        var canvas = new PixelCanvas(width, height);
        painter(canvas);
        return canvas.Data;
    }

    public override string ToString() => $"Sprite '{name}' {width}x{height}";
}
