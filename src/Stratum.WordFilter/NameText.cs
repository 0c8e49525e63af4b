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
    /// The name as the banned-word check reads it: compatibility forms folded (NFKC), so full-width or styled
    /// letters ("ｆｏｏ", "ℱ") and the full-width "＊" are checked as the plain ones they look like. For the check
    /// only: the name is stored and shown as typed. A name that cannot be normalised (a lone surrogate) is
    /// returned as it is.
    /// </summary>
    public static string FoldedForCheck(string name)
    {
        try { return name.Normalize(NormalizationForm.FormKC); }
        catch (ArgumentException) { return name; }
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
