/*
 * Checks the image work behind a share picture: where the banner strip lies on the screen, and how
 * RGB images are merged, shrunk, resized and encoded as JPEG. Row 0 is the bottom of an RgbImage,
 * while decoded JPEG data runs from the top. The geometry tests compare CaptureRect with worked
 * numbers and then with random screen sizes, and the merge test works out each expected pixel by
 * its own simple rule. Random inputs use fixed seeds, so a failing case comes back on the next
 * run.
 */
using Stratum.Platform;

namespace Stratum.Game.Tests.Platform;

public sealed class ShareImagesTests
{
    [Theory]
    // A tall phone screen (W 1080, H 2340) on the 750 × 1334 design: fitted by width, centred vertically.
    [InlineData(1080, 2340, 0f, 209.52f, 1080f, 302.4f)]
    // The design's own size, and the same aspect at twice the size: no offsets, scaled by width.
    [InlineData(750, 1334, 0f, 0f, 750f, 210f)]
    [InlineData(1500, 2668, 0f, 0f, 1500f, 420f)]
    // 1080 × 1920 differs from the design aspect only by rounding (0.5625 against 0.5622): treated as equal.
    [InlineData(1080, 1920, 0f, 0f, 1080f, 302.4f)]
    // A wide screen: fitted by height, centred horizontally.
    [InlineData(1280, 1024, 352.14f, 0f, 575.71f, 161.20f)]
    [InlineData(2000, 500, 859.45f, 0f, 281.11f, 78.71f)]
    public void The_banner_strip_is_the_bottom_of_the_design_fitted_to_the_screen(int w, int h, float x, float y, float width, float height)
    {
        // For 1080 × 2340 the scale is 1080 / 750 = 1.44. The design becomes 1334 × 1.44 = 1920.96
        // high, half of the spare 419.04 gives y = 209.52, and the strip is 210 × 1.44 = 302.4
        // high.
        var r = ShareImages.CaptureRect(w, h, 750, 1334, 750, 210);
        Assert.Equal(x, r.x, 0.02f);
        Assert.Equal(y, r.y, 0.02f);
        // At 1080 × 1920 a fit by height would give a width of about 1079.46, outside this
        // tolerance, so that row proves the nearly equal aspect is scaled by width.
        Assert.Equal(width, r.width, 0.02f);
        Assert.Equal(height, r.height, 0.02f);
        Assert.InRange(r.x, 0, w);
        // Offset plus size is a float sum that can pass the edge by a rounding error, hence the
        // small slack.
        Assert.InRange(r.x + r.width, 0, w + 1e-3f);
        Assert.InRange(r.y + r.height, 0, h + 1e-3f);
    }

    [Fact]
    public void The_strip_stays_on_screen_for_every_screen_size()
    {
        var random = new Random(7);
        for (var i = 0; i < 2000; i++)
        {
            int w = random.Next(1, 4000), h = random.Next(1, 4000);
            var r = ShareImages.CaptureRect(w, h, 750, 1334, 750, 210);
            Assert.True(r.x >= 0 && r.y >= 0 && r.width >= 0 && r.height >= 0, $"{w} × {h}: {r}");
            Assert.True(r.x + r.width <= w + 1e-3f && r.y + r.height <= h + 1e-3f, $"{w} × {h}: {r}");
            // Whole pixels get no slack: one column or row too many would lie outside the screen.
            var pixels = ShareImages.ToPixels(r);
            Assert.True(pixels.X + pixels.Width <= w && pixels.Y + pixels.Height <= h, $"{w} × {h}: {pixels}");
        }
    }

    /// <summary>
    /// Random bytes make it very unlikely that a shifted or swapped pixel matches by chance.
    /// </summary>
    private static RgbImage Noise(int w, int h, Random random)
    {
        var image = new RgbImage(w, h);
        random.NextBytes(image.Pixels);
        return image;
    }

    [Fact]
    public void The_merge_matches_a_plain_model_for_tall_equal_and_wide_tops()
    {
        var random = new Random(11);
        for (var round = 0; round < 300; round++)
        {
            var bottom = Noise(random.Next(1, 30), random.Next(1, 12), random);
            // Narrower, equal and wider than the bottom image.
            var top = Noise(random.Next(1, 40), random.Next(1, 30), random);
            var merged = ShareImages.Merge(top, bottom);
            Assert.Equal((bottom.Width, top.Height + bottom.Height), (merged.Width, merged.Height));
            // Negative when the top is wider, which crops it on both sides or, if it is one column
            // wider, on one. Integer division drops the fraction toward zero: a top 3 columns
            // wider gives -3 / 2 = -1, so column 0 of the result shows column 1 of the top.
            var offset = (bottom.Width - top.Width) / 2;
            for (var y = 0; y < merged.Height; y++)
                for (var x = 0; x < merged.Width; x++)
                {
                    (byte, byte, byte) expected;
                    if (y < bottom.Height) expected = bottom.GetPixel(x, y);
                    else if (x - offset >= 0 && x - offset < top.Width) expected = top.GetPixel(x - offset, y - bottom.Height);
                    else expected = (0, 0, 0);
                    Assert.Equal(expected, merged.GetPixel(x, y));
                }
        }
    }

    [Fact]
    public void A_phone_screen_shrunk_over_its_banner_keeps_the_screen_height_with_the_screen_centred()
    {
        var top = FakeWindow.Solid(1080, 2340, 9, 9, 9);
        var banner = FakeWindow.Solid(1080, 302, 200, 0, 0);
        var factor = ShareImages.ShrinkFactor(top.Height, banner.Height);
        // (2340 - 302) / 2340 = 0.8709, which leaves 2038 rows for the screen and restores 2340
        // once the banner's 302 are added.
        Assert.Equal(0.8709f, factor, 0.0001f);
        var scaled = ShareImages.Scale(top, factor);
        Assert.Equal((941, 2038), (scaled.Width, scaled.Height));
        var merged = ShareImages.Merge(scaled, banner);
        Assert.Equal((1080, 2340), (merged.Width, merged.Height));
        Assert.Equal(((byte)200, (byte)0, (byte)0), merged.GetPixel(0, 301));
        // The left margin is (1080 - 941) / 2 = 69 black columns, so the screen fills columns 69
        // to 1009. Row 302 is the first one above the banner.
        Assert.Equal(((byte)0, (byte)0, (byte)0), merged.GetPixel(68, 302));
        Assert.Equal(((byte)9, (byte)9, (byte)9), merged.GetPixel(69, 302));
        Assert.Equal(((byte)9, (byte)9, (byte)9), merged.GetPixel(69 + 940, 2339));
        Assert.Equal(((byte)0, (byte)0, (byte)0), merged.GetPixel(69 + 941, 2339));
    }

    [Fact]
    public void Resizing_keeps_flat_areas_and_gradients_and_the_identity_is_exact()
    {
        var random = new Random(3);
        var image = Noise(17, 9, random);
        Assert.Equal(image.Pixels, ShareImages.Resize(image, 17, 9).Pixels);

        var ramp = new RgbImage(256, 4);
        for (var x = 0; x < 256; x++)
            for (var y = 0; y < 4; y++) ramp.SetPixel(x, y, (byte)x, 50, (byte)(255 - x));
        var half = ShareImages.Resize(ramp, 128, 2);
        for (var x = 0; x < 128; x++)
        {
            var (r, g, b) = half.GetPixel(x, 1);
            // Halving blends source columns 2x and 2x + 1, whose mean 2x + 0.5 may round either
            // way. Blue rounds independently, so the sum of both may be 254 to 256.
            Assert.InRange(r, 2 * x, 2 * x + 1);
            Assert.Equal(50, g);
            Assert.InRange(r + b, 254, 256);
        }
    }

    [Fact]
    public void A_JPEG_of_an_image_decodes_to_its_size_and_colours_the_right_way_up()
    {
        var image = new RgbImage(64, 32);
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 64; x++)
                image.SetPixel(x, y, y < 16 ? (byte)250 : (byte)5, 5, y < 16 ? (byte)5 : (byte)250); // red bottom half, blue top half
        var decoded = StbImageSharp.ImageResult.FromMemory(ShareImages.EncodeJpeg(image), StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((64, 32), (decoded.Width, decoded.Height));
        // File rows run from the top: the first row is blue, the last red.
        Assert.True(decoded.Data[2] > 200 && decoded.Data[0] < 50, "top row should be blue");
        // Index of the first pixel in the last of 32 rows, at three bytes per pixel. The colour
        // limits are loose because JPEG is lossy.
        var last = (31 * 64) * 3;
        Assert.True(decoded.Data[last] > 200 && decoded.Data[last + 2] < 50, "bottom row should be red");
    }
}
