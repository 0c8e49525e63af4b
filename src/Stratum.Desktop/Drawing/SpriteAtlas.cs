using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Stratum.Engine;

namespace Stratum.Desktop.Drawing;

/// <summary>
/// The GPU copy of every generated sprite: the sprites' CPU painters run once and their pixels go into
/// 2048² pages (no CPU copy is kept). Built from the sprite library at start-up; a sprite met later (registered
/// afterwards, or never registered) is painted and added the first time it is drawn.
/// </summary>
internal sealed class SpriteAtlas : IDisposable
{
    public const int PageSize = 2048;
    private const int WhiteSize = 4;

    private readonly GraphicsDevice device;
    private readonly AtlasPacker packer = new(PageSize);
    private readonly List<Texture2D> pages = new();
    private readonly Dictionary<Sprite, AtlasRegion> regions = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Sprite> failed = new(ReferenceEqualityComparer.Instance);

    /// <param name="painted">Sprites painted ahead (<see cref="Paint"/>); uploaded tallest first, the packing order.</param>
    public SpriteAtlas(GraphicsDevice device, PaintedSprites painted)
    {
        this.device = device;
        var white = new uint[WhiteSize * WhiteSize];
        Array.Fill(white, 0xFFFFFFFFu);
        White = Upload(WhiteSize, WhiteSize, white);
        // The white box samples from its middle so filtering never reaches its edge.
        White = White with { Source = new Rectangle(White.Source.X + 1, White.Source.Y + 1, 2, 2), Shape = SpriteShape.Solid(2, 2) };
        foreach (var (sprite, padded, shape) in painted.Sprites.OrderByDescending(p => p.Sprite.height).ThenByDescending(p => p.Sprite.width))
        {
            if (padded != null && !regions.ContainsKey(sprite)) regions[sprite] = UploadPadded(sprite.width, sprite.height, padded, shape);
            else Find(sprite);
        }
    }

    // Painting leaves two cores to the window's thread and to the scene being built beside it.
    private static readonly ParallelOptions Painters = new() { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 2) };

    /// <summary>
    /// Paints and pads the sprites: pure work on each sprite's own pixels, so it runs on the cores the start-up leaves
    /// free and needs no GPU.
    /// A sprite that fails to paint is left to <see cref="Find"/>, which paints it again and reports the failure once.
    /// </summary>
    public static PaintedSprites Paint(IReadOnlyList<Sprite> sprites)
    {
        var padded = new uint[]?[sprites.Count];
        var shapes = new SpriteShape[sprites.Count];
        Parallel.For(0, sprites.Count, Painters, i =>
        {
            var sprite = sprites[i];
            try
            {
                var pixels = sprite.Paint();
                if (pixels.Length < sprite.width * sprite.height) return;
                padded[i] = Pad(pixels, sprite.width, sprite.height);
                shapes[i] = SpriteShape.Of(pixels, sprite.width, sprite.height);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException) { }
        });
        return new PaintedSprites(sprites.Select((s, i) => (s, padded[i], shapes[i])).ToArray());
    }

    /// <summary>A plain white patch (interface boxes without a sprite, tinted by their colour).</summary>
    public AtlasRegion White { get; }

    public int SpriteCount => regions.Count;
    public int PageCount => pages.Count;

    /// <summary>The region of a sprite, painting and uploading it on first use; null (logged once) when it cannot be painted.</summary>
    public AtlasRegion? Find(Sprite sprite)
    {
        if (regions.TryGetValue(sprite, out var region)) return region;
        if (failed.Contains(sprite)) return null;
        try
        {
            region = Upload(sprite.width, sprite.height, sprite.Paint());
            regions[sprite] = region;
            return region;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            failed.Add(sprite);
            ConsoleLog.LogError($"{sprite} cannot be drawn: {e.Message}");
            return null;
        }
    }

    private AtlasRegion Upload(int width, int height, uint[] straight)
    {
        if (straight.Length < width * height)
            throw new ArgumentException($"its painter produced {straight.Length} pixels for {width} × {height}");
        return UploadPadded(width, height, Pad(straight, width, height), SpriteShape.Of(straight, width, height));
    }

    private AtlasRegion UploadPadded(int width, int height, uint[] padded, SpriteShape shape)
    {
        var slot = packer.Add(width, height);
        while (pages.Count <= slot.Page)
        {
            var page = new Texture2D(device, PageSize, PageSize, false, SurfaceFormat.Color);
            pages.Add(page);
        }
        pages[slot.Page].SetData(0, new Rectangle(slot.X - AtlasPacker.Padding, slot.Y - AtlasPacker.Padding,
            width + 2 * AtlasPacker.Padding, height + 2 * AtlasPacker.Padding), padded, 0, padded.Length);
        return new AtlasRegion(pages[slot.Page], new Rectangle(slot.X, slot.Y, width, height), shape);
    }

    /// <summary>The image with its edge pixels repeated into the padding, premultiplied for alpha blending.</summary>
    internal static uint[] Pad(uint[] straight, int width, int height)
    {
        int p = AtlasPacker.Padding, pw = width + 2 * p, ph = height + 2 * p;
        var result = new uint[pw * ph];
        for (int y = 0; y < ph; y++)
        {
            int sy = Math.Clamp(y - p, 0, height - 1);
            for (int x = 0; x < pw; x++)
            {
                int sx = Math.Clamp(x - p, 0, width - 1);
                result[y * pw + x] = Premultiply(straight[sy * width + sx]);
            }
        }
        return result;
    }

    /// <summary>RGBA (R lowest byte) with straight alpha to the premultiplied form SpriteBatch blends.</summary>
    internal static uint Premultiply(uint rgba)
    {
        uint a = rgba >> 24;
        if (a == 255) return rgba;
        if (a == 0) return 0;
        uint r = ((rgba & 0xFF) * a + 127) / 255;
        uint g = (((rgba >> 8) & 0xFF) * a + 127) / 255;
        uint b = (((rgba >> 16) & 0xFF) * a + 127) / 255;
        return r | (g << 8) | (b << 16) | (a << 24);
    }

    public void Dispose()
    {
        foreach (var page in pages) page.Dispose();
        pages.Clear();
        regions.Clear();
    }
}

/// <summary>Sprites with their padded, premultiplied pixels (null: painting failed) and their shape.</summary>
internal sealed record PaintedSprites((Sprite Sprite, uint[]? Padded, SpriteShape Shape)[] Sprites)
{
    /// <summary>These, and every sprite registered since that is not among them, painted now.</summary>
    public PaintedSprites AndTheRest()
    {
        var painted = Sprites.Select(p => p.Sprite).ToHashSet(ReferenceEqualityComparer.Instance);
        var rest = SpriteAtlas.Paint(SpriteLibrary.All.Where(s => !painted.Contains(s)).ToList());
        return new PaintedSprites([.. Sprites, .. rest.Sprites]);
    }
}

/// <summary>A sprite's pixels on an atlas page; <see cref="Shape"/> in the sprite's own pixels.</summary>
internal readonly record struct AtlasRegion(Texture2D Texture, Rectangle Source, SpriteShape Shape);
