using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Stratum.Engine;

namespace Stratum.Desktop.Drawing;

/// <summary>
/// The GPU copy of every generated sprite: the sprites' CPU painters run once and their pixels go into
/// 2048² pages (no CPU copy is kept). Laid out at start-up for the whole sprite library, with the sprites the first
/// frame draws uploaded once painted (<see cref="Upload"/>); the rest is painted on worker threads once that frame is
/// presented (<see cref="PaintTheRest"/>) and uploaded as it comes. A sprite drawn before it was painted, registered
/// afterwards, or never registered, is ready the first time it is drawn.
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
    // Where the sprites not painted ahead go once they are.
    private readonly Dictionary<Sprite, AtlasSlot> reserved = new(ReferenceEqualityComparer.Instance);
    // The painting started by PaintTheRest, until all of it is uploaded.
    private LatePainting? later;
    private readonly Action<Sprite, uint[]?> uploadLate;

    /// <summary>Lays out every sprite of the library, in the library's order, and makes the pages; no sprite has pixels
    /// yet (<see cref="Upload"/>, <see cref="PaintTheRest"/>). Needs no painted sprite, so the window makes it while the
    /// first frame's art is still being painted.</summary>
    public SpriteAtlas(GraphicsDevice device)
    {
        this.device = device;
        uploadLate = UploadLate;
        var white = new uint[WhiteSize * WhiteSize];
        Array.Fill(white, 0xFFFFFFFFu);
        var placed = SpriteLibrary.All;
        var slots = AtlasPacker.Pack(packer, [(WhiteSize, WhiteSize), .. placed.Select(s => (s.width, s.height))], out int pageCount);
        // A page's texture is resident in full whatever it holds, so the last one is only as tall as the sprites
        // placed need, with a few rows for the sprites met later.
        int last = pageCount - 1;
        packer.LimitHeight(last, Math.Min(PageSize, (packer.UsedHeight(last) + LateRows + 15) / 16 * 16));
        for (int page = 0; page < pageCount; page++) pages.Add(new Texture2D(device, PageSize, packer.PageHeight(page), false, SurfaceFormat.Color));
        White = Upload(slots[0], white);
        // The white box samples from its middle so filtering never reaches its edge.
        White = White with { Source = new Rectangle(White.Source.X + 1, White.Source.Y + 1, 2, 2), Shape = SpriteShape.Solid(2, 2) };
        for (int i = 0; i < placed.Count; i++) reserved[placed[i]] = slots[i + 1];
    }

    /// <summary>Uploads sprites painted ahead (<see cref="Paint"/>) into their places (a sprite the library did not hold
    /// when the atlas was laid out gets one now); one whose painting failed is reported as <see cref="Find"/> does.</summary>
    public void Upload(PaintedSprites painted)
    {
        foreach (var (sprite, padded) in painted.Sprites)
        {
            if (padded == null || regions.ContainsKey(sprite)) continue;
            regions[sprite] = UploadPadded(reserved.Remove(sprite, out var slot) ? slot : packer.Add(sprite.width, sprite.height), padded);
        }
        foreach (var (sprite, padded) in painted.Sprites)
            if (padded == null) Find(sprite);
    }

    /// <summary>
    /// Starts painting, on two worker threads, the sprites that have a place but no pixels yet (the window calls it
    /// after its first frame is presented, so that frame never waits for art it does not draw). Each painted sprite is
    /// uploaded by the next <see cref="UploadPaintedLater"/>, or all at once when one of them is drawn before it was
    /// painted.
    /// </summary>
    public void PaintTheRest()
    {
        if (later != null || reserved.Count == 0) return;
        later = new LatePainting([.. reserved.Keys], (sprites, painted) => PaintEach(sprites, LatePainters, painted));
    }

    /// <summary>Uploads what the painting of <see cref="PaintTheRest"/> has painted so far (called once a frame: uploaded
    /// as they come, the pixels of only a few sprites are held at a time); with <paramref name="all"/>, waits for the rest
    /// of it first.</summary>
    public void UploadPaintedLater(bool all = false)
    {
        if (later != null && later.HandOver(uploadLate, all)) later = null;
    }

    /// <summary>True while the painting of <see cref="PaintTheRest"/> has sprites still to upload.</summary>
    public bool IsPaintingLater => later != null;

    private void UploadLate(Sprite sprite, uint[]? padded)
    {
        if (regions.ContainsKey(sprite)) return;
        if (padded != null && reserved.Remove(sprite, out var slot)) regions[sprite] = UploadPadded(slot, padded);
        else PaintNow(sprite);
    }

    /// <summary>Rows the last page keeps free for sprites met after start-up (a QR code, a house ad's art).</summary>
    private const int LateRows = 64;

    // Painting leaves two cores to the window's thread and to the scene being built beside it.
    private static readonly ParallelOptions Painters = new() { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 2) };
    // After the first frame the game is running: two threads, beside its frames.
    private static readonly ParallelOptions LatePainters = new() { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 2, 1, 2) };

    /// <summary>
    /// Paints and pads the sprites: pure work on each sprite's own pixels, so it runs on the cores the start-up leaves
    /// free and needs no GPU.
    /// A sprite that fails to paint is left to <see cref="Find"/>, which paints it again and reports the failure once.
    /// </summary>
    public static PaintedSprites Paint(IReadOnlyList<Sprite> sprites)
    {
        var padded = new uint[]?[sprites.Count];
        PaintEach(sprites, Painters, (i, p) => padded[i] = p);
        return new PaintedSprites(sprites.Zip(padded).ToArray());
    }

    // Each sprite painted and padded (null: its painter failed), handed on by its index as soon as it is.
    private static void PaintEach(IReadOnlyList<Sprite> sprites, ParallelOptions painters, Action<int, uint[]?> painted) =>
        Parallel.For(0, sprites.Count, painters, i =>
        {
            var sprite = sprites[i];
            uint[]? padded = null;
            try
            {
                var pixels = sprite.Paint();
                if (pixels.Length >= sprite.width * sprite.height) padded = Pad(pixels, sprite.width, sprite.height);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException) { }
            painted(i, padded);
        });

    /// <summary>A plain white patch (interface boxes without a sprite, tinted by their colour).</summary>
    public AtlasRegion White { get; }

    public int SpriteCount => regions.Count;
    public int PageCount => pages.Count;

    /// <summary>The region of a sprite, painting and uploading it on first use; null (logged once) when it cannot be painted.</summary>
    public AtlasRegion? Find(Sprite sprite)
    {
        if (regions.TryGetValue(sprite, out var region)) return region;
        if (failed.Contains(sprite)) return null;
        // Drawn before the painting after the first frame finished (a player quick to start a game): it is waited for
        // rather than painted twice.
        if (later?.Covers(sprite) == true)
        {
            UploadPaintedLater(all: true);
            return Find(sprite);
        }
        return PaintNow(sprite);
    }

    // Paints and uploads the sprite on the caller's thread, into its place when it has one; null (logged once) when it
    // cannot be painted.
    private AtlasRegion? PaintNow(Sprite sprite)
    {
        try
        {
            var region = reserved.Remove(sprite, out var slot) ? Upload(slot, sprite.Paint()) : Upload(sprite.width, sprite.height, sprite.Paint());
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
        return UploadPadded(packer.Add(width, height), Pad(straight, width, height));
    }

    private AtlasRegion Upload(AtlasSlot slot, uint[] straight)
    {
        if (straight.Length < slot.Width * slot.Height)
            throw new ArgumentException($"its painter produced {straight.Length} pixels for {slot.Width} × {slot.Height}");
        return UploadPadded(slot, Pad(straight, slot.Width, slot.Height));
    }

    private AtlasRegion UploadPadded(AtlasSlot slot, uint[] padded)
    {
        while (pages.Count <= slot.Page) pages.Add(new Texture2D(device, PageSize, packer.PageHeight(pages.Count), false, SurfaceFormat.Color));
        pages[slot.Page].SetData(0, new Rectangle(slot.X - AtlasPacker.Padding, slot.Y - AtlasPacker.Padding,
            slot.Width + 2 * AtlasPacker.Padding, slot.Height + 2 * AtlasPacker.Padding), padded, 0, padded.Length);
        int stride = slot.Width + 2 * AtlasPacker.Padding;
        return new AtlasRegion(pages[slot.Page], new Rectangle(slot.X, slot.Y, slot.Width, slot.Height),
            SpriteShape.Of(padded, stride, AtlasPacker.Padding * (stride + 1), slot.Width, slot.Height));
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

/// <summary>Sprites with their padded, premultiplied pixels (null: painting failed).</summary>
internal sealed record PaintedSprites((Sprite Sprite, uint[]? Padded)[] Sprites);

/// <summary>A sprite's pixels on an atlas page; <see cref="Shape"/> in the sprite's own pixels.</summary>
internal readonly record struct AtlasRegion(Texture2D Texture, Rectangle Source, SpriteShape Shape);
