using Rectangle = Microsoft.Xna.Framework.Rectangle;
using Stratum.Desktop.Drawing;

namespace Stratum.Desktop.Tests.Drawing;

public class SpriteAtlasTests
{
    [Theory]
    [InlineData(0xFF336699u, 0xFF336699u)] // opaque: unchanged
    [InlineData(0x00FFFFFFu, 0x00000000u)] // transparent: black
    [InlineData(0x80FF8040u, 0x80804020u)] // half: each channel times 128/255, rounded
    public void PremultipliesStraightAlpha(uint straight, uint premultiplied) =>
        Assert.Equal(premultiplied, SpriteAtlas.Premultiply(straight));

    [Fact]
    public void PaddingRepeatsTheEdgePixels()
    {
        // 2 × 2 image: a b / c d (opaque).
        uint a = 0xFF000001, b = 0xFF000002, c = 0xFF000003, d = 0xFF000004;
        var padded = SpriteAtlas.Pad([a, b, c, d], 2, 2);
        Assert.Equal(16, padded.Length);
        Assert.Equal(new uint[]
        {
            a, a, b, b,
            a, a, b, b,
            c, c, d, d,
            c, c, d, d,
        }, padded);
    }
}

public class SpriteShapeTests
{
    // Pictures: '#' opaque, '+' translucent, '.' transparent.
    private static SpriteShape Shape(params string[] rows)
    {
        int w = rows[0].Length, h = rows.Length;
        var pixels = new uint[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = rows[y][x] switch { '#' => 0xFF808080u, '+' => 0x80808080u, _ => 0u };
        return SpriteShape.Of(pixels, w, 0, w, h);
    }

    [Fact]
    public void The_opaque_part_is_the_largest_evenly_inset_rectangle_of_opaque_pixels()
    {
        // Rounded corners: the full-height middle band loses to the rectangle inset by one pixel all round.
        Assert.Equal(new Rectangle(1, 1, 6, 4), Shape(
            "..####..",
            ".######.",
            "########",
            "########",
            ".######.",
            "..####..").Opaque);
        // A wide bar: the rows without a soft end win.
        Assert.Equal(new Rectangle(0, 1, 8, 2), Shape(
            "++++++++",
            "########",
            "########",
            "++++++++").Opaque);
    }

    [Theory]
    [InlineData("....", "....")]
    [InlineData("#+##", "##+#")]
    [InlineData("++++", "++++")]
    public void A_sprite_with_no_opaque_rectangle_has_none(string row0, string row1) =>
        Assert.Equal(Rectangle.Empty, Shape(row0, row1).Opaque);

    [Fact]
    public void Measures_inside_a_padded_image()
    {
        // The 2 × 2 opaque image in a ring of transparent padding, as the atlas holds it.
        var padded = new uint[16];
        foreach (int i in new[] { 5, 6, 9, 10 }) padded[i] = 0xFF000000u;
        Assert.Equal(new Rectangle(0, 0, 2, 2), SpriteShape.Of(padded, 4, 5, 2, 2).Opaque);
    }
}
