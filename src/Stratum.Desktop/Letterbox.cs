namespace Stratum.Desktop;

/// <summary>
/// Where the portrait reference canvas (1080 × 1920) sits inside a window of any size: scaled
/// uniformly to the largest size that fits, centred, with bars on the two remaining sides.
/// Reference coordinates have their origin at the top-left corner, like window pixels.
/// </summary>
internal readonly record struct Letterbox(int X, int Y, int Width, int Height, int ReferenceWidth, int ReferenceHeight)
{
    public const int DefaultReferenceWidth = 1080;
    public const int DefaultReferenceHeight = 1920;

    /// <summary>The letterbox of a window; an empty one (zero size) for a minimised or zero-sized window.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight,
        int referenceWidth = DefaultReferenceWidth, int referenceHeight = DefaultReferenceHeight)
    {
        if (referenceWidth <= 0 || referenceHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(referenceWidth), "the reference size must be positive");
        if (windowWidth <= 0 || windowHeight <= 0)
            return new Letterbox(0, 0, 0, 0, referenceWidth, referenceHeight);

        double scale = Math.Min((double)windowWidth / referenceWidth, (double)windowHeight / referenceHeight);
        int width = Math.Clamp((int)Math.Round(referenceWidth * scale), 1, windowWidth);
        int height = Math.Clamp((int)Math.Round(referenceHeight * scale), 1, windowHeight);
        return new Letterbox((windowWidth - width) / 2, (windowHeight - height) / 2, width, height, referenceWidth, referenceHeight);
    }

    public bool IsEmpty => Width == 0 || Height == 0;

    /// <summary>Window pixels per reference pixel (0 when empty).</summary>
    public float Scale => IsEmpty ? 0f : (float)Width / ReferenceWidth;

    /// <summary>True when a window pixel lies on the canvas rather than on a bar.</summary>
    public bool Contains(float windowX, float windowY) =>
        !IsEmpty && windowX >= X && windowX < X + Width && windowY >= Y && windowY < Y + Height;

    /// <summary>The reference-canvas point under a window pixel (not clamped; a bar maps outside the canvas).</summary>
    public (float X, float Y) ToReference(float windowX, float windowY)
    {
        if (IsEmpty) return (0f, 0f);
        return ((windowX - X) * ReferenceWidth / Width, (windowY - Y) * ReferenceHeight / Height);
    }

    /// <summary>The reference-canvas point under a window pixel, pulled onto the canvas when it lies on a bar.</summary>
    public (float X, float Y) ToReferenceClamped(float windowX, float windowY)
    {
        var (x, y) = ToReference(windowX, windowY);
        return (Math.Clamp(x, 0f, ReferenceWidth), Math.Clamp(y, 0f, ReferenceHeight));
    }

    /// <summary>The window pixel of a reference-canvas point.</summary>
    public (float X, float Y) ToWindow(float referenceX, float referenceY) =>
        (X + referenceX * Width / ReferenceWidth, Y + referenceY * Height / ReferenceHeight);
}
