/*
 * Checks how Letterbox.Fit places the portrait reference canvas, centred, in windows of different
 * shapes, and how the resulting box converts points between window pixels and canvas units. Each
 * test builds its own box, so none depends on another. The 1280 × 1024 window recurs because its
 * side bars bring both offset and scale into the sums.
 */
namespace Stratum.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // the default window: exact fit
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1280, 1024, 352, 0, 576, 1024)] // landscape: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // taller than the canvas: bars above and below
    [InlineData(541, 960, 0, 0, 540, 960)]      // one spare column goes to the right bar
    [InlineData(1, 1, 0, 0, 1, 1)]              // never smaller than one pixel
    public void FitsTheCanvasCentred(int w, int h, int x, int y, int bw, int bh)
    {
        // At 1280 × 1024 the height sets the scale: 1080 × 1024/1920 = 576 wide, and half of the
        // 704 spare columns is 352.
        var box = Letterbox.Fit(w, h);
        Assert.Equal((x, y, bw, bh), (box.X, box.Y, box.Width, box.Height));
        Assert.InRange(box.X + box.Width, 0, w);
        Assert.InRange(box.Y + box.Height, 0, h);
    }

    [Theory]
    [InlineData(0, 960)]
    [InlineData(540, 0)]
    [InlineData(-5, -5)]
    public void AMinimisedWindowHasAnEmptyBox(int w, int h)
    {
        var box = Letterbox.Fit(w, h);
        Assert.True(box.IsEmpty);
        Assert.False(box.Contains(0, 0));
        // With a scale of 0 the mapping must give the origin, not infinity or NaN.
        Assert.Equal((0f, 0f), box.ToReference(10, 10));
        Assert.Equal(0f, box.Scale);
    }

    [Fact]
    public void MapsWindowPixelsToTheReferenceCanvasAndBack()
    {
        var box = Letterbox.Fit(1280, 1024); // canvas at x 352..928, scale 1024/1920
        Assert.Equal((0f, 0f), box.ToReference(352, 0));
        Assert.Equal((1080f, 1920f), box.ToReference(928, 1024));
        Assert.Equal((540f, 960f), box.ToReference(640, 512));
        var (wx, wy) = box.ToWindow(270, 480);
        Assert.Equal(352 + 144f, wx, 3);
        Assert.Equal(256f, wy, 3);
    }

    [Fact]
    public void BarsAreOutsideTheCanvasAndClampOntoItsEdge()
    {
        var box = Letterbox.Fit(1280, 1024);
        Assert.False(box.Contains(351, 500));
        Assert.True(box.Contains(352, 500));
        // The far edges are exclusive: 927.9 is inside and 928 is not, though ToReference maps 928
        // to 1080.
        Assert.True(box.Contains(927.9f, 1023.9f));
        Assert.False(box.Contains(928, 500));
        // Only x is clamped here; y still maps normally, 512 × 1920/1024 = 960.
        Assert.Equal((0f, 960f), box.ToReferenceClamped(10, 512));
        Assert.Equal((1080f, 0f), box.ToReferenceClamped(1270, -40));
    }

    [Fact]
    public void RefusesAnEmptyReferenceSize() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Letterbox.Fit(100, 100, 0, 1920));
}
