namespace Stratum.Desktop.Drawing;

/// <summary>Where one image landed in the atlas: page index and pixel rectangle (without padding).</summary>
internal readonly record struct AtlasSlot(int Page, int X, int Y, int Width, int Height);

/// <summary>
/// Shelf packing of many small images into pages <see cref="PageSize"/> wide and at most as tall, one image at a time
/// (sprites registered after start-up are added to the open pages). An image goes onto the first shelf it fits
/// (tall enough, room left), so the gaps that wide images leave at a shelf's end are filled by later, smaller ones;
/// only then does a new shelf open. Each image keeps a border of <see cref="Padding"/> pixels that the atlas fills
/// with copies of the image's edge, so linear filtering at the rim never samples a neighbour.
/// </summary>
internal sealed class AtlasPacker
{
    public const int Padding = 1;

    private sealed class Shelf(int top, int height)
    {
        public readonly int Top = top, Height = height;
        public int Used;
    }

    private sealed class Page(int height)
    {
        public int Height = height;
        public readonly List<Shelf> Shelves = new();
        public int Bottom => Shelves.Count == 0 ? 0 : Shelves[^1].Top + Shelves[^1].Height;
    }

    private readonly List<Page> pages = new();

    public AtlasPacker(int pageSize)
    {
        if (pageSize <= 2 * Padding) throw new ArgumentOutOfRangeException(nameof(pageSize));
        PageSize = pageSize;
    }

    public int PageSize { get; }

    /// <summary>Pages holding at least one image.</summary>
    public int PageCount => pages.Count;

    /// <summary>The rows of a page that hold images (padding included): the least height its texture needs.</summary>
    public int UsedHeight(int page) => pages[page].Bottom;

    /// <summary>Limits a page to <paramref name="height"/> rows (at least its used height): its texture is that tall,
    /// so later images go below its shelves only as far as that, or onto a new page.</summary>
    public void LimitHeight(int page, int height)
    {
        if (height < pages[page].Bottom || height > PageSize) throw new ArgumentOutOfRangeException(nameof(height));
        pages[page].Height = height;
    }

    /// <summary>The height of a page's texture: <see cref="PageSize"/> unless limited.</summary>
    public int PageHeight(int page) => pages[page].Height;

    /// <summary>Places one image. Throws when it has no pixels or cannot fit a page at all.</summary>
    public AtlasSlot Add(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"an atlas image needs pixels ({width} × {height})");
        int pw = width + 2 * Padding, ph = height + 2 * Padding;
        if (pw > PageSize || ph > PageSize)
            throw new ArgumentException($"an image of {width} × {height} is larger than an atlas page ({PageSize})");

        for (int p = 0; p < pages.Count; p++)
        {
            var page = pages[p];
            foreach (var shelf in page.Shelves)
                if (shelf.Height >= ph && shelf.Used + pw <= PageSize) return Place(p, shelf, width, height);
            if (page.Bottom + ph <= page.Height)
            {
                var opened = new Shelf(page.Bottom, ph);
                page.Shelves.Add(opened);
                return Place(p, opened, width, height);
            }
        }
        var fresh = new Page(PageSize);
        pages.Add(fresh);
        var first = new Shelf(0, ph);
        fresh.Shelves.Add(first);
        return Place(pages.Count - 1, first, width, height);
    }

    private static AtlasSlot Place(int page, Shelf shelf, int width, int height)
    {
        var slot = new AtlasSlot(page, shelf.Used + Padding, shelf.Top + Padding, width, height);
        shelf.Used += width + 2 * Padding;
        return slot;
    }

    /// <summary>Slots for a batch of sizes, in input order; placed tallest first so shelves stay tight.</summary>
    public static AtlasSlot[] Pack(IReadOnlyList<(int Width, int Height)> sizes, int pageSize, out int pageCount) =>
        Pack(new AtlasPacker(pageSize), sizes, out pageCount);

    /// <summary>Places a batch with <paramref name="packer"/>, tallest first; slots in input order.</summary>
    public static AtlasSlot[] Pack(AtlasPacker packer, IReadOnlyList<(int Width, int Height)> sizes, out int pageCount)
    {
        var slots = new AtlasSlot[sizes.Count];
        var order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ThenBy(i => i);
        foreach (var i in order)
        {
            try { slots[i] = packer.Add(sizes[i].Width, sizes[i].Height); }
            catch (ArgumentException e) { throw new ArgumentException($"image {i}: {e.Message}", nameof(sizes), e); }
        }
        pageCount = packer.PageCount;
        return slots;
    }
}
