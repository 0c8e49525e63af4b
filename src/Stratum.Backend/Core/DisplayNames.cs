using System.Globalization;
using System.Text;

namespace Stratum.Backend.Core;

/// <summary>
/// Rules for display names: the stored form, what is accepted, and the key under which two names count as the
/// same. Only characters and length are judged here; which words or look-alike spellings are unwelcome is the
/// name check's business (<see cref="INameCheck"/>).
/// </summary>
public static class DisplayNames
{
    /// <summary>Most code points one visible character may carry: a letter with a few marks, or an emoji with its modifiers.</summary>
    public const int MaxCodePointsPerCharacter = 5;

    /// <summary>The stored form of a name as sent: trimmed and NFC-normalised (one spelling for "é" typed either way).</summary>
    public static string Normalize(string? name)
    {
        var trimmed = name?.Trim() ?? "";
        // A lone surrogate makes Normalize throw; leave such text as it is for the character check to refuse.
        return TextRules.HasUnsafeCharacters(trimmed) || trimmed.IsNormalized(NormalizationForm.FormC)
            ? trimmed
            : trimmed.Normalize(NormalizationForm.FormC).Trim();
    }

    /// <summary>Uniqueness key: compatibility-normalised and upper-cased, so "Ann" and "ＡＮＮ" are one name.</summary>
    public static string Key(string trimmedName) => trimmedName.Normalize(NormalizationForm.FormKC).ToUpperInvariant();

    /// <summary>Why <paramref name="name"/> (in its <see cref="Normalize"/>d form) is refused, or null when its characters and length are acceptable.</summary>
    public static string? Problem(string name, int minLength, int maxLength)
    {
        // Cheap bound first: nothing longer can pass the per-character limit below.
        if (name.Length > maxLength * MaxCodePointsPerCharacter * 2)
            return $"The display name must be {minLength} to {maxLength} characters long.";
        if (TextRules.HasUnsafeCharacters(name) || FindHiddenCharacter(name) >= 0)
            return "The display name contains control, invisible or invalid characters.";
        var length = 0;
        var elements = StringInfo.GetTextElementEnumerator(name);
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            if (CodePoints(element) > MaxCodePointsPerCharacter)
                return "The display name has a character with too many marks.";
            length++;
        }
        if (length < minLength || length > maxLength)
            return $"The display name must be {minLength} to {maxLength} characters long.";
        return null;
    }

    /// <summary>
    /// Index of the first character that draws nothing or changes how the rest is drawn (controls, format
    /// characters such as zero-width joiners and bidi overrides, fillers, unassigned code points), or -1.
    /// </summary>
    public static int FindHiddenCharacter(string name)
    {
        for (var i = 0; i < name.Length; i += char.IsSurrogatePair(name, i) ? 2 : 1)
        {
            var rune = char.IsSurrogatePair(name, i) ? char.ConvertToUtf32(name, i) : name[i];
            if (IsHidden(rune, CharUnicodeInfo.GetUnicodeCategory(rune))) return i;
        }
        return -1;
    }

    private static bool IsHidden(int codePoint, UnicodeCategory category) =>
        category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate
        || codePoint is 0x034F // combining grapheme joiner
            or 0x115F or 0x1160 or 0x3164 or 0xFFA0 // Hangul fillers
            or 0x17B4 or 0x17B5 // Khmer inherent vowels (drawn as nothing)
            or (>= 0x180B and <= 0x180F) // Mongolian variation selectors and vowel separator
            or 0x2800; // blank Braille pattern

    private static int CodePoints(string element)
    {
        var n = 0;
        for (var i = 0; i < element.Length; i++)
        {
            if (char.IsHighSurrogate(element[i]) && i + 1 < element.Length && char.IsLowSurrogate(element[i + 1])) i++;
            n++;
        }
        return n;
    }
}

/// <summary>Small checks shared by the request validators.</summary>
internal static class TextRules
{
    /// <summary>True for control characters or a lone UTF-16 surrogate (which JSON escapes can carry).</summary>
    public static bool HasUnsafeCharacters(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (char.IsControl(c)) return true;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return true;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return true;
        }
        return false;
    }

    /// <summary>A short, printable echo of client text for error messages.</summary>
    public static string Echo(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, 40));
        foreach (var c in s)
        {
            if (sb.Length >= 40) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        }
        return sb.ToString();
    }
}
