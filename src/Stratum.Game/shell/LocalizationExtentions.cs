using System.Globalization;
using Stratum.Engine;

namespace Stratum.Shell;

/// <summary>Sets tagged texts on interface text elements.</summary>
public static class LocalizationExtentions
{
    public static void SetTextWithTag(this Text text, string tag) => text.text = LocalizationManager.Text(tag);

    /// <summary>The tag's text formatted with the non-empty values ({0} and {1} with both; {0} with either one alone).</summary>
    public static void SetFormattedTextWithTag(this Text text, string tag, string value1 = "", string value2 = "") =>
        text.text = FormatTag(tag, value1, value2);

    public static void SetFormattedTextWithTag(this Text text, string tag, object value1) =>
        text.text = Format(LocalizationManager.Text(tag), Convert.ToString(value1, CultureInfo.InvariantCulture) ?? "");

    /// <summary>The formatting rule of <see cref="SetFormattedTextWithTag(Text,string,string,string)"/> as a string.</summary>
    public static string FormatTag(string tag, string value1 = "", string value2 = "")
    {
        var format = LocalizationManager.Text(tag);
        var has1 = !string.IsNullOrEmpty(value1);
        var has2 = !string.IsNullOrEmpty(value2);
        if (has1 && has2) return Format(format, value1, value2);
        if (has1) return Format(format, value1);
        if (has2) return Format(format, value2);
        return format;
    }

    /// <summary>Formats a translated text; a translation with broken placeholders is shown unformatted rather than crashing the screen.</summary>
    internal static string Format(string format, params object[] values)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, values); }
        catch (FormatException)
        {
            ShellLog.Error($"localised text '{format}' has placeholders that do not match {values.Length} value(s)");
            return format;
        }
    }
}
