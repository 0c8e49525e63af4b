using System.Globalization;
using System.Text;

namespace Stratum.Online.Wordfilter;

/// <summary>What a display name must show: the checks both the name entry and the service apply before the word filter.</summary>
public static class NameText
{
    /// <summary>
    /// True when <paramref name="name"/> has no character a reader would see: only white space, control and format
    /// characters (zero-width spaces, direction marks), combining marks with nothing to sit on, and the blank
    /// letters fonts draw as nothing (Hangul fillers, the braille blank). Such a name would be an empty row.
    /// </summary>
    public static bool IsBlank(string? name)
    {
        if (string.IsNullOrEmpty(name)) return true;
        for (var i = 0; i < name.Length; i++)
        {
            var rune = char.IsSurrogatePair(name, i) ? char.ConvertToUtf32(name[i], name[i + 1]) : name[i];
            if (rune > 0xFFFF) i++;
            if (!IsInvisible(rune)) return false;
        }
        return true;
    }

    /// <summary>
    /// The name as the banned-word check reads it: each character's compatibility form (NFKC), so full-width or
    /// styled letters ("ｆｏｏ", "ℱ") and the full-width "＊" are checked as the plain ones they look like. For the
    /// check only: the name is stored and shown as typed. A lone surrogate is kept as it is.
    /// </summary>
    public static string FoldedForCheck(string name) => Fold(name, null);

    /// <summary>
    /// The name as typed with every character masked ("*" per code unit) whose folded form
    /// <paramref name="mask"/> masked, so a refused name is shown the way the player wrote it.
    /// </summary>
    public static string MaskAsTyped(string name, Func<string, string> mask)
    {
        var origins = new List<int>();
        var folded = Fold(name, origins);
        var masked = mask(folded);
        if (masked.Length != folded.Length) return masked; // not a masking: nothing to map back
        var hit = new bool[name.Length];
        for (var i = 0; i < folded.Length; i++)
            if (masked[i] != folded[i]) hit[origins[i]] = true;
        var shown = new StringBuilder(name.Length);
        for (var i = 0; i < name.Length;)
        {
            var width = Rune.TryGetRuneAt(name, i, out var rune) ? rune.Utf16SequenceLength : 1;
            if (hit[i]) shown.Append('*', width);
            else shown.Append(name, i, width);
            i += width;
        }
        return shown.ToString();
    }

    // Folds character by character, so each folded code unit knows the typed character it came from.
    private static string Fold(string name, List<int>? origins)
    {
        var folded = new StringBuilder(name.Length);
        for (var i = 0; i < name.Length;)
        {
            string piece;
            int width;
            if (Rune.TryGetRuneAt(name, i, out var rune))
            {
                width = rune.Utf16SequenceLength;
                piece = rune.ToString().Normalize(NormalizationForm.FormKC);
            }
            else
            {
                width = 1;
                piece = name[i].ToString();
            }
            folded.Append(piece);
            if (origins != null)
                for (var k = 0; k < piece.Length; k++) origins.Add(i);
            i += width;
        }
        return folded.ToString();
    }

    private static bool IsInvisible(int rune)
    {
        switch (rune)
        {
            case 0x115F or 0x1160 or 0x3164 or 0xFFA0: // Hangul fillers
            case 0x2800: // braille pattern blank
            case 0x180E: // Mongolian vowel separator
                return true;
        }
        if (rune is >= 0xD800 and <= 0xDFFF) return true; // a lone surrogate draws nothing
        return CharUnicodeInfo.GetUnicodeCategory(rune) switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.SpaceSeparator
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.NonSpacingMark
                or UnicodeCategory.EnclosingMark or UnicodeCategory.Surrogate => true,
            _ => false,
        };
    }
}
