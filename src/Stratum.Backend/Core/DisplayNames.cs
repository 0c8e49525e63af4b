using System.Globalization;
using System.Text;

namespace Stratum.Backend.Core;

/// <summary>Rules for display names: what is accepted, and the key under which two names count as the same.</summary>
public static class DisplayNames
{
    /// <summary>Uniqueness key: compatibility-normalised and upper-cased, so "Ann" and "ＡＮＮ" are one name.</summary>
    public static string Key(string trimmedName) => trimmedName.Normalize(NormalizationForm.FormKC).ToUpperInvariant();

    /// <summary>Why <paramref name="trimmedName"/> is refused, or null when its length and characters are acceptable.</summary>
    public static string? Problem(string trimmedName, int minLength, int maxLength)
    {
        if (TextRules.HasUnsafeCharacters(trimmedName)) return "The display name contains control or invalid characters.";
        var length = new StringInfo(trimmedName).LengthInTextElements;
        if (length < minLength || length > maxLength)
            return $"The display name must be {minLength} to {maxLength} characters long.";
        return null;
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
