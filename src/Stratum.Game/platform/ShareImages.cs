using StbImageWriteSharp;

namespace Stratum.Platform;

/// <summary>The image rules of screen sharing: the banner strip's place on the screen, shrinking, stacking, encoding.</summary>
public static class ShareImages
{
    /// <summary>Aspects closer than this are the same: a float quotient of two sizes is never trusted to be exact.</summary>
    public const float AspectTolerance = 1e-3f;

    /// <summary>The JPEG quality of shared and saved images.</summary>
    public const int JpegQuality = 90;

    /// <summary>
    /// The banner strip on a <paramref name="screenWidth"/> × <paramref name="screenHeight"/> screen: the bottom
    /// <paramref name="captureHeight"/> design units of a <paramref name="devWidth"/> × <paramref name="devHeight"/>
    /// design fitted to the screen (by height on a relatively wider screen, by width on a taller one, centred).
    /// Aspects within <see cref="AspectTolerance"/> count as equal and fit by width, and the result is clamped to the
    /// screen, so rounding can never give a rectangle off the screen.
    /// </summary>
    public static (float x, float y, float width, float height) CaptureRect(int screenWidth, int screenHeight,
        float devWidth, float devHeight, float captureWidth, float captureHeight)
    {
        float design = devWidth / devHeight, screen = screenWidth / (float)screenHeight;
        float scale, x = 0f, y = 0f;
        if (MathF.Abs(design - screen) <= AspectTolerance * design) scale = screenWidth / devWidth;
        else if (design < screen)
        {
            scale = screenHeight / devHeight;
            x = (screenWidth - scale * devWidth) * 0.5f;
        }
        else
        {
            scale = screenWidth / devWidth;
            y = (screenHeight - scale * devHeight) * 0.5f;
        }
        x = Math.Clamp(x, 0f, screenWidth);
        y = Math.Clamp(y, 0f, screenHeight);
        var width = Math.Clamp(scale * captureWidth, 0f, screenWidth - x);
        var height = Math.Clamp(scale * captureHeight, 0f, screenHeight - y);
        return (x, y, width, height);
    }

    /// <summary>The strip in whole pixels (fractions of the size dropped), as the read-back takes it.</summary>
    public static PixelRect ToPixels((float x, float y, float width, float height) r) =>
        new((int)r.x, (int)r.y, (int)r.width, (int)r.height);

    /// <summary>The factor that shrinks the screen image so that it and the banner together are the screen's height.</summary>
    public static float ShrinkFactor(int topHeight, int bannerHeight) => (topHeight - bannerHeight) / (float)topHeight;

    /// <summary>
    /// A new image of the bottom image's width and the sum of both heights: <paramref name="bottom"/> at (0, 0) and
    /// <paramref name="top"/> above it, centred (x = (bottom width − top width) ÷ 2, integer division). Parts of a
    /// wider top image beyond the edges are cut off; pixels neither image covers are black.
    /// </summary>
    public static RgbImage Merge(RgbImage top, RgbImage bottom)
    {
        var merged = new RgbImage(bottom.Width, top.Height + bottom.Height);
        merged.CopyFrom(bottom, 0, 0);
        merged.CopyFrom(top, (bottom.Width - top.Width) / 2, bottom.Height);
        return merged;
    }

    /// <summary>The image resampled bilinearly to <paramref name="width"/> × <paramref name="height"/> (pixel centres aligned).</summary>
    public static RgbImage Resize(RgbImage source, int width, int height)
    {
        var result = new RgbImage(width, height);
        float sx = source.Width / (float)width, sy = source.Height / (float)height;
        var src = source.Pixels;
        var dst = result.Pixels;
        var stride = source.Width * 3;
        for (var y = 0; y < height; y++)
        {
            var fy = Math.Clamp((y + 0.5f) * sy - 0.5f, 0f, source.Height - 1);
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, source.Height - 1);
            var ty = fy - y0;
            for (var x = 0; x < width; x++)
            {
                var fx = Math.Clamp((x + 0.5f) * sx - 0.5f, 0f, source.Width - 1);
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, source.Width - 1);
                var tx = fx - x0;
                var o = (y * width + x) * 3;
                for (var c = 0; c < 3; c++)
                {
                    float a = src[y0 * stride + x0 * 3 + c], b = src[y0 * stride + x1 * 3 + c];
                    float d = src[y1 * stride + x0 * 3 + c], e = src[y1 * stride + x1 * 3 + c];
                    var top = a + (b - a) * tx;
                    var bottomRow = d + (e - d) * tx;
                    dst[o + c] = (byte)Math.Clamp(MathF.Round(top + (bottomRow - top) * ty), 0f, 255f);
                }
            }
        }
        return result;
    }

    /// <summary>The image shrunk by <paramref name="factor"/>, each side rounded to the nearest whole pixel (at least 1).</summary>
    public static RgbImage Scale(RgbImage source, float factor) => Resize(source,
        Math.Max(1, (int)MathF.Round(source.Width * factor, MidpointRounding.AwayFromZero)),
        Math.Max(1, (int)MathF.Round(source.Height * factor, MidpointRounding.AwayFromZero)));

    /// <summary>The image as a JPEG file's bytes.</summary>
    public static byte[] EncodeJpeg(RgbImage image, int quality = JpegQuality)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(image.TopDownPixels(), image.Width, image.Height, ColorComponents.RedGreenBlue, stream, quality);
        return stream.ToArray();
    }
}
