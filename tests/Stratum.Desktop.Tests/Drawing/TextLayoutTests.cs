using Stratum.Desktop.Drawing;
using Stratum.Engine;

namespace Stratum.Desktop.Tests.Drawing;

public class TextLayoutTests
{
    // A monospaced stand-in for the font: 10 pixels per character, CJK ones 20.
    private static float Measure(string s) => s.Sum(c => c >= '\u3000' ? 20f : 10f);

    [Theory]
    [InlineData("hello world", 1000, new[] { "hello world" })]
    [InlineData("hello world", 60, new[] { "hello", "world" })]
    [InlineData("one two three", 80, new[] { "one two", "three" })]
    [InlineData("a\nb", 1000, new[] { "a", "b" })]
    [InlineData("a\r\n\nb", 1000, new[] { "a", "", "b" })]
    [InlineData("a\n", 1000, new[] { "a", "" })]                        // a closing line break ends in an empty line
    [InlineData("\n", 1000, new[] { "", "" })]
    [InlineData("层叠方块游戏", 60, new[] { "层叠方", "块游戏" })]          // Chinese breaks between characters
    [InlineData("Score 分数很高", 100, new[] { "Score 分数", "很高" })]
    [InlineData("Stratum 10\u00A0×\u00A012", 90, new[] { "Stratum", "10\u00A0×\u00A012" })] // no break at a non-breaking space
    [InlineData("abcdefghij", 40, new[] { "abcd", "efgh", "ij" })]      // one long word is split
    [InlineData("x", 5, new[] { "x" })]                               // a character wider than the box stays whole
    [InlineData("", 100, new[] { "" })]
    public void BreaksAtSpacesBetweenCjkCharactersAndInsideOverlongWords(string text, float width, string[] lines)
    {
        var result = TextLayout.Break(text, width, Measure);
        Assert.Equal(lines, result);
        foreach (var line in result.Where(l => l.Length > 1)) Assert.True(Measure(line) <= width, $"'{line}' is wider than {width}");
    }

    [Fact]
    public void WithoutWrappingOnlyNewlinesBreak()
    {
        var laid = TextLayout.Layout("a long line that overflows\nnext", 50, 100, 20, TextAnchor.UpperLeft, wrap: false, Measure);
        Assert.Equal(["a long line that overflows", "next"], laid.Select(l => l.Text));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperRight, 160f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 80f, 30f)]
    [InlineData(TextAnchor.LowerCenter, 80f, 60f)]
    [InlineData(TextAnchor.LowerRight, 160f, 60f)]
    public void AlignsTheBlockInItsBox(TextAnchor anchor, float x, float y)
    {
        // "ab" is 20 wide in a 180 × 100 box; two lines of 20 leave 60 pixels of height.
        var laid = TextLayout.Layout("ab\nab", 180, 100, 20, anchor, wrap: true, Measure);
        Assert.Equal(2, laid.Count);
        Assert.Equal((x, y), (laid[0].X, laid[0].Y));
        Assert.Equal(y + 20, laid[1].Y);
    }

    [Fact]
    public void BestFitShrinksUntilTheTextFitsButNotBelowHalf()
    {
        // The text needs a width of 10 pixels per character per 10 points of size.
        (int, float, float) At(float size) => (1, 12 * size, size);
        float fitted = TextLayout.BestFit(40f, 300f, 100f, At);
        Assert.InRange(fitted, 20f, 25f);
        Assert.True(12 * fitted <= 300.5f);
        Assert.Equal(40f, TextLayout.BestFit(40f, 1000f, 100f, At));
        Assert.Equal(20f, TextLayout.BestFit(40f, 10f, 100f, At));
    }
}
