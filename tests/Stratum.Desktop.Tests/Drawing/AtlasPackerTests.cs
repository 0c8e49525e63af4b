/*
 * Checks where AtlasPacker puts images on square pages and when it opens another page. Most tests
 * use the Pack call that takes a page size; the two about shelves and height limits keep a packer
 * of their own, so they can query its heights or add images afterwards. Expected slots are page,
 * x, y, width and height, with the padding outside the slot.
 */
using Stratum.Desktop.Drawing;

namespace Stratum.Desktop.Tests.Drawing;

public class AtlasPackerTests
{
    [Fact]
    public void SlotsKeepTheirSizeStayOnThePageAndNeverTouch()
    {
        // The fixed seed repeats the same sizes on each run; Next leaves out its upper bound, so
        // sides are 1 to 89.
        var random = new Random(5);
        var sizes = Enumerable.Range(0, 300).Select(_ => (random.Next(1, 90), random.Next(1, 90))).ToArray();
        var slots = AtlasPacker.Pack(sizes, 256, out var pages);

        Assert.True(pages > 1, "300 images up to 90 px need more than one 256 px page");
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            Assert.Equal(sizes[i], (s.Width, s.Height));
            Assert.InRange(s.Page, 0, pages - 1);
            Assert.True(s.X >= AtlasPacker.Padding && s.Y >= AtlasPacker.Padding);
            Assert.True(s.X + s.Width + AtlasPacker.Padding <= 256 && s.Y + s.Height + AtlasPacker.Padding <= 256);
            for (int j = 0; j < i; j++)
            {
                var o = slots[j];
                if (o.Page != s.Page) continue;
                // Padded rectangles may share an edge but not overlap.
                bool apart = s.X + s.Width + AtlasPacker.Padding <= o.X - AtlasPacker.Padding
                    || o.X + o.Width + AtlasPacker.Padding <= s.X - AtlasPacker.Padding
                    || s.Y + s.Height + AtlasPacker.Padding <= o.Y - AtlasPacker.Padding
                    || o.Y + o.Height + AtlasPacker.Padding <= s.Y - AtlasPacker.Padding;
                Assert.True(apart, $"images {j} and {i} overlap on page {s.Page}");
            }
        }
    }

    [Fact]
    public void AnImageAsLargeAsThePageMinusPaddingFits()
    {
        // With one pixel of padding on each side, 254 fills the 256 page exactly and leaves the
        // second image no room.
        var slots = AtlasPacker.Pack([(254, 254), (10, 10)], 256, out var pages);
        Assert.Equal(new AtlasSlot(0, 1, 1, 254, 254), slots[0]);
        Assert.Equal(1, slots[1].Page);
        Assert.Equal(2, pages);
    }

    [Fact]
    public void A_small_image_fills_the_gap_a_wide_one_left_on_an_earlier_shelf()
    {
        var packer = new AtlasPacker(256);
        var slots = AtlasPacker.Pack(packer, [(200, 60), (200, 60), (250, 40), (40, 40)], out _);

        // The first shelf is taken up to 202; a padded width of 42 ends at 244, so the image
        // itself starts at 203.
        Assert.Equal(new AtlasSlot(0, 203, 1, 40, 40), slots[3]);
        Assert.Equal(62 + 62 + 42, packer.UsedHeight(0)); // three shelves: the small image opened none
    }

    [Fact]
    public void A_page_limited_to_its_used_rows_sends_later_images_to_a_new_page()
    {
        var packer = new AtlasPacker(256);
        AtlasPacker.Pack(packer, [(100, 30), (120, 20)], out _);
        packer.LimitHeight(0, packer.UsedHeight(0));

        Assert.Equal(32, packer.PageHeight(0));
        // The first two take 102 + 122 = 224 columns; this one ends, padded, at 246, and 12 more
        // would pass 256.
        Assert.Equal(new AtlasSlot(0, 225, 1, 20, 30), packer.Add(20, 30)); // still fits beside them
        Assert.Equal(new AtlasSlot(1, 1, 1, 10, 10), packer.Add(10, 10)); // no room below: a new, full page
        Assert.Equal(256, packer.PageHeight(1));
        // The 10 px image already takes 12 rows with its padding, so a limit of 5 would cut into
        // it.
        Assert.Throws<ArgumentOutOfRangeException>(() => packer.LimitHeight(1, 5));
    }

    [Fact]
    public void NoImagesNoPages()
    {
        Assert.Empty(AtlasPacker.Pack([], 256, out var pages));
        Assert.Equal(0, pages);
    }

    [Theory]
    [InlineData(255, 10, "larger than an atlas page")]
    [InlineData(0, 10, "needs pixels")]
    [InlineData(10, -1, "needs pixels")]
    public void RefusesImagesThatCannotBePacked(int w, int h, string message)
    {
        // The valid first image shows that the message counts images from zero.
        var e = Assert.Throws<ArgumentException>(() => AtlasPacker.Pack([(5, 5), (w, h)], 256, out _));
        Assert.Contains("image 1", e.Message);
        Assert.Contains(message, e.Message);
    }
}
