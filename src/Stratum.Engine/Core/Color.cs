/*
 * Holds a colour as four plain floats and converts it to and from 8-bit forms. Construction,
 * multiplication and WithAlpha do not limit the channels, so values outside 0..1 can build up;
 * they are clamped only when ToRgba32 packs them.
 */
namespace Stratum.Engine;

/// <summary>A colour with float channels in 0..1 (not premultiplied).</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color yellow => new(1, 0.92f, 0.016f, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>From 8-bit channels, e.g. <c>Color.FromRgb(0x3A, 0x7B, 0xD5)</c>.</summary>
    public static Color FromRgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; returns false (and white) for anything else.</summary>
    public static bool TryParseHtml(string text, out Color color)
    {
        // Assigned first so that the failure return below already leaves white in the out
        // parameter.
        color = white;
        var s = text.StartsWith('#') ? text[1..] : text;
        // The length test keeps short forms such as "FFF" out and means the digits fit a 32-bit
        // value.
        if (s.Length is not (6 or 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        // Makes room for an opaque alpha so both lengths unpack alike: 3A7BD5 becomes 3A7BD5FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromRgb((int)(v >> 24), (int)((v >> 16) & 0xFF), (int)((v >> 8) & 0xFF), (int)(v & 0xFF));
        return true;
    }

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Without the clamp a t outside 0..1 would run past the end colours; 1.5 gives y.
        t = Mathf.Clamp01(t);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>
    /// Alpha is multiplied too, so two half-transparent colours give an alpha of 0.25.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Exact comparison with no tolerance, which Equals shares; a colour with a NaN channel does
    /// not even equal itself.
    /// </summary>
    public static bool operator ==(Color x, Color y) => x.r == y.r && x.g == y.g && x.b == y.b && x.a == y.a;
    public static bool operator !=(Color x, Color y) => !(x == y);

    /// <summary>Packed as 0xAABBGGRR (byte order R, G, B, A in memory), the layout textures use.</summary>
    public readonly uint ToRgba32()
    {
        // Rounds before clamping: 0.5 gives 128, 1.2 gives 306 and is cut to 255, and negatives
        // give 0. Clamping keeps a channel from spilling into its neighbour's bits.
        static uint B(float f) => (uint)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        // Opaque red packs to 0xFF0000FF.
        return B(r) | (B(g) << 8) | (B(b) << 16) | (B(a) << 24);
    }

    public readonly bool Equals(Color other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Color c && c == this;
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
