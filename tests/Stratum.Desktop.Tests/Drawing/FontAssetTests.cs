/*
 * Checks that the font file in the output folder has a glyph for each listed character, comes with
 * its licence and keeps within a size range. The tests build lists of code points, by decoding
 * GB2312 byte pairs or from Unicode ranges, and Missing looks them up in the font through
 * stb_truetype. Only the presence of a glyph is tested, not how it looks.
 */
using System.Text;
using StbTrueTypeSharp;
using Stratum.Desktop.Drawing;

namespace Stratum.Desktop.Tests.Drawing;

/// <summary>The shipped font subset: it must hold every character the game may show.</summary>
public unsafe class FontAssetTests
{
    private static readonly byte[] Font = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", FontLibrary.FontAsset));

    /// <summary>
    /// Glyph index 0 is the font's own missing-character glyph, so it counts as not found.
    /// </summary>
    private static List<int> Missing(IEnumerable<int> codePoints)
    {
        var info = new StbTrueType.stbtt_fontinfo();
        var missing = new List<int>();
        // The font info keeps a raw pointer into the array, so the lookups must stay inside this
        // block, where the array cannot move.
        fixed (byte* data = Font)
        {
            Assert.NotEqual(0, StbTrueType.stbtt_InitFont(info, data, 0));
            foreach (var c in codePoints)
                if (StbTrueType.stbtt_FindGlyphIndex(info, c) == 0) missing.Add(c);
        }
        return missing;
    }

    [Fact]
    public void HoldsEveryGb2312Hanzi()
    {
        // .NET offers GB2312 only through this provider; without it GetEncoding throws.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var gb2312 = Encoding.GetEncoding("gb2312", EncoderFallback.ExceptionFallback, DecoderFallback.ReplacementFallback);
        var hanzi = new List<int>();
        // 72 lead times 94 trail bytes make 6768 pairs; the range check below drops the five that
        // decode to no hanzi, leaving 6763.
        for (int lead = 0xB0; lead <= 0xF7; lead++)
        for (int trail = 0xA1; trail <= 0xFE; trail++)
        {
            var s = gb2312.GetString([(byte)lead, (byte)trail]);
            if (s.Length == 1 && s[0] >= 0x4E00 && s[0] <= 0x9FFF) hanzi.Add(s[0]);
        }
        Assert.Equal(6763, hanzi.Count);
        var missing = Missing(hanzi);
        Assert.True(missing.Count == 0, $"{missing.Count} GB2312 characters are missing, e.g. U+{missing.FirstOrDefault():X4}");
    }

    [Theory]
    [InlineData(0x20, 0x7E)]   // Basic Latin
    [InlineData(0xA0, 0xFF)]   // Latin-1
    [InlineData(0x2013, 0x2014)] // en and em dash
    [InlineData(0x2018, 0x2019)] // single quotes
    [InlineData(0x201C, 0x201D)] // double quotes
    [InlineData(0x2026, 0x2026)] // ellipsis
    [InlineData(0x3000, 0x3011)] // ideographic space, comma, full stop, brackets
    [InlineData(0xFF01, 0xFF5E)] // full-width ASCII
    public void HoldsLatinAndPunctuation(int first, int last)
    {
        var missing = Missing(Enumerable.Range(first, last - first + 1));
        Assert.True(missing.Count == 0, $"missing: {string.Join(", ", missing.Select(c => $"U+{c:X4}"))}");
    }

    [Fact]
    public void ShipsWithItsLicenceAndStaysSmall()
    {
        var licence = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "OFL.txt"));
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", licence);
        Assert.InRange(Font.Length, 1_000_000, 4_000_000);
    }
}
