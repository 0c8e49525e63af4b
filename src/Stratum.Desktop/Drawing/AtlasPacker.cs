namespace Stratum.Desktop.Drawing;

/// <summary>Where one image landed in the atlas: page index and pixel rectangle (without padding).</summary>
internal readonly record struct AtlasSlot(int Page, int X, int Y, int Width, int Height);

/// <summary>
/// Shelf packing of many small images into square pages, one image at a time (sprites registered after
/// start-up are added to the open page). Each image keeps a border of <see cref="Padding"/> pixels that
/// the atlas fills with copies of the image's edge, so linear filtering at the rim never samples a neighbour.
/// </summary>
internal sealed class AtlasPacker
{
    public const int Padding = 1;

    private int page, x, y, shelf;
    private bool used;

    public AtlasPacker(int pageSize)
    {
        if (pageSize <= 2 * Padding) throw new ArgumentOutOfRangeException(nameof(pageSize));
        PageSize = pageSize;
    }

    public int PageSize { get; }

    /// <summary>Pages holding at least one image.</summary>
    public int PageCount => used ? page + 1 : 0;

    /// <summary>Places one image. Throws when it has no pixels or cannot fit a page at all.</summary>
    public AtlasSlot Add(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"an atlas image needs pixels ({width} × {height})");
        int pw = width + 2 * Padding, ph = height + 2 * Padding;
        if (pw > PageSize || ph > PageSize)
            throw new ArgumentException($"an image of {width} × {height} is larger than an atlas page ({PageSize})");

        if (x + pw > PageSize) { x = 0; y += shelf; shelf = 0; }
        if (y + ph > PageSize) { page++; x = 0; y = 0; shelf = 0; }
        var slot = new AtlasSlot(page, x + Padding, y + Padding, width, height);
        used = true;
        x += pw;
        shelf = Math.Max(shelf, ph);
        return slot;
    }

    /// <summary>Slots for a batch of sizes, in input order; placed tallest first so shelves stay tight.</summary>
    public static AtlasSlot[] Pack(IReadOnlyList<(int Width, int Height)> sizes, int pageSize, out int pageCount)
    {
        var packer = new AtlasPacker(pageSize);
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
