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
