using Stratum.Engine;

namespace Stratum.Desktop.Drawing;

/// <summary>One laid-out line: its text and its left edge and top, relative to the box's top-left corner.</summary>
internal readonly record struct LaidLine(string Text, float X, float Y, float Width);

/// <summary>
/// Breaks and aligns text inside a box, independent of the font library (it gets a width measure).
/// Lines break at '\n', at spaces, and between any two CJK characters (Chinese has no spaces); a word
/// longer than the box is split between characters. Coordinates are y-down from the box's top-left.
/// </summary>
internal static class TextLayout
{
    /// <summary>Lays the text out at one font size. Without wrapping only '\n' breaks lines.</summary>
    public static List<LaidLine> Layout(string text, float boxWidth, float boxHeight, float lineHeight,
        TextAnchor alignment, bool wrap, Func<string, float> measure)
    {
        var laid = new List<LaidLine>();
        Layout(text, boxWidth, boxHeight, lineHeight, alignment, wrap, measure, laid, new List<string>());
        return laid;
    }

    /// <summary>As <see cref="Layout(string, float, float, float, TextAnchor, bool, Func{string, float})"/>, into
    /// <paramref name="laid"/> (cleared first), breaking lines in <paramref name="lines"/>: a renderer that keeps both
    /// lays a changed text out without new lists.</summary>
    public static void Layout(string text, float boxWidth, float boxHeight, float lineHeight,
        TextAnchor alignment, bool wrap, Func<string, float> measure, List<LaidLine> laid, List<string> lines)
    {
        lines.Clear();
        Break(text, wrap ? boxWidth : float.PositiveInfinity, measure, lines);
        var (hx, vy) = Fractions(alignment);
        float top = (boxHeight - lines.Count * lineHeight) * vy;
        laid.Clear();
        for (int i = 0; i < lines.Count; i++)
        {
            float w = measure(lines[i]);
            laid.Add(new LaidLine(lines[i], (boxWidth - w) * hx, top + i * lineHeight, w));
        }
    }

    /// <summary>The largest size from <paramref name="size"/> down to half of it at which the text fits
    /// the box (<paramref name="layoutAt"/> gives the line count and widest line for a size).</summary>
    public static float BestFit(float size, float boxWidth, float boxHeight, Func<float, (int Lines, float Widest, float LineHeight)> layoutAt)
    {
        float min = size / 2f;
        for (float s = size; s > min; s *= 0.92f)
        {
            var (lines, widest, lineHeight) = layoutAt(s);
            if (widest <= boxWidth + 0.5f && lines * lineHeight <= boxHeight + 0.5f) return s;
        }
        return min;
    }

    /// <summary>The text as lines no wider than the width (except single characters wider than it).</summary>
    public static List<string> Break(string text, float width, Func<string, float> measure)
    {
        var result = new List<string>();
        Break(text, width, measure, result);
        return result;
    }

    private static void Break(string text, float width, Func<string, float> measure, List<string> result)
    {
        text = text.Replace("\r\n", "\n");
        // Paragraphs as Split('\n') gives them, a text without line breaks being its own (no copy).
        for (int start = 0; start <= text.Length;)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var paragraph = start == 0 && end == text.Length ? text : text[start..end];
            start = end + 1;
            if (float.IsPositiveInfinity(width) || measure(paragraph) <= width)
            {
                result.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var token in Tokens(paragraph))
            {
                var candidate = line + token;
                if (measure(candidate.TrimEnd()) <= width)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) result.Add(line.TrimEnd());
                line = line.Length > 0 ? token.TrimStart() : candidate.TrimStart();
                // A single token wider than the box is split between characters.
                while (line.TrimEnd().Length > 1 && measure(line.TrimEnd()) > width)
                {
                    int fit = 1;
                    while (fit < line.Length && measure(line[..(fit + 1)]) <= width) fit++;
                    result.Add(line[..fit]);
                    line = line[fit..].TrimStart();
                }
            }
            result.Add(line.TrimEnd());
        }
    }

    /// <summary>Break opportunities: a word with its trailing spaces, or one CJK character (with trailing spaces).</summary>
    private static IEnumerable<string> Tokens(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            bool cjk = IsCjk(text[i]);
            bool endsHere = cjk
                || (text[i] == ' ' && (i + 1 == text.Length || text[i + 1] != ' '))
                || (i + 1 < text.Length && IsCjk(text[i + 1]) && text[i] != ' ');
            if (cjk && i + 1 < text.Length && text[i + 1] == ' ') endsHere = false;
            if (!endsHere) continue;
            yield return text[start..(i + 1)];
            start = i + 1;
        }
        if (start < text.Length) yield return text[start..];
    }

    private static bool IsCjk(char c) =>
        c is >= '\u3000' and <= '\u303F'    // CJK punctuation
            or >= '\u3040' and <= '\u30FF'  // kana
            or >= '\u3400' and <= '\u9FFF'  // ideographs
            or >= '\uF900' and <= '\uFAFF'
            or >= '\uFF00' and <= '\uFFEF'; // full-width forms

    /// <summary>Horizontal and vertical position of the text block inside the box, as fractions of the free space.</summary>
    public static (float X, float Y) Fractions(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };
}
