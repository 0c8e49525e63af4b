namespace Stratum.Desktop.Drawing;

/// <summary>Where one image landed in the atlas: page index and pixel rectangle (without padding).</summary>
internal readonly record struct AtlasSlot(int Page, int X, int Y, int Width, int Height);

/// <summary>
/// Shelf packing of many small images into square pages. Images are placed tallest first so shelves stay
/// tight; each keeps a border of <see cref="Padding"/> pixels that the atlas fills with copies of the
/// image's edge, so linear filtering at the sprite's rim never samples a neighbour.
/// </summary>
internal static class AtlasPacker
{
    public const int Padding = 1;

    /// <summary>Slots for the given sizes, in input order. Throws when one image cannot fit a page at all.</summary>
    public static AtlasSlot[] Pack(IReadOnlyList<(int Width, int Height)> sizes, int pageSize, out int pageCount)
    {
        if (pageSize <= 2 * Padding) throw new ArgumentOutOfRangeException(nameof(pageSize));
        var slots = new AtlasSlot[sizes.Count];
        var order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ThenBy(i => i)
            .ToArray();

        int page = 0, x = 0, y = 0, shelf = 0;
        bool pageUsed = false;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (w <= 0 || h <= 0) throw new ArgumentException($"image {i} has no pixels ({w} × {h})", nameof(sizes));
            int pw = w + 2 * Padding, ph = h + 2 * Padding;
            if (pw > pageSize || ph > pageSize)
                throw new ArgumentException($"image {i} ({w} × {h}) is larger than an atlas page ({pageSize})", nameof(sizes));

            if (x + pw > pageSize) { x = 0; y += shelf; shelf = 0; }
            if (y + ph > pageSize) { page++; x = 0; y = 0; shelf = 0; }
            slots[i] = new AtlasSlot(page, x + Padding, y + Padding, w, h);
            pageUsed = true;
            x += pw;
            shelf = Math.Max(shelf, ph);
        }
        pageCount = pageUsed ? page + 1 : 0;
        return slots;
    }
}
