using Stratum.Engine;
using Stratum.Foundation;

namespace Stratum.Shell;

/// <summary>One language the app can speak: its names, code, flag sprite and the packaged text file of its tags.</summary>
public sealed class LocalizedLanguage
{
    public string languageName { get; set; } = "";
    public bool isLanguageEnabled { get; set; }
    public string langaugeDisplayName { get; set; } = "";
    public string languageCode { get; set; } = "";
    /// <summary>Sprite name of the flag shown on the language screen.</summary>
    public string? languageFlag { get; set; }
    /// <summary>Packaged resource name of the language's text file (XML of string elements).</summary>
    public string? localizedTextFile { get; set; }

    public override string ToString() => $"{languageName} ({languageCode})";

    internal static LocalizedLanguage Read(JsonFields f)
    {
        var l = new LocalizedLanguage();
        l.languageName = f.Text(nameof(languageName), l.languageName);
        l.isLanguageEnabled = f.Bool(nameof(isLanguageEnabled), l.isLanguageEnabled);
        l.langaugeDisplayName = f.Text(nameof(langaugeDisplayName), l.langaugeDisplayName);
        l.languageCode = f.Text(nameof(languageCode), l.languageCode);
        l.languageFlag = f.String(nameof(languageFlag), l.languageFlag);
        l.localizedTextFile = f.String(nameof(localizedTextFile), l.localizedTextFile);
        return l;
    }
}

/// <summary>The packaged localisation settings ("settings/LocalizationSettings.json").</summary>
public sealed class LocalizationSettings
{
    public const string ResourceName = "settings/LocalizationSettings.json";

    public bool useLocalization { get; set; }
    public LocalizedLanguage[] localizedLanguages { get; set; } = [];
    public int defaultLangauge { get; set; }
    public bool localizeToSystemDetectedLanguage { get; set; }

    /// <summary>Parses a record (numbers may be written as strings); null (with the reason) when the text is not one.</summary>
    public static LocalizationSettings? Parse(string json, out string? error) => JsonFields.Parse(json, numbersFromStrings: true, f =>
    {
        var s = new LocalizationSettings();
        s.useLocalization = f.Bool(nameof(useLocalization), s.useLocalization);
        s.localizedLanguages = f.Records(nameof(localizedLanguages), s.localizedLanguages, LocalizedLanguage.Read) ?? [];
        s.defaultLangauge = f.Int(nameof(defaultLangauge), s.defaultLangauge);
        s.localizeToSystemDetectedLanguage = f.Bool(nameof(localizeToSystemDetectedLanguage), s.localizeToSystemDetectedLanguage);
        return s;
    }, out error);

    /// <summary>The packaged settings, or null (logged) when they are missing or not valid.</summary>
    public static LocalizationSettings? LoadPackaged()
    {
        var text = PackagedResources.LoadText(ResourceName);
        if (text == null)
        {
            ShellLog.Error($"localisation settings '{ResourceName}' are missing");
            return null;
        }
        var parsed = Parse(text, out var error);
        if (parsed == null) ShellLog.Error($"localisation settings '{ResourceName}' are not valid: {error}");
        return parsed;
    }
}
